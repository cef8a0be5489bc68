namespace ToyPhone.Engine.App;

/// <summary>
/// What the host can say of its hold on the keyboard while the game asks it to grab input
/// (<see cref="Application.GrabsInput"/>): whether the desktop's shortcuts are kept from the
/// desktop, as far as the host can tell.
/// </summary>
public enum KeyboardHold
{
    /// <summary>Nothing is asked, or the host has no keyboard to hold (a headless run).</summary>
    NotReported,

    /// <summary>The keyboard is held: the desktop's shortcuts reach the game.</summary>
    Held,

    /// <summary>
    /// The keyboard is not held: the system offers no way to hold it, the window cannot reach
    /// what holding it needs, or another program holds it now (the host keeps trying).
    /// </summary>
    NotHeld,

    /// <summary>
    /// Held against the other programs, but the desktop itself (a Wayland compositor) decides
    /// whether its own shortcuts, such as Super and Alt+Tab, reach the game; the host cannot tell.
    /// </summary>
    DesktopDecides,
}
