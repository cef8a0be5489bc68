using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Timing;

namespace ToyPhone.Desktop;

/// <summary>
/// The window played by a script (--script without --headless): the same commands as a headless
/// run, each frame a frame of the window, paced in real time, and <c>screenshot FILE</c> saving
/// what the window shows. The clock is virtual but moves with the window's frames, so that a
/// script may set it.
/// </summary>
public sealed class WindowScriptHost : IPlayedHost
{
    private readonly GameHost _game;
    private readonly RaylibHost _window;
    private bool _ended;

    public WindowScriptHost(GameHost game, RaylibHost window, VirtualClock clock, TraceWriter? trace)
    {
        _game = game;
        _window = window;
        Clock = clock;
        Trace = trace;
        window.Start(game, scripted: true);
    }

    public World World => _game.World;
    public bool HasQuit => _game.HasQuit;
    public VirtualClock Clock { get; }
    public TraceWriter? Trace { get; }

    public void Frame() => _game.Frame();

    public void Frames(int count) => _game.Run(count);

    /// <summary>Runs frames until the game's own time has moved on by the seconds, to the nearest frame.</summary>
    public void Wait(double seconds)
    {
        var end = World.Time.UnscaledTime + seconds;
        while (!HasQuit && World.Time.UnscaledTime + World.Time.UnscaledDeltaTime / 2 < end)
        {
            Frame();
        }
    }

    public bool WaitUntil(Func<bool> condition, double seconds)
    {
        var end = World.Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (HasQuit || World.Time.UnscaledTime >= end)
            {
                return false;
            }
            Frame();
        }
        return true;
    }

    public bool SaveNextFrame(string path) => _window.SaveNextFrame(path);

    /// <summary>Ends the game once, however often the script's end and the run's end ask.</summary>
    public void Quit()
    {
        if (!_ended)
        {
            _ended = true;
            _window.End(_game);
        }
    }

    public void Dispose() => Quit();
}
