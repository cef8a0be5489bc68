using System.Diagnostics;
using ToyPhone.Engine.App;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Desktop;

/// <summary>
/// The system's own file chooser, started as a program of the system and read from its output:
/// on Linux zenity (GNOME's, and the desktop portal's stand-in on most desktops) or else kdialog
/// (KDE's), on macOS osascript's "choose file", on Windows the common file dialog through
/// PowerShell. No shell sees a path: each program is started directly with its arguments. The
/// chooser is its own window, and the game lets go of the keyboard while it is open, so that it
/// comes above the locked game and can be typed in.
/// </summary>
public sealed class SystemFileChooser : IFileChooser
{
    private static readonly string[] Patterns = { "*.png", "*.jpg", "*.jpeg", "*.ogg", "*.opus", "*.oga", "*.wav", "*.mp3" };
    private static readonly string[] SoundPatterns = { "*.ogg", "*.opus", "*.oga", "*.wav", "*.mp3" };

    private readonly EngineLog _log;
    private readonly ProcessStartInfo? _linux;

    public SystemFileChooser(EngineLog log)
    {
        _log = log;
        _linux = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? LinuxProgram() : null;
    }

    public bool Available => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || _linux != null;

    public Task<IReadOnlyList<string>> Choose(FileChoice choice) => Task.Run(() => Run(StartInfo(choice)));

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
        var title = choice == FileChoice.Clips ? "Toy Phone: voice clips" : "Toy Phone: a photo and voice clips";
        if (OperatingSystem.IsWindows())
        {
            var filter = string.Join(";", patterns);
            return Program("powershell.exe", "-NoProfile", "-STA", "-Command",
                "Add-Type -AssemblyName System.Windows.Forms; $d = New-Object System.Windows.Forms.OpenFileDialog; " +
                $"$d.Multiselect = $true; $d.Title = '{title}'; $d.Filter = 'Photos and sounds|{filter}'; " +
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
        foreach (var a in new[] { "--file-selection", "--multiple", "--separator=\n", "--title", title, $"--file-filter=Photos and sounds | {string.Join(' ', patterns)}" })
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

    /// <summary>zenity, else kdialog, found on the PATH.</summary>
    private static ProcessStartInfo? LinuxProgram()
    {
        foreach (var name in new[] { "zenity", "kdialog" })
        {
            foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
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
