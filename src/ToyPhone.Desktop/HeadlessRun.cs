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
        if (!File.Exists(scriptPath))
        {
            Console.Error.WriteLine($"toyphone: script \"{scriptPath}\" not found");
            return ScriptRunner.ExitScriptError;
        }
        var lines = File.ReadAllLines(scriptPath);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            DataDir = options.DataDir ?? DataFolder.Default(),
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
