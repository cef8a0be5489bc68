using ToyPhone.Engine.Hosting;
using ToyPhone.Game.Scene;

namespace ToyPhone.Desktop;

/// <summary>Plays a script against the real scene without a window, in virtual time.</summary>
public static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        var scriptPath = options.Script!;
        if (!File.Exists(scriptPath))
        {
            Console.Error.WriteLine($"toyphone: script \"{scriptPath}\" not found");
            return ScriptRunner.ExitScriptError;
        }
        var lines = File.ReadAllLines(scriptPath);
        var dataDir = options.DataDir ?? DataFolder.Default();
        Directory.CreateDirectory(dataDir);
        // A script on the folder of a game that is running would write its settings under the game's feet.
        using var instance = SingleInstance.TryAcquire(dataDir);
        if (instance == null)
        {
            Console.Error.WriteLine($"toyphone: {SingleInstance.AlreadyRunning} for the data folder \"{Path.GetFullPath(dataDir)}\"; the script was not run");
            return 1; // the game could not start
        }
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = dataDir,
            Seed = options.Seed,
            ClockUtc = options.Clock ?? DateTime.UtcNow,
            TzOffsetMinutes = options.TzOffsetMinutes,
            TracePath = options.Trace,
            AssetsRoot = options.Assets,
            LogToStandardError = true,
            RunOptions = options.RunOptions,
        }, GameScene.Build);
        return ScriptRunner.Run(host, lines, scriptPath, Console.Error);
    }
}
