using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Timing;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// A game that a <see cref="ScenePlayer"/> plays: headless in virtual time, or in the window in
/// real time. The player writes the input; the host runs the frames and keeps the time.
/// </summary>
public interface IPlayedHost : IDisposable
{
    World World { get; }
    bool HasQuit { get; }

    /// <summary>The clock a script may set; it moves with the frames.</summary>
    VirtualClock Clock { get; }

    /// <summary>Where a dump goes; null when the run keeps no trace.</summary>
    TraceWriter? Trace { get; }

    void Frame();

    void Frames(int count);

    /// <summary>Runs frames for that many seconds of the game's time.</summary>
    void Wait(double seconds);

    /// <summary>Runs frames until the condition holds or the seconds have passed; false when they passed first.</summary>
    bool WaitUntil(Func<bool> condition, double seconds);

    /// <summary>Saves the picture of the next frame as a PNG file; false where there is no picture.</summary>
    bool SaveNextFrame(string path);

    void Quit();
}
