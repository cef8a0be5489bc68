using ToyPhone.Engine.App;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Work;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// The game without a window or sound device, in virtual time: frames of 1/60 s, as fast as the
/// machine allows, on a clock that only the frames move. <see cref="ScenePlayer"/> drives it.
/// </summary>
public sealed class HeadlessHost : IPlayedHost
{
    public const double FrameSeconds = HostParts.HeadlessFrameSeconds;
    private readonly FileLogSink? _logFile;
    private readonly GameHost _game;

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
        _logFile = GameHost.AddLogSinks(log, options.DataDir, Clock, options.LogToStandardError);
        _game = new GameHost(new EngineServices
        {
            Log = log,
            Clock = Clock,
            Settings = GameHost.OpenSettings(options.DataDir, log, Clock),
            Assets = new AssetLibrary(AssetLibrary.Locate(options.AssetsRoot)),
            UrlOpener = new NullUrlOpener(),
            FileChooser = options.FileChooser ?? new NoFileChooser(),
            Random = new GameRandom(options.Seed),
            DataDir = options.DataDir,
            RunOptions = options.RunOptions,
            Work = options.Work ?? BackgroundWork.AtOnce(),
        }, new HostParts
        {
            Sound = options.Sound ?? new SilentSoundDevice(),
            Renderer = options.Renderer,
        });
        TextWriter? traceFile = options.TracePath == null ? null : new StreamWriter(options.TracePath, append: false);
        Trace = new TraceWriter(World, traceFile, options.KeepInMemory);
        World.Screen = options.Screen;
        _game.LoadScene(buildScene, options.QuitSignal);
    }

    public World World => _game.World;
    public EngineServices Services => _game.Services;
    public VirtualClock Clock { get; }
    public TraceWriter Trace { get; }
    /// <summary>Every log line of the run, when the options ask to keep them in memory.</summary>
    public MemoryLogSink Log { get; }
    public bool HasQuit => _game.HasQuit;

    /// <summary>Runs one frame of 1/60 s. After the game asks to quit, no frame runs any more.</summary>
    public void Frame() => _game.Frame();

    public void Frames(int count) => _game.Run(count);

    /// <summary>Runs as many frames as make up the given seconds (rounded to whole frames).</summary>
    public void Wait(double seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    public bool WaitUntil(Func<bool> condition, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            Frame();
        }
        return condition();
    }

    /// <summary>A test's drawing may keep the path; a run without one has no picture.</summary>
    public bool SaveNextFrame(string path) => _game.Parts.Renderer?.SaveNextFrame(path) ?? false;

    TraceWriter? IPlayedHost.Trace => Trace;

    public void Quit() => _game.Quit();

    public void Dispose()
    {
        _game.Quit();
        Trace.Dispose();
        _logFile?.Dispose();
    }
}
