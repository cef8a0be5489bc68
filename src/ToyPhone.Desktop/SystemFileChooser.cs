using System.Diagnostics;
using ToyPhone.Engine.App;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Desktop;

/// <summary>
/// The system's own file chooser: on Linux the desktop portal's (<see cref="DesktopPortal"/>, over
/// the session bus, told the game's window so that it stands above it), and where no portal
/// answers a program of the system read from its output, zenity (GNOME's) or else kdialog (KDE's);
/// on macOS osascript's "choose file", on Windows the common file dialog through PowerShell. No
/// shell sees a path: each program is started directly with its arguments. The chooser is its own
/// window, and the game lets go of the keyboard while it is open, so that it comes above the
/// locked game and can be typed in.
/// </summary>
public sealed class SystemFileChooser : IFileChooser
{
    private static readonly string[] Patterns = { "*.png", "*.jpg", "*.jpeg", "*.ogg", "*.opus", "*.oga", "*.wav", "*.mp3" };
    private static readonly string[] SoundPatterns = { "*.ogg", "*.opus", "*.oga", "*.wav", "*.mp3" };

    private readonly EngineLog _log;
    private readonly ProcessStartInfo? _linux;
    private readonly string? _sessionBus;

    /// <param name="sessionBus">The session bus's address, where the desktop portal is asked first; by default the session's own.</param>
    /// <param name="programPath">The folders searched for zenity and kdialog; by default the PATH.</param>
    public SystemFileChooser(EngineLog log, string? sessionBus = null, string? programPath = null)
    {
        _log = log;
        var unix = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        _linux = unix ? LinuxProgram(programPath ?? Environment.GetEnvironmentVariable("PATH") ?? "") : null;
        _sessionBus = unix ? sessionBus ?? Tmds.DBus.Protocol.DBusAddress.Session : null;
    }

    /// <summary>
    /// The game's window as the desktop portal names a parent ("x11:" and the X window's number in
    /// hex), so that the chooser stands above the full-screen game; empty while no window is known.
    /// </summary>
    public string ParentWindow { get; set; } = "";

    public bool Available => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || _linux != null || !string.IsNullOrEmpty(_sessionBus);

    public Task<IReadOnlyList<string>> Choose(FileChoice choice) => Task.Run(async () =>
    {
        if (!string.IsNullOrEmpty(_sessionBus))
        {
            var patterns = choice == FileChoice.Clips ? SoundPatterns : Patterns;
            var chosen = await DesktopPortal.OpenFiles(_sessionBus, ParentWindow, Title(choice), FilterName, patterns, _log);
            if (chosen != null)
            {
                return chosen;
            }
        }
        if (_linux == null && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            _log.Warning("No file chooser: no desktop portal answered, and neither zenity nor kdialog is installed");
        }
        return Run(StartInfo(choice));
    });

    private const string FilterName = "Photos and sounds";

    private static string Title(FileChoice choice) => choice == FileChoice.Clips ? "Toy Phone: voice clips" : "Toy Phone: a photo and voice clips";

    private IReadOnlyList<string> Run(ProcessStartInfo? info)
    {
        if (info == null)
        {
            return Array.Empty<string>();
        }
        try
        {
            using var process = Process.Start(info)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // A cancelled chooser ends with a status of its own and says nothing.
            return process.ExitCode != 0
                ? Array.Empty<string>()
                : output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            _log.Warning($"The file chooser could not be opened: {e.GetType().Name}");
            return Array.Empty<string>();
        }
    }

    private ProcessStartInfo? StartInfo(FileChoice choice)
    {
        var patterns = choice == FileChoice.Clips ? SoundPatterns : Patterns;
        var title = Title(choice);
        if (OperatingSystem.IsWindows())
        {
            var filter = string.Join(";", patterns);
            return Program("powershell.exe", "-NoProfile", "-STA", "-Command",
                "Add-Type -AssemblyName System.Windows.Forms; $d = New-Object System.Windows.Forms.OpenFileDialog; " +
                $"$d.Multiselect = $true; $d.Title = '{title}'; $d.Filter = '{FilterName}|{filter}'; " +
                "if ($d.ShowDialog() -eq [System.Windows.Forms.DialogResult]::OK) { $d.FileNames -join \"`n\" } else { exit 1 }");
        }
        if (OperatingSystem.IsMacOS())
        {
            return Program("osascript", "-e", $"set chosen to choose file with prompt \"{title}\" with multiple selections allowed",
                "-e", "set out to \"\"", "-e", "repeat with f in chosen", "-e", "set out to out & POSIX path of f & linefeed", "-e", "end repeat", "-e", "return out");
        }
        if (_linux == null)
        {
            return null;
        }
        var info = Program(_linux.FileName);
        if (Path.GetFileName(_linux.FileName) == "kdialog")
        {
            foreach (var a in new[] { "--title", title, "--multiple", "--separate-output", "--getopenfilename", Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), string.Join(' ', patterns) })
            {
                info.ArgumentList.Add(a);
            }
            return info;
        }
        foreach (var a in new[] { "--file-selection", "--multiple", "--separator=\n", "--title", title, $"--file-filter={FilterName} | {string.Join(' ', patterns)}" })
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    private static ProcessStartInfo Program(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    /// <summary>zenity, else kdialog, found in the folders of a search path.</summary>
    private static ProcessStartInfo? LinuxProgram(string searchPath)
    {
        foreach (var name in new[] { "zenity", "kdialog" })
        {
            foreach (var folder in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                var path = Path.Combine(folder, name);
                if (File.Exists(path))
                {
                    return new ProcessStartInfo(path);
                }
            }
        }
        return null;
    }
}
