using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// ToyPhone.exe is a windowed program, so Windows gives it no console: started from a command
/// prompt, its --help, --version and errors would go nowhere. It writes to the console of the
/// program that started it instead, where there is one; a redirection (to a file or a pipe) stays
/// as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StandardOutput = -11;
    private const int StandardError = -12;

    /// <summary>Whether standard output and error reach a reader: a console, a file or a pipe.</summary>
    public static bool ReachesReader { get; private set; }

    /// <summary>Attaches to the parent's console where standard output or error has no handle.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }
        var output = Usable(GetStdHandle(StandardOutput));
        var error = Usable(GetStdHandle(StandardError));
        if (output && error)
        {
            ReachesReader = true;
            return;
        }
        if (!AttachConsole(AttachParentProcess))
        {
            return;
        }
        ReachesReader = true;
        // The console's own handles, now that the process has one; the streams Console made at
        // start pointed at nothing.
        if (!output)
        {
            Console.SetOut(ConsoleWriter(StandardOutput));
        }
        if (!error)
        {
            Console.SetError(ConsoleWriter(StandardError));
        }
    }

    private static TextWriter ConsoleWriter(int which)
    {
        Stream stream = Usable(GetStdHandle(which))
            ? which == StandardOutput ? Console.OpenStandardOutput() : Console.OpenStandardError()
            : new FileStream("CONOUT$", FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream) { AutoFlush = true };
    }

    private static bool Usable(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);
}
