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

    /// <summary>After the frame was drawn and shown; <paramref name="workSeconds"/> leaves out the wait for the next frame.</summary>
    void AfterFrame(World world, double workSeconds);

    /// <summary>Draw as fast as possible, with no wait between frames.</summary>
    bool Uncapped { get; }

    /// <summary>Act as if the window had lost its focus.</summary>
    bool Unfocused { get; }
}
