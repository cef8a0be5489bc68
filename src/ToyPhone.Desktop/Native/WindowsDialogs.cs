using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>Windows' own message box, for a start that fails with nobody reading standard error.</summary>
internal static partial class WindowsDialogs
{
    private const uint Ok = 0x0;
    private const uint ErrorIcon = 0x10;
    private const uint InFront = 0x10000; // MB_SETFOREGROUND: above the Explorer window it came from

    public static void ShowError(string title, string text)
    {
        if (OperatingSystem.IsWindows())
        {
            MessageBoxW(0, text, title, Ok | ErrorIcon | InFront);
        }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
