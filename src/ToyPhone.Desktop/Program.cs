using ToyPhone.Desktop;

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

try
{
    return options.Headless ? HeadlessRun.Run(options) : WindowRun.Run(options);
}
catch (ToyPhone.Game.Scene.DataAssetException e)
{
    Console.Error.WriteLine("toyphone: bad game data: " + e.Message);
    return 1;
}
