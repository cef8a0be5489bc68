using System.Diagnostics;
using ToyPhone.Desktop.Native;

namespace ToyPhone.Desktop;

/// <summary>How a failed start is shown besides standard error and the log.</summary>
public enum FailureNotice
{
    /// <summary>Someone reads standard error (a terminal, a console, a file), or nothing else can be shown.</summary>
    None,

    /// <summary>Windows: a message box, for a start from Explorer or a shortcut.</summary>
    MessageBox,

    /// <summary>macOS: an alert, for a start from the Finder or the Dock.</summary>
    Alert,

    /// <summary>Linux: a desktop notification, for a start from the applications menu.</summary>
    Notification,
}

/// <summary>
/// A start that fails says why on standard error (and in the data folder's log where there is
/// one). Started from a menu, Explorer or the Finder, nobody reads standard error, so the same text
/// is also shown where a parent sees it. Headless runs are for scripts and never show anything.
/// </summary>
public static class StartFailure
{
    public const string Title = "Toy Phone could not start";

    /// <summary>What decides the notice: the system, whether the run is headless, whether standard
    /// error reaches a reader, and the environment's variables.</summary>
    public sealed record Situation(DesktopSystem System, bool Headless, bool ErrorIsRead, Func<string, string?> Environment);

    public enum DesktopSystem
    {
        Linux,
        Windows,
        MacOS,
        Other,
    }

    public static FailureNotice NoticeFor(Situation situation)
    {
        if (situation.Headless || situation.ErrorIsRead)
        {
            return FailureNotice.None;
        }
        return situation.System switch
        {
            DesktopSystem.Windows => FailureNotice.MessageBox,
            DesktopSystem.MacOS => FailureNotice.Alert,
            // A notification needs the desktop's session bus; without one (a text console, a
            // service, a test run) there is nobody to show it.
            DesktopSystem.Linux when !string.IsNullOrEmpty(situation.Environment("DBUS_SESSION_BUS_ADDRESS"))
                && (!string.IsNullOrEmpty(situation.Environment("DISPLAY")) || !string.IsNullOrEmpty(situation.Environment("WAYLAND_DISPLAY")))
                => FailureNotice.Notification,
            _ => FailureNotice.None,
        };
    }

    /// <summary>The programs that show a notice, tried in turn: the text goes as arguments of
    /// its own, never through a shell or inside a script's text.</summary>
    public static IReadOnlyList<(string Program, string[] Arguments)> CommandsFor(FailureNotice notice, string text) => notice switch
    {
        FailureNotice.Alert =>
        [
            ("/usr/bin/osascript", ["-e", "on run argv", "-e", "display alert (item 1 of argv) message (item 2 of argv) as critical", "-e", "end run", Title, text]),
        ],
        FailureNotice.Notification =>
        [
            // "--": a text such as "--assets: ..." is the body, not an option.
            ("notify-send", ["--app-name=Toy Phone", "--icon=com.toyphone.ToyPhone", "--urgency=critical", "--", Title, text]),
            // GLib's D-Bus tool, where libnotify's is not installed: Notify(app, replaces, icon,
            // summary, body, actions, hints, timeout), given in GVariant text.
            ("gdbus", ["call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
                "--method", "org.freedesktop.Notifications.Notify", "Toy Phone", "0", "com.toyphone.ToyPhone", GVariantText(Title), GVariantText(text), "[]", "{}", "-1"]),
        ],
        _ => [],
    };

    /// <summary>A text as a GVariant string literal.</summary>
    public static string GVariantText(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>Says why the start failed on standard error and, where nobody reads that, in a
    /// notice; returns <paramref name="status"/> for the caller to exit with.</summary>
    public static int Tell(int status, string message, bool headless)
    {
        Console.Error.WriteLine("toyphone: " + message);
        var notice = NoticeFor(new Situation(ThisSystem(), headless, ErrorIsRead(), Environment.GetEnvironmentVariable));
        if (notice == FailureNotice.MessageBox)
        {
            WindowsDialogs.ShowError(Title, message);
        }
        else
        {
            foreach (var (program, arguments) in CommandsFor(notice, message))
            {
                if (TryRun(program, arguments))
                {
                    break;
                }
            }
        }
        return status;
    }

    private static DesktopSystem ThisSystem() =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : OperatingSystem.IsLinux() ? DesktopSystem.Linux
        : DesktopSystem.Other;

    /// <summary>On Windows, a console the program attached to or a redirection; elsewhere a terminal.</summary>
    private static bool ErrorIsRead() =>
        OperatingSystem.IsWindows() ? WindowsConsole.ReachesReader : !Console.IsErrorRedirected;

    /// <summary>Runs a notice's program to its end (an alert waits for its button); false when it
    /// is not there or fails.</summary>
    private static bool TryRun(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return false;
            }
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}
