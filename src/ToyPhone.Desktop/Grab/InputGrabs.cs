using Raylib_cs;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.App;

namespace ToyPhone.Desktop.Grab;

/// <summary>Picks the input grab for the system the game runs on, once the window is open.</summary>
public static unsafe class InputGrabs
{
    public static IInputGrab ForThisSystem(LinkedGlfw? glfw, Action<string> warn)
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsKeyboardHook((nint)Raylib.GetWindowHandle());
        }
        if (OperatingSystem.IsLinux())
        {
            if (glfw == null || glfw.X11Display == 0)
            {
                return new NoInputGrab("the window's X11 connection cannot be reached (not an X11 display, or raylib's library names no GLFW functions)");
            }
            return new X11InputGrab(glfw.X11Display, glfw.X11Window, warn);
        }
        return new NoInputGrab("on this system the game keeps the full screen only");
    }

    /// <summary>
    /// The game runs through XWayland on a Wayland desktop: its X11 grab holds against the other
    /// X programs, and the compositor decides about its own shortcuts without telling the game.
    /// </summary>
    public static readonly bool OnWayland = OperatingSystem.IsLinux()
        && (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || string.Equals(Environment.GetEnvironmentVariable("XDG_SESSION_TYPE"), "wayland", StringComparison.OrdinalIgnoreCase));

    /// <summary>What the grab holds of the keyboard now, as the game is told it.</summary>
    public static KeyboardHold HoldOf(IInputGrab grab, bool wanted) =>
        !wanted ? KeyboardHold.NotReported
        : !grab.Holds ? KeyboardHold.NotHeld
        : OnWayland ? KeyboardHold.DesktopDecides
        : KeyboardHold.Held;
}
