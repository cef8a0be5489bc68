using ToyPhone.Engine.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// Lets a measuring tool watch and steer the window's frames (the benchmark plays its scenarios
/// through it). The game itself never sets one.
/// </summary>
public interface IFrameProbe
{
    /// <summary>After the window's input reached the world and before the frame runs.</summary>
    void BeforeFrame(World world);

    /// <summary>
    /// After the frame ran and was shown; <paramref name="workSeconds"/> leaves out the wait for
    /// the next frame, <paramref name="drawn"/> is false when the picture was unchanged and not drawn again.
    /// </summary>
    void AfterFrame(World world, double workSeconds, bool drawn);

    /// <summary>Draw as fast as possible, with no wait between frames.</summary>
    bool Uncapped { get; }

    /// <summary>Act as if the window had lost its focus.</summary>
    bool Unfocused { get; }
}
