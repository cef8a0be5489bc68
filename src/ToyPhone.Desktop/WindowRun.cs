using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Game.Scene;

namespace ToyPhone.Desktop;

/// <summary>Runs the game in a window with sound, on the system's clock.</summary>
public static class WindowRun
{
    public static int Run(CommandLine options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
        Directory.CreateDirectory(dataDir);
        var clock = new SystemClock();
        var log = new EngineLog();
        log.AddSink(new TextLogSink(Console.Error));
        using var logFile = OpenLogFile(dataDir);
        if (logFile != null)
        {
            log.AddSink(new TextLogSink(logFile, () => clock.UtcNow));
        }

        var assets = new AssetLibrary(AssetLibrary.Locate(options.Assets));
        var world = new World(new EngineServices
        {
            Log = log,
            Settings = SettingsStore.Open(dataDir, log, clock.UtcNow),
            Clock = clock,
            Random = new GameRandom(options.Seed),
            Assets = assets,
            UrlOpener = new SystemUrlOpener(),
            DataDir = dataDir,
            RunOptions = SystemLanguage.WithSystemLocale(options.RunOptions),
        });
        using var trace = options.Trace == null ? null : new TraceWriter(world, new StreamWriter(options.Trace, append: false));

        // The scene is built before the window opens, so that bad game data stops the start at once.
        world.LoadScene(GameScene.Build);
        RaylibHost host;
        try
        {
            host = new RaylibHost(options, log, assets.Root);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("toyphone: " + e.Message);
            return 1;
        }
        using (host)
        {
            host.Run(world);
        }
        return 0;
    }

    private static StreamWriter? OpenLogFile(string dataDir)
    {
        try
        {
            return new StreamWriter(Path.Combine(dataDir, "toyphone.log"), append: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"toyphone: no log file in \"{dataDir}\": {e.Message}");
            return null;
        }
    }
}
