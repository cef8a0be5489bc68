using ToyPhone.Desktop;
using ToyPhone.Engine.Assets;
using ToyPhone.Game.Scene;

CommandLine options;
try
{
    options = CommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("toyphone: " + e.Message);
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
    Console.Error.WriteLine("toyphone: bad game data: " + e.Message + ". " + Reinstall);
    return 1;
}
catch (AssetException e)
{
    Console.Error.WriteLine("toyphone: the game cannot start: " + e.Message + ". " + Reinstall);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("toyphone: the game cannot start: " + e.Message);
    return 1;
}
catch (Exception e)
{
    // Nothing should reach here; if something does, it ends with a message and status 1, not an abort.
    Console.Error.WriteLine($"toyphone: the game stopped on an unexpected error: {e.Message}");
    Console.Error.WriteLine(e.ToString());
    return 1;
}
