using ToyPhone.Engine.App;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;

namespace ToyPhone.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Folder of the settings file and the log file; null keeps the settings in memory.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public DateTime ClockUtc { get; init; } = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
    public int TzOffsetMinutes { get; init; }
    public string? TracePath { get; init; }
    public string? AssetsRoot { get; init; }
    public bool LogToStandardError { get; init; }

    /// <summary>Choices for this run only, by name (see <see cref="EngineServices.RunOptions"/>).</summary>
    public IReadOnlyDictionary<string, string> RunOptions { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Keeps every trace record and log line in memory (<see cref="TraceWriter.Lines"/>,
    /// <see cref="HeadlessHost.Log"/>) for a test to read. Off, a run of any length keeps none.
    /// </summary>
    public bool KeepInMemory { get; init; }

    /// <summary>One more sink for the run's log lines, from the first one on (a long run that counts them).</summary>
    public ILogSink? LogSink { get; init; }

    /// <summary>How the settings file is put in place; .NET's own file calls when not given.</summary>
    public IFileReplacer? FileReplacer { get; init; }

    /// <summary>Ends the run politely (the quitting steps, a last save) on SIGTERM or SIGINT.</summary>
    public QuitSignal? QuitSignal { get; init; }
}

/// <summary>
/// Plays the real scene without a window or sound device, in virtual time: frames of 1/60 s, as
/// fast as the machine allows. Tests and scripts drive it like a finger would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;
    private readonly List<GameObject> _matches = new();
    private readonly FileLogSink? _logFile;
    private bool _quitNotified;

    public HeadlessHost(HeadlessOptions options, Action<World> buildScene)
    {
        Clock = new VirtualClock(options.ClockUtc, TimeSpan.FromMinutes(options.TzOffsetMinutes));
        var log = new EngineLog();
        Log = new MemoryLogSink();
        if (options.KeepInMemory)
        {
            log.AddSink(Log);
        }
        if (options.LogSink != null)
        {
            log.AddSink(options.LogSink);
        }
        if (options.LogToStandardError)
        {
            log.AddSink(new TextLogSink(Console.Error));
        }
        if (options.DataDir != null)
        {
            _logFile = new FileLogSink(Path.Combine(options.DataDir, FileLogSink.FileName), () => Clock.UtcNow);
            log.AddSink(_logFile);
        }
        var settings = options.DataDir == null ? SettingsStore.InMemory(log) : SettingsStore.Open(options.DataDir, log, Clock);
        if (options.FileReplacer != null)
        {
            settings.UseFileReplacer(options.FileReplacer);
        }
        Services = new EngineServices
        {
            Log = log,
            Settings = settings,
            Clock = Clock,
            Random = new GameRandom(options.Seed),
            Assets = new AssetLibrary(AssetLibrary.Locate(options.AssetsRoot)),
            UrlOpener = new NullUrlOpener(),
            DataDir = options.DataDir,
            RunOptions = options.RunOptions,
        };
        World = new World(Services);
        TextWriter? traceFile = options.TracePath == null ? null : new StreamWriter(options.TracePath, append: false);
        Trace = new TraceWriter(World, traceFile, options.KeepInMemory);
        World.LoadScene(buildScene);
        options.QuitSignal?.Watch(World);
    }

    public World World { get; }
    public EngineServices Services { get; }
    public VirtualClock Clock { get; }
    public TraceWriter Trace { get; }
    /// <summary>Every log line of the run, when the options ask to keep them in memory.</summary>
    public MemoryLogSink Log { get; }
    public bool HasQuit => World.Application.QuitRequested;

    /// <summary>Runs one frame of 1/60 s. After the game asks to quit, no frame runs any more.</summary>
    public void Frame()
    {
        if (HasQuit)
        {
            NotifyQuitOnce();
            return;
        }
        World.Frame(FrameSeconds);
        if (HasQuit)
        {
            NotifyQuitOnce();
        }
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count && !HasQuit; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs as many frames as make up the given seconds (rounded to whole frames).</summary>
    public void Wait(double seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Runs frames until the condition holds; fails after the given seconds.</summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        var frames = (int)Math.Ceiling(timeoutSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }
            Frame();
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

    public void Down(string name)
    {
        World.Input.PressPointer(Resolve(name).Rect.CanvasCentre);
        Frame();
    }

    public void Up()
    {
        World.Input.ReleasePointer();
        Frame();
    }

    /// <summary>Hands files to the game as a drop on the window does, and runs the frame.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        World.Input.DropFiles(paths);
        Frame();
    }

    public void Key(Key key)
    {
        World.Input.PressKey(key);
        Frame();
    }

    /// <summary>Asks the window to close, as its close button would, and runs the frame.</summary>
    public void Close()
    {
        World.Application.RequestClose();
        Frame();
    }

    public void Focus(bool hasFocus) => World.NotifyFocus(hasFocus);

    public void SetClock(DateTime utc) => Clock.Set(utc);

    public void Dump() => Trace.Record("dump", w => Snapshot.Write(World, w));

    public void Quit()
    {
        World.Application.Quit();
        NotifyQuitOnce();
    }

    /// <summary>The one shown object whose path ends with <paramref name="name"/>.</summary>
    public GameObject Resolve(string name)
    {
        World.FindActiveByPathSuffix(name, _matches);
        return _matches.Count switch
        {
            1 => _matches[0],
            0 => throw new ScriptException($"no shown object matches \"{name}\""),
            _ => throw new ScriptException($"\"{name}\" matches {_matches.Count} shown objects: {string.Join(", ", _matches.Select(m => m.Path))}"),
        };
    }

    /// <summary>The one object (shown or hidden) whose path ends with <paramref name="name"/>.</summary>
    public GameObject Find(string name)
    {
        var found = new List<GameObject>();
        void Visit(GameObject o)
        {
            var path = o.Path;
            if (o != World.Root && (path == name || path.EndsWith("/" + name, StringComparison.Ordinal)))
            {
                found.Add(o);
            }
            foreach (var c in o.Children)
            {
                Visit(c);
            }
        }
        Visit(World.Root);
        return found.Count == 1 ? found[0] : throw new ScriptException($"\"{name}\" matches {found.Count} objects");
    }

    private void NotifyQuitOnce()
    {
        if (_quitNotified)
        {
            return;
        }
        _quitNotified = true;
        World.NotifyQuitting();
        Services.Settings.SaveNow();
    }

    public void Dispose()
    {
        if (!HasQuit)
        {
            Quit();
        }
        Trace.Dispose();
        _logFile?.Dispose();
    }
}

public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}
