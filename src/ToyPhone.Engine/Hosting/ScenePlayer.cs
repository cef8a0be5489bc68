using System.Numerics;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// Plays a headless game by names and keys, as a finger and a keyboard would: the one driver of
/// scripts, tests and tools. Names are path suffixes on a name boundary ("closeBtn",
/// "rateUsController/closeBtn"); a tap needs exactly one shown object to match.
/// </summary>
public sealed class ScenePlayer : IDisposable
{
    private readonly List<GameObject> _matches = new();

    public ScenePlayer(HeadlessHost host) => Host = host;

    /// <summary>A player of a new headless game, which it ends when disposed.</summary>
    public ScenePlayer(HeadlessOptions options, Action<World> buildScene) : this(new HeadlessHost(options, buildScene))
    {
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public bool HasQuit => Host.HasQuit;

    public void Frame() => Host.Frame();

    public void Frames(int count) => Host.Frames(count);

    /// <summary>Runs as many frames as make up the given seconds (rounded to whole frames).</summary>
    public void Wait(double seconds) => Host.Frames((int)Math.Round(seconds / HeadlessHost.FrameSeconds));

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        var frames = (int)Math.Ceiling(timeoutSeconds / HeadlessHost.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }
            Host.Frame();
        }
        if (!condition())
        {
            throw new TimeoutException($"waited {timeoutSeconds} s for {what}");
        }
    }

    /// <summary>Presses the centre of the object for one frame and releases on the next, as a finger's tap.</summary>
    public void Tap(string name)
    {
        Down(name);
        Up();
    }

    /// <summary>A tap at a point of the canvas, pressed for one frame and released on the next.</summary>
    public void TapAt(Vector2 point)
    {
        DownAt(point);
        Up();
    }

    public void Down(string name) => DownAt(Resolve(name).Rect.CanvasCentre);

    /// <summary>Presses a point of the canvas and runs the frame; <see cref="Up"/> releases it.</summary>
    public void DownAt(Vector2 point)
    {
        World.Input.PressPointer(point);
        Host.Frame();
    }

    public void Up()
    {
        World.Input.ReleasePointer();
        Host.Frame();
    }

    /// <summary>Hands files to the game as a drop on the window does, and runs the frame.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        World.Input.DropFiles(paths);
        Host.Frame();
    }

    public void Key(Key key)
    {
        World.Input.PressKey(key);
        Host.Frame();
    }

    /// <summary>Asks the window to close, as its close button would, and runs the frame.</summary>
    public void Close()
    {
        World.Application.RequestClose();
        Host.Frame();
    }

    public void Focus(bool hasFocus) => World.NotifyFocus(hasFocus);

    public void SetClock(DateTime utc) => Host.Clock.Set(utc);

    public void Dump() => Host.Trace.Record("dump", w => Snapshot.Write(World, w));

    public void Quit() => Host.Quit();

    /// <summary>True when exactly one shown object matches the name.</summary>
    public bool IsShown(string name)
    {
        World.FindActiveByPathSuffix(name, _matches);
        return _matches.Count == 1;
    }

    /// <summary>Taps the object if exactly one shown object matches the name; true when it did.</summary>
    public bool TapIfShown(string name)
    {
        if (!IsShown(name))
        {
            return false;
        }
        Tap(name);
        return true;
    }

    /// <summary>The one shown object whose path ends with <paramref name="name"/>.</summary>
    public GameObject Resolve(string name)
    {
        World.FindActiveByPathSuffix(name, _matches);
        return OneOf(name, "shown ");
    }

    /// <summary>The one object (shown or hidden) whose path ends with <paramref name="name"/>.</summary>
    public GameObject Find(string name)
    {
        World.FindByPathSuffix(name, _matches);
        return OneOf(name, "");
    }

    private GameObject OneOf(string name, string which) => _matches.Count switch
    {
        1 => _matches[0],
        0 => throw new ScriptException($"no {which}object matches \"{name}\""),
        _ => throw new ScriptException($"\"{name}\" matches {_matches.Count} {which}objects: {string.Join(", ", _matches.Select(m => m.Path))}"),
    };

    public void Dispose() => Host.Dispose();
}
