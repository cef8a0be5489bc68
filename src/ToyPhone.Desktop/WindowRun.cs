using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Work;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;

namespace ToyPhone.Desktop;

/// <summary>
/// Runs the game in a window with sound, on the system's clock; with --script, the script plays
/// the window in real time on a clock that starts at --clock (or now) and moves with the frames.
/// </summary>
public static class WindowRun
{
    public static int Run(CommandLine options)
    {
        // Before any thread allocates natively: the renderer's threads would each keep a heap too.
        var heapsUncapped = NativeMemory.FewHeaps();
        string[]? script = null;
        var problem = options.Script == null ? null : ScriptFile.Check(options.Script);
        if (problem == null && options.Script != null)
        {
            script = ScriptFile.Read(options.Script, out problem);
        }
        if (problem != null)
        {
            return StartFailure.Tell(ScriptRunner.ExitScriptError, problem, headless: false);
        }
        problem = PathCheck.InOptions(options);
        string? dataDir = null;
        if (problem == null && !DataFolder.TryResolve(options, out dataDir, out problem))
        {
            dataDir = null;
        }
        if (problem != null)
        {
            return StartFailure.Tell(2, problem, headless: false);
        }
        IClock clock = script == null ? new SystemClock() : new VirtualClock(options.Clock ?? DateTime.UtcNow, TimeSpan.FromMinutes(options.TzOffsetMinutes));
        var log = new EngineLog();
        using var logFile = GameHost.AddLogSinks(log, dataDir, clock, toStandardError: true);
        if (DataFolder.Tightened is { } tightened)
        {
            log.Info(tightened);
        }
        if (heapsUncapped != null)
        {
            log.Warning($"The native heaps are not capped; memory may grow with the threads ({heapsUncapped})");
        }
        using var signal = QuitSignal.Listen();
        using var instance = DataFolderLock.TryAcquire(dataDir);
        if (instance == null)
        {
            var front = DataFolderLock.AskToComeToFront(dataDir!) ? "; it is asked to come to the front" : "";
            log.Info($"Toy Phone: {DataFolderLock.AlreadyRunning} for the data folder \"{dataDir}\"{front}; this start ends here");
            return 0;
        }
        using var frontRequests = dataDir == null ? null : FrontRequests.Watch(dataDir);

        var assets = new AssetLibrary(AssetLibrary.Locate(options.Assets));
        var rehearsal = FirstUseRehearsal.Start(assets.Root);
        var settings = GameHost.OpenSettings(dataDir, log, clock);
        // A frame that changes a setting must not wait for the disk.
        settings.WriteInBackground();
        var runOptions = SystemLanguage.WithSystemLocale(options.RunOptions);
        var fullScreen = options.Fullscreen || ToddlerLock.IsOnAtStart(settings, runOptions);
        if (!fullScreen)
        {
            // The pictures decode on worker threads while the scene is built and the window opens.
            // A game that fills the screen starts them once the window knows its size instead:
            // a set for the small window would be decoded for nothing and its memory kept.
            PicturePreload.Start(assets.Root);
        }
        var chooser = new SystemFileChooser(log);
        var game = new GameHost(new EngineServices
        {
            Log = log,
            Clock = clock,
            Settings = settings,
            Assets = assets,
            UrlOpener = new SystemUrlOpener(),
            FileChooser = chooser,
            Random = new GameRandom(options.Seed),
            DataDir = dataDir,
            RunOptions = runOptions,
            Work = BackgroundWork.OnWorker(),
        });
        // Written line by line, so that a window test can follow the trace while the game runs.
        using var trace = options.Trace == null ? null : new TraceWriter(game.World, new StreamWriter(options.Trace, append: false) { AutoFlush = true }, keepLines: false);

        // The scene is built before the window opens, so that bad game data stops the start at once.
        game.LoadScene(GameScene.Build, signal);
        RaylibHost host;
        try
        {
            host = new RaylibHost(options, log, assets.Root, holdScreen: game.World.Application.HoldsScreen, rehearsal);
        }
        catch (InvalidOperationException e)
        {
            // The data folder's log says why this start ended, too.
            logFile?.Write(LogLevel.Error, e.Message);
            return StartFailure.Tell(1, e.Message, headless: false);
        }
        using (host)
        {
            host.FrontRequests = frontRequests;
            chooser.ParentWindow = host.ParentWindow;
            if (script != null)
            {
                using var played = new WindowScriptHost(game, host, (VirtualClock)clock, trace);
                return ScriptRunner.Run(new ScenePlayer(played), script, options.Script!, Console.Error, GrownUpAtGate.ScriptCommands);
            }
            host.Run(game);
        }
        return 0;
    }
}
