using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// The one place a game is put together and ended, for the window and for headless runs alike:
/// the world built from the host's parts, its frames, and the quit sequence (the quitting steps,
/// then a last save), run once however the game ends.
/// </summary>
public sealed class GameHost
{
    private bool _ended;

    /// <param name="services">What the window and headless runs make their own way: the clock,
    /// the address opener, the log's sinks and where the settings live.</param>
    public GameHost(EngineServices services)
    {
        Services = services;
        World = new World(services);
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

    /// <summary>Runs one frame; once the game has asked to quit, no frame runs any more and the game ends.</summary>
    public void Frame(double seconds)
    {
        if (!HasQuit)
        {
            World.Frame(seconds);
        }
        if (HasQuit)
        {
            End();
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
    }
}
