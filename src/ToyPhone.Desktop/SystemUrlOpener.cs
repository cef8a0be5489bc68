using System.Diagnostics;
using System.Runtime.InteropServices;
using ToyPhone.Engine.App;

namespace ToyPhone.Desktop;

/// <summary>
/// Hands an address (already checked by the engine) to the system's default handler. No shell
/// ever sees it: the handler program is started directly, with the address as its one argument,
/// so quotes, spaces, semicolons or "$(...)" in an address stay plain characters.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        using var process = Process.Start(StartInfo(url, CurrentPlatform()));
    }

    /// <summary>How the handler is started on a platform: xdg-open on Linux, open on macOS, explorer.exe on Windows.</summary>
    public static ProcessStartInfo StartInfo(string url, OSPlatform platform)
    {
        var program = platform == OSPlatform.Windows ? "explorer.exe"
            : platform == OSPlatform.OSX ? "open"
            : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
