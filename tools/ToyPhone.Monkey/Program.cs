using ToyPhone.Monkey;

// Plays sessions of the real game headless, in virtual time, with a toddler's random presses,
// and tallies what the child reached: the grown-ups' parts, leaving the game, calls, problems.
//   dotnet run -c Release --project tools/ToyPhone.Monkey -- --sessions 40 --minutes 10 [--agreed] [--keys 0.2]

MonkeyOptions options;
try
{
    if (args.Contains("--help") || args.Contains("-h"))
    {
        Console.WriteLine(MonkeyOptions.Usage);
        return 0;
    }
    options = MonkeyOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("toyphone-monkey: " + e.Message);
    Console.Error.WriteLine(MonkeyOptions.Usage);
    return 2;
}
var run = MonkeyRun.Play(options);
if (!options.Quiet)
{
    Console.Write(TallyReport.Table(run));
    Console.WriteLine();
}
Console.WriteLine(TallyReport.Summary(run));
return 0;
