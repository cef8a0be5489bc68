using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// What a host feeds the world around its frame: the window's pointer, keys, focus and close
/// requests. A headless run has none; its player writes the input itself.
/// </summary>
public interface IHostInput
{
    /// <summary>Before the world's frame: the input that came since the last one reaches the world.</summary>
    void BeforeFrame(World world);

    /// <summary>After the world's frame: what the frame has seen is let go, and the host follows the game's wishes (the keyboard grab).</summary>
    void AfterFrame(World world);
}
