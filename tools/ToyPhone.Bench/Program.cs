using System.Globalization;
using ToyPhone.Bench;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Scene;

// The benchmark. Headless (the default): frame times and allocations of the real scene in virtual
// time, bytes per press and per call start, a long dialled row, a busy session's speed.
//   dotnet run -c Release --project tools/ToyPhone.Bench [-- headless [FRAMES]]
// Window: every scenario in the real window beside a bare Raylib loop drawing the same, over rounds.
//   xvfb-run -a dotnet run -c Release --project tools/ToyPhone.Bench -- window [--rounds N]
//       [--warm S] [--paced S] [--fast S] [--scenarios idle,ringing,...] [--out FILE]
//       [--lock on|off]   (on: the toddler lock stays on, so the game fills the screen; default off)
//   --scenarios idle,family: a first start with twelve new family folders (made with ffmpeg), against the idle keypad
// Mix: the sound the game plays, recorded from a private PulseAudio sink, at each volume step.
//   dotnet run -c Release --project tools/ToyPhone.Bench -- mix [--seconds 60] [--steps 4,3,2,1]
// BENCH_VERBOSE=1 lists the frames and presses that allocate.

if (args is ["latency", ..]) Environment.Exit(ToyPhone.Bench.Latency.LatencyMode.Run(args[1..]));
if (args is ["mix", ..]) Environment.Exit(ToyPhone.Bench.Loudness.MixMode.Run(args[1..]));
var mode = args.Length > 0 ? args[0] : "headless";
var verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
var dataRoot = Directory.CreateTempSubdirectory("toyphone-bench-").FullName;
try
{
    switch (mode)
    {
        case "child":
            return Child(args);
        case "window":
            return Window(args);
        case "headless":
        default:
        {
            var frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.TryParse(mode, out var f) ? f : 3000;
            new HeadlessBench(AgreedDataDir(Path.Combine(dataRoot, "headless")), verbose, Console.Out).Run(frames, 6000, 80);
            return 0;
        }
    }
}
finally
{
    Directory.Delete(dataRoot, recursive: true);
}

int Window(string[] a)
{
    var rounds = 3;
    double warm = 1.5, paced = 4, fast = 2;
    string? output = null;
    var locked = false;
    string? language = null;
    var scenarios = Scenario.All.ToList();
    for (var i = 1; i < a.Length; i++)
    {
        var value = i + 1 < a.Length ? a[i + 1] : throw new ArgumentException($"{a[i]} needs a value");
        switch (a[i])
        {
            case "--rounds": rounds = int.Parse(value, CultureInfo.InvariantCulture); break;
            case "--warm": warm = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--paced": paced = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--fast": fast = double.Parse(value, CultureInfo.InvariantCulture); break;
            case "--scenarios": scenarios = value.Split(',').Select(Scenario.Named).ToList(); break;
            case "--out": output = value; break;
            case "--lock": locked = value == "on" ? true : value == "off" ? false : throw new ArgumentException("--lock takes on or off"); break;
            case "--language": language = value; break;
            default: throw new ArgumentException($"unknown option {a[i]}");
        }
        i++;
    }
    var bench = new WindowBench(rounds, warm, paced, fast, scenarios);
    var familyFolders = scenarios.Contains(Scenario.Family) ? FamilyFolders.Make(dataRoot) : null;
    var table = bench.Run(name =>
    {
        var dataDir = AgreedDataDir(Path.Combine(dataRoot, name + "-" + Guid.NewGuid().ToString("N")), lockOff: !locked, language);
        if (name == Scenario.Family.Name)
        {
            FamilyFolders.CopyInto(familyFolders!, dataDir);
        }
        return dataDir;
    });
    Console.WriteLine(table);
    if (output != null)
    {
        File.WriteAllText(output, table);
    }
    Console.WriteLine(bench.Failures == 0 ? "window bench: every run finished" : $"window bench: {bench.Failures} run(s) failed");
    return bench.Failures == 0 ? 0 : 1;
}

static int Child(string[] a)
{
    // child KIND SCENARIO DATA-OR-SNAPSHOT RESULT SNAPSHOT WARM PACED FAST
    var scenario = Scenario.Named(a[2]);
    var sampler = new Sampler(double.Parse(a[6], CultureInfo.InvariantCulture), double.Parse(a[7], CultureInfo.InvariantCulture),
        double.Parse(a[8], CultureInfo.InvariantCulture), scenario.FrameTimes);
    return a[1] == "floor" ? FloorChild.Run(a[3], a[4], sampler) : GameChild.Run(scenario, a[3], a[4], a[5], sampler);
}

// The family has agreed to the privacy window already: the bench measures the phone, not the window
// over it. A language, when given, is the one the grown-up chose on the settings panel.
static string AgreedDataDir(string path, bool lockOff = true, string? language = null)
{
    Directory.CreateDirectory(path);
    EarlierAgreement.StoreIn(path, lockOff);
    if (language != null)
    {
        var store = SettingsStore.Open(path, new EngineLog(), DateTime.UtcNow);
        store.SetString(nameof(ToyPhone.Game.Core.PrefsStrings.Language), language);
        store.FlushIfDirty();
    }
    return path;
}
