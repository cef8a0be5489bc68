using System.Diagnostics;
using System.Globalization;

namespace ToyPhone.Bench.Latency;

/// <summary>
/// Press to audible sound, end to end: the real game in its window under a virtual X screen,
/// playing into a private PulseAudio server's null sink. A hand's press (button down, held about
/// 80 ms, up) on a keypad key goes in through the X server; the sink's monitor is recorded; the
/// key clip is found in the recording by its shape (normalised cross-correlation with the clip
/// itself), and the press's latency is the time from the press to the clip's first sample at
/// 5 % of its peak. The recording's clock is tied to the bench's by the arrival times of its own
/// samples: the earliest arrival of each sample count bounds when it was played. The PulseAudio
/// server's own log counts the game stream's underruns; with --stalls, a sleeper on each processor
/// tells the underruns that came when the machine itself stood still (<see cref="MachineStalls"/>).
///   dotnet run -c Release --project tools/ToyPhone.Bench -- latency [--clicks 30] [--busy SECONDS] [--stalls] [--game toyphone.dll] [--assets DIR]
/// </summary>
public static class LatencyMode
{
    /// <summary>The sink's and the clips' sample rate.</summary>
    public const int Rate = 44100;
    public const double HoldSeconds = 0.08;
    /// <summary>The share of a clip's peak that counts as its sound being heard.</summary>
    public const double Level = 0.05;
    public const int WarmUpClicks = 2;
    private static readonly string[] Tools = { "Xvfb", "pulseaudio", "parec", "pactl", "xdotool" };

    public static int Run(string[] args)
    {
        var clicks = 30;
        var busySeconds = 0.0;
        string? game = null;
        string? assets = null;
        var key = 4;
        string? setButton = null;
        int? buffer = null;
        var stalls = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--clicks" when i + 1 < args.Length: clicks = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--busy" when i + 1 < args.Length: busySeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: game = args[++i]; break;
                case "--assets" when i + 1 < args.Length: assets = Path.GetFullPath(args[++i]); break;
                case "--key" when i + 1 < args.Length: key = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--set" when i + 1 < args.Length: setButton = args[++i]; break;
                case "--buffer" when i + 1 < args.Length: buffer = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--stalls": stalls = true; break;
                default:
                    Console.Error.WriteLine("usage: bench latency [--clicks N] [--busy SECONDS] [--game PATH/toyphone.dll] [--assets DIR] [--set SET-BUTTON] [--key 0-11] [--buffer MS] [--stalls]");
                    return 2;
            }
        }
        var missing = Tools.Where(t => FindOnPath(t) == null).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"latency: {string.Join(", ", missing)} not found; apt-get install -y xvfb pulseaudio pulseaudio-utils xdotool");
            return 3;
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("latency: the game was not found; dotnet build -c Release src/ToyPhone.Desktop, or pass --game PATH/toyphone.dll");
            return 3;
        }
        using var run = new LatencyRun(game, assets, setButton, $"btnArea/{key}", buffer, stalls);
        return run.Measure(clicks, busySeconds);
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ToyPhone.slnx")))
            {
                return new[] { "Release", "Debug" }
                    .Select(c => Path.Combine(dir.FullName, "src", "ToyPhone.Desktop", "bin", c, "net10.0", "toyphone.dll"))
                    .FirstOrDefault(File.Exists);
            }
        }
        return null;
    }

    /// <summary>Seconds on the bench's clock.</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
