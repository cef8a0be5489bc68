/*
 * Measures how loud the game sounds at chosen volume steps and prints the figures as a Markdown
 * table. Run reads the options, records the ringtone as the reference and then each step in turn,
 * and Print writes the rows. Record builds a fresh desktop, sound server and data directory, plays
 * the game there as a child process and cuts the start off what was recorded. WriteWav stores the
 * rest for Ebur128 to hand to ffmpeg, while the sample peak is taken from the samples directly.
 * Recorder and WAV header must agree on mono 32-bit floats at LatencyMode.Rate.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using ToyPhone.Bench.Latency;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Core;
using ToyPhone.Game.Scene;

namespace ToyPhone.Bench.Loudness;

/// <summary>
/// The sound the game plays, measured from outside: the real game in its window on a private
/// desktop, playing into a private PulseAudio server's null sink whose monitor is recorded. For
/// each volume step, a call rings while the keys beneath it are clicked 30 times a second; and,
/// as the reference, the ringtone alone at full volume. ffmpeg's ebur128 reads each recording:
/// its short-term loudness (3 s windows) and its true peak; the sample peak is read here.
///   dotnet run -c Release --project tools/ToyPhone.Bench -- mix [--seconds 60] [--steps 4,3,2,1]
/// </summary>
public static class MixMode
{
    private static readonly Regex ShortTerm = new(@"S:\s*(-?[\d.]+)", RegexOptions.Compiled);
    private static readonly Regex TruePeak = new(@"Peak:\s+(-?[\d.]+|-inf) dBFS", RegexOptions.Compiled);

    public static int Run(string[] args)
    {
        var seconds = 60.0;
        var steps = new[] { 4, 3, 2, 1 };
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option matches only with a value after it, which ++i consumes; a trailing
                // --seconds falls to the usage message and exit code 2. A value that is not a
                // number throws from Parse.
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--steps" when i + 1 < args.Length: steps = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
                default:
                    Console.Error.WriteLine("usage: bench mix [--seconds S] [--steps 4,3,2,1]");
                    return 2;
            }
        }
        // Capped at 20 s: the default of 60 gives 20, while --seconds 10 gives 10.
        var reference = Record("ringtone", 4, Math.Min(seconds, 20));
        Console.WriteLine("| run | volume step | short-term loudness, median | highest | sample peak | true peak |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Print("the ringtone alone", 4, reference);
        foreach (var step in steps)
        {
            Print("a ringing call, 30 presses a second", step, Record("mix", step, seconds));
        }
        return 0;
    }

    private static void Print(string what, int step, Measured m) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {step} | {m.MedianShortTerm:0.0} LUFS | {m.HighestShortTerm:0.0} LUFS | {m.SamplePeakDb:0.00} dBFS | {m.TruePeakDb:0.00} dBTP |"));

    private sealed record Measured(double MedianShortTerm, double HighestShortTerm, double SamplePeakDb, double TruePeakDb);

    private static Measured Record(string scenario, int step, double seconds)
    {
        using var desktop = new PrivateDesktop();
        desktop.StartSoundServer();
        desktop.StartScreen();
        // Recording begins before the game does, so the seconds cut off below count from the
        // recorder's start, not from the game's first frame.
        var recording = Recording.Start(desktop.Start("parec", new[] { "-d", "bench.monitor", "--format=float32le", $"--rate={LatencyMode.Rate}", "--channels=1", "--latency-msec=20", "--raw" }, desktop.SoundEnv(), redirectOut: true));
        var dir = Directory.CreateTempSubdirectory("toyphone-mix-").FullName;
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        EarlierAgreement.StoreIn(data, lockOff: true);
        var store = SettingsStore.Open(data, new EngineLog(), DateTime.UtcNow);
        // The step reaches the child through its data directory, so it has to be on disk before
        // the child starts.
        store.SetInt(nameof(PrefsStrings.VolumeLimit), step);
        store.SaveNow();
        var env = desktop.SoundEnv();
        // Where both sets hold the same key, the screen's value wins.
        foreach (var (k, v) in desktop.ScreenEnv())
        {
            env[k] = v;
        }
        var bench = Path.Combine(AppContext.BaseDirectory, "ToyPhone.Bench.dll");
        // Child in Program.cs reads these by position: kind, scenario, data, result, snapshot,
        // then 1 s warm, the paced seconds and no fast phase.
        var child = desktop.Start("dotnet", new[] { bench, "child", "game", scenario, data, Path.Combine(dir, "result.json"), Path.Combine(dir, "snapshot.json"), "1",
            seconds.ToString(CultureInfo.InvariantCulture), "0" }, env);
        child.WaitForExit();
        Thread.Sleep(300);
        var samples = recording.Stop().Samples;
        // The first seconds hold the start and the call's fade-in; the run is measured after them.
        var skip = Math.Min(samples.Length, LatencyMode.Rate * 4);
        var kept = samples.AsSpan(skip).ToArray();
        var wav = Path.Combine(dir, "mix.wav");
        WriteWav(wav, kept);
        var (shortTerm, truePeak) = Ebur128(wav);
        var peak = kept.Length == 0 ? 0 : kept.Max(MathF.Abs);
        if (Environment.GetEnvironmentVariable("BENCH_KEEP") != "1")
        {
            Directory.Delete(dir, recursive: true);
        }
        else
        {
            Console.Error.WriteLine($"kept {dir}");
        }
        shortTerm.Sort();
        // Relies on the sort above: the middle entry is the median (of four readings, the third)
        // and the last one the highest. No readings give NaN. The lower bound of 1e-9 keeps
        // silence finite, at -180 dB; a peak of 0.5 gives about -6.02.
        return new Measured(shortTerm.Count == 0 ? double.NaN : shortTerm[shortTerm.Count / 2], shortTerm.Count == 0 ? double.NaN : shortTerm[^1],
            20 * Math.Log10(Math.Max(peak, 1e-9)), truePeak);
    }

    private static (List<double> ShortTerm, double TruePeak) Ebur128(string wav)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostats", "-nostdin", "-i", wav, "-af", "ebur128=peak=true", "-f", "null", "-" })
        {
            info.ArgumentList.Add(a);
        }
        using var ffmpeg = Process.Start(info)!;
        // Read to the end before waiting: if the pipe filled up, ffmpeg would block and never
        // exit.
        var text = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        var summary = text.LastIndexOf("Summary:", StringComparison.Ordinal);
        var frames = summary < 0 ? text : text[..summary];
        // Every 100 ms line from 3 s on, when the short-term window is full.
        var values = ShortTerm.Matches(frames).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Skip(30).Where(v => v > -70).ToList();
        // The search starts at the summary, past the running lines. No summary gives NaN; a
        // summary with -inf or without a peak gives negative infinity.
        var peak = summary < 0 ? double.NaN : TruePeak.Match(text, summary) is { Success: true } m && m.Groups[1].Value != "-inf"
            ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NegativeInfinity;
        return (values, peak);
    }

    /// <summary>
    /// Writes a 44-byte header, then the samples as little-endian floats. The C# type passed to
    /// Write sets the width of each field, so the casts to short matter. For 10 samples the data
    /// size is 40, the RIFF size 76 and the whole file 84 bytes.
    /// </summary>
    private static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 3 is IEEE float; with 1, readers would take the data for integer PCM.
        w.Write((short)3);
        w.Write((short)1);
        w.Write(LatencyMode.Rate);
        w.Write(LatencyMode.Rate * 4);
        w.Write((short)4);
        w.Write((short)32);
        w.Write("data"u8);
        w.Write(samples.Length * 4);
        foreach (var s in samples)
        {
            w.Write(s);
        }
    }
}
