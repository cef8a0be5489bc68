using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// Windows gives the foreground only to the program the user is dealing with; a second start may
/// hand that right to the running game before asking it to come to the front. Elsewhere the
/// window system lets a window raise itself, and this does nothing.
/// </summary>
internal static partial class ForegroundPermission
{
    private const int AnyProcess = -1;

    public static void AllowAny()
    {
        if (OperatingSystem.IsWindows())
        {
            AllowSetForegroundWindow(AnyProcess);
        }
    }

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AllowSetForegroundWindow(int processId);
}
