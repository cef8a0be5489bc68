using ToyPhone.Engine.Input;

namespace ToyPhone.Desktop.Grab;

/// <summary>
/// Keeps the keyboard's and the pointer's system shortcuts in the game's window while the game
/// asks for it, as far as the system allows. One implementation a system.
/// </summary>
public interface IInputGrab : IDisposable
{
    /// <summary>What is kept on this system, for the log.</summary>
    string Description { get; }

    /// <summary>Everything this system's grab can keep is kept now.</summary>
    bool Holds { get; }

    /// <summary>Called every frame with the game's wish; grabs, retries a failed grab, or releases.</summary>
    void Update(bool wanted);

    /// <summary>Lets go of everything; a later <see cref="Update"/> with true grabs again.</summary>
    void Release();

    /// <summary>Adds the key presses the grab kept from the window (so that they still play) and forgets them.</summary>
    void TakeSwallowedKeys(List<Key> into);
}
