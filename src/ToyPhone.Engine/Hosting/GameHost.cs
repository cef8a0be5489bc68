using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// The one place a game is put together, run and ended, for the window and for headless runs
/// alike: the world built from the host's services, every frame (<see cref="Frame"/>, the one
/// frame loop of both hosts), and the quit sequence (the quitting steps, then a last save), run
/// once however the game ends.
/// </summary>
public sealed class GameHost
{
    private readonly RenderList _renderList = new();
    private HostParts _parts = new();
    private AudioMirror _mirror = new(new SilentSoundDevice());
    private bool _ended;

    /// <param name="services">What the window and headless runs make their own way: the clock,
    /// the address opener, the log's sinks and where the settings live.</param>
    /// <param name="parts">The input, pacing, sound device and drawing the frames pass through; a headless run's when null.</param>
    public GameHost(EngineServices services, HostParts? parts = null)
    {
        Services = services;
        World = new World(services);
        if (parts != null)
        {
            Attach(parts);
        }
    }

    public World World { get; }
    public EngineServices Services { get; }
    public bool HasQuit => World.Application.QuitRequested;

    /// <summary>The settings of a data folder, or in memory only when there is none.</summary>
    public static SettingsStore OpenSettings(string? dataDir, EngineLog log, IClock clock) =>
        dataDir == null ? SettingsStore.InMemory(log) : SettingsStore.Open(dataDir, log, clock);

    /// <summary>
    /// Adds the log's standard sinks: standard error when asked, and the data folder's log file,
    /// which the caller disposes at the end of the run.
    /// </summary>
    public static FileLogSink? AddLogSinks(EngineLog log, string? dataDir, IClock clock, bool toStandardError)
    {
        if (toStandardError)
        {
            log.AddSink(new TextLogSink(Console.Error));
        }
        if (dataDir == null)
        {
            return null;
        }
        var file = new FileLogSink(Path.Combine(dataDir, FileLogSink.FileName), () => clock.UtcNow);
        log.AddSink(file);
        return file;
    }

    /// <summary>Builds the scene; a signal, when given, ends the game politely from its next frame.</summary>
    public void LoadScene(Action<World> buildScene, QuitSignal? signal = null)
    {
        World.LoadScene(buildScene);
        signal?.Watch(World);
    }

    /// <summary>The parts a host brings once its window is open (the scene is built before it, so that bad game data stops the start at once).</summary>
    public void Attach(HostParts parts)
    {
        _mirror.Clear();
        _parts = parts;
        _mirror = new AudioMirror(parts.Sound);
    }

    public HostParts Parts => _parts;

    /// <summary>
    /// One frame of either host: the frame's order is written here and in <see cref="World.Frame"/>,
    /// which this runs between the host's input and its sound and picture. Once the game has asked
    /// to quit, no frame runs any more and the game ends.
    /// </summary>
    public void Frame()
    {
        if (HasQuit)
        {
            End();
            return;
        }
        var seconds = _parts.Pacing.BeginFrame();   // the frame's time: the system's since the last frame, or 1/60 s
        _parts.Input?.BeforeFrame(World);           // the window's pointer, keys, focus and close request
        World.Frame(seconds);                       // the world's steps, in their order
        _parts.Input?.AfterFrame(World);            // a press ended within the frame is let go; the keyboard grab follows the game
        _mirror.Mirror(World.Audio);                // the sound device starts, stops and tunes its voices
        var drawn = false;
        if (_parts.Renderer is { } renderer)
        {
            _renderList.BuildWhenRead(World);       // the shown scene as pictures, fills and texts, back to front
            drawn = renderer.Draw(_renderList, World);
        }
        _parts.Pacing.EndFrame(World, drawn);       // the window waits until the next frame is due
        if (HasQuit)
        {
            End();                                  // the quitting steps, a last save, the sounds let go
        }
    }

    /// <summary>Runs frames until the game quits or <paramref name="frames"/> have run.</summary>
    public void Run(int frames = int.MaxValue)
    {
        for (var frame = 0; frame < frames && !HasQuit; frame++)
        {
            Frame();
        }
    }

    /// <summary>Quits the game from outside (the window closed, a script ended) and ends it.</summary>
    public void Quit()
    {
        World.Application.Quit();
        End();
    }

    /// <summary>
    /// The quitting steps reach every live component, then the settings are saved at once,
    /// whatever the pause after a failed save.
    /// </summary>
    private void End()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        World.NotifyQuitting();
        Services.Settings.SaveNow();
        // The game's sounds end with it; the device itself is the host's to close.
        _mirror.Clear();
    }
}
