using ToyPhone.Engine.Hosting;
using ToyPhone.Game.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// Plays a script against the real scene without a window, in virtual time. The system's locale
/// is not read, so that a script plays the same on every machine: the language is the stored
/// one, or the one of --language, or English.
/// </summary>
public static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        var scriptPath = options.Script!;
        var problem = ScriptFile.Check(scriptPath);
        problem ??= PathCheck.InOptions(options);
        string? dataDir = null;
        if (problem == null && !DataFolder.TryResolve(options, out dataDir, out problem))
        {
            dataDir = null;
        }
        if (problem != null)
        {
            Console.Error.WriteLine("toyphone: " + problem);
            return ScriptRunner.ExitScriptError;
        }
        if (ScriptFile.Read(scriptPath, out var unreadable) is not { } lines)
        {
            Console.Error.WriteLine("toyphone: " + unreadable);
            return ScriptRunner.ExitScriptError;
        }
        using var signal = QuitSignal.Listen();
        // A script on the folder of a game that is running would write its settings under the game's feet.
        using var instance = DataFolderLock.TryAcquire(dataDir);
        if (instance == null)
        {
            Console.Error.WriteLine($"toyphone: {DataFolderLock.AlreadyRunning} for the data folder \"{dataDir}\"; the script was not run");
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
            Screen = options.Screen ?? ToyPhone.Engine.Scene.ScreenShape.Design,
            RunOptions = options.RunOptions,
            QuitSignal = signal,
        }, GameScene.Build);
        if (DataFolder.Tightened is { } tightened)
        {
            host.World.Log.Info(tightened);
        }
        return ScriptRunner.Run(new ScenePlayer(host), lines, scriptPath, Console.Error, GrownUpAtGate.ScriptCommands);
    }
}
