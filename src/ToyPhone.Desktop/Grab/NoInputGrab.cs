using ToyPhone.Engine.Input;

namespace ToyPhone.Desktop.Grab;

/// <summary>
/// A system where the game keeps nothing beyond its full-screen window. On macOS an application
/// may only take the keyboard from the system with private interfaces or an accessibility
/// permission the user grants by hand, so Command+Tab, Command+Space, Mission Control and
/// Force Quit (Command+Option+Escape) stay the system's; Command+Q reaches the game as a close
/// request. Also used when the window's X11 connection cannot be reached.
/// </summary>
public sealed class NoInputGrab : IInputGrab
{
    public NoInputGrab(string description) => Description = description;

    public string Description { get; }

    public bool Holds => false;

    public void Update(bool wanted)
    {
    }

    public void Release()
    {
    }

    public void TakeSwallowedKeys(List<Key> into)
    {
    }

    public void Dispose()
    {
    }
}
