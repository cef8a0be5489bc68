using ToyPhone.Desktop;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Assets;
using ToyPhone.Game.Scene;

// Before anything is written: on Windows, the console of the program that started the game.
WindowsConsole.AttachToParent();
// Before anything is written: whatever the game writes is private to its user.
PrivateFiles.ForThisProcess();

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    StartFailure.Tell(2, e.Message, headless: args.Contains("--headless"));
    Console.Error.WriteLine("Try toyphone --help.");
    return 2;
}

if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

if (options.Version)
{
    Console.WriteLine("toyphone " + ProgramVersion.Text);
    return 0;
}

const string Reinstall = "Reinstall the game, or give a complete assets folder with --assets DIR.";
try
{
    return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
}
catch (DataAssetException e)
{
    return StartFailure.Tell(1, "bad game data: " + e.Message + ". " + Reinstall, options.Headless);
}
catch (AssetException e)
{
    return StartFailure.Tell(1, "the game cannot start: " + e.Message + ". " + Reinstall, options.Headless);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    return StartFailure.Tell(1, "the game cannot start: " + e.Message, options.Headless);
}
catch (Exception e)
{
    // Nothing should reach here; if something does, it ends with a message and status 1, not an abort.
    StartFailure.Tell(1, $"the game stopped on an unexpected error: {e.Message}", options.Headless);
    Console.Error.WriteLine(e.ToString());
    return 1;
}
