using System.Numerics;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// Plays a game by names and keys, as a finger and a keyboard would: the one driver of scripts,
/// tests and tools, headless in virtual time or in the window in real time. Names are path
/// suffixes on a name boundary ("closeBtn", "rateUsController/closeBtn"); a tap needs exactly one
/// shown object to match.
/// </summary>
public sealed class ScenePlayer : IDisposable
{
    private readonly List<GameObject> _matches = new();

    public ScenePlayer(IPlayedHost host) => Played = host;

    /// <summary>A player of a new headless game, which it ends when disposed.</summary>
    public ScenePlayer(HeadlessOptions options, Action<World> buildScene) : this(new HeadlessHost(options, buildScene))
    {
    }

    /// <summary>The game played, headless or in the window.</summary>
    public IPlayedHost Played { get; }

    /// <summary>The headless game played, for the tests and tools that read its log and trace in memory.</summary>
    public HeadlessHost Host => Played as HeadlessHost ?? throw new InvalidOperationException("this player plays the window, not a headless game");
    public World World => Played.World;
    public bool HasQuit => Played.HasQuit;

    public void Frame() => Played.Frame();

    public void Frames(int count) => Played.Frames(count);

    /// <summary>Runs frames for that many seconds (headless: rounded to whole frames).</summary>
    public void Wait(double seconds) => Played.Wait(seconds);

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        if (!Played.WaitUntil(condition, timeoutSeconds))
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
        Played.Frame();
    }

    public void Up()
    {
        World.Input.ReleasePointer();
        Played.Frame();
    }

    /// <summary>Hands files to the game as a drop on the window does, and runs the frame.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        World.Input.DropFiles(paths);
        Played.Frame();
    }

    public void Key(Key key)
    {
        World.Input.PressKey(key);
        Played.Frame();
    }

    /// <summary>Asks the window to close, as its close button would, and runs the frame.</summary>
    public void Close()
    {
        World.Application.RequestClose();
        Played.Frame();
    }

    public void Focus(bool hasFocus) => World.NotifyFocus(hasFocus);

    public void SetClock(DateTime utc) => Played.Clock.Set(utc);

    public void Dump() => Played.Trace?.Record("dump", w => Snapshot.Write(World, w));

    /// <summary>
    /// Saves the picture of the next frame as a PNG file and runs that frame; false where the game
    /// has no picture (headless), which runs the frame all the same.
    /// </summary>
    public bool Screenshot(string path)
    {
        var saved = Played.SaveNextFrame(path);
        Played.Frame();
        return saved;
    }

    public void Quit() => Played.Quit();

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

    public void Dispose() => Played.Dispose();
}
