/*
 * Turns the figures of a finished latency run into console text. Each press is first looked up in
 * the recording through OnsetFinder, which yields one latency or a miss; the sorted latencies then
 * give the summary, and the underruns, stream, clock and game log lines follow. Press times and
 * the recording's times must be seconds on the same clock, since they are subtracted.
 */
using System.Globalization;

namespace ToyPhone.Bench.Latency;

/// <summary>The measurement's printout: each press's latency, their median and spread, the underruns and the streams.</summary>
internal static class LatencyReport
{
    public static void Print(Target target, List<double> presses, Recorded recording, int underruns, string stream, List<double> sinkLatencies, double busySeconds, int busyUnderruns, int busyPresses, double busySinkLatency, string gameLog)
    {
        var latencies = new List<double>();
        var missed = 0;
        Console.WriteLine($"latency: {presses.Count} presses of {target.KeyName} ({target.ClipName}, its 5 % point {target.ClipOnset * 1000.0 / LatencyMode.Rate:0.00} ms into the clip), held {LatencyMode.HoldSeconds * 1000:0} ms, " +
                          $"under Xvfb and a PulseAudio null sink at {LatencyMode.Rate} Hz");
        Console.WriteLine("  press  latency ms  match");
        for (var i = 0; i < presses.Count; i++)
        {
            // The search runs from 10 ms before the press to 400 ms after it, so a clip outside
            // that window counts as not found.
            var found = OnsetFinder.Find(recording, target.Clip, presses[i] - 0.01, presses[i] + 0.4);
            if (found is not { } f || f.Correlation < 0.8)
            {
                missed++;
                Console.WriteLine($"  {i + 1,5}  {"-",10}  {found?.Correlation ?? 0:0.000} (not found)");
                continue;
            }
            // Adding the clip's own onset moves from the clip's start to its audible point: a
            // start 30 ms after the press with an onset 5 ms in gives 35 ms.
            var latency = (recording.TimeOf(f.ClipStart + target.ClipOnset) - presses[i]) * 1000;
            latencies.Add(latency);
            Console.WriteLine($"  {i + 1,5}  {latency,10:0.0}  {f.Correlation:0.000}");
        }
        latencies.Sort();
        string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        // Values that are not finite are dropped before sorting; the list may end up empty.
        var sink = sinkLatencies.Where(double.IsFinite).Order().ToList();
        var sinkText = sink.Count == 0 ? "the sink's latency unknown"
            : $"the sink's latency {Ms(sink[sink.Count / 2])} ms at the median ({Ms(sink[0])} to {Ms(sink[^1])} ms)";
        if (latencies.Count > 0)
        {
            var median = latencies.Count % 2 == 1 ? latencies[latencies.Count / 2] : (latencies[latencies.Count / 2 - 1] + latencies[latencies.Count / 2]) / 2;
            // Nearest rank, counted from zero: 30 latencies give ceil(28.5) - 1 = 28, the 29th
            // smallest.
            var p95 = latencies[Math.Max(0, (int)Math.Ceiling(0.95 * latencies.Count) - 1)];
            Console.WriteLine($"press to audible sound (5 % of the clip's peak): median {Ms(median)} ms, p95 {Ms(p95)} ms, min {Ms(latencies[0])} ms, max {Ms(latencies[^1])} ms over {latencies.Count} presses ({missed} not found); {sinkText}");
        }
        else
        {
            Console.WriteLine($"press to audible sound: no onset found in {presses.Count} presses");
        }
        Console.WriteLine($"underruns of the game's stream while pressing: {underruns}");
        // Also keeps the presses per second below from dividing by zero.
        if (busySeconds > 0)
        {
            Console.WriteLine($"underruns in {busySeconds:0} s of presses on random keys ({busyPresses} presses, {busyPresses / busySeconds:0.0} a second): {busyUnderruns}; the sink's latency at the end {Ms(busySinkLatency)} ms");
        }
        Console.WriteLine($"game stream (pactl): {stream}");
        // Positive when a sample lasts longer than its nominal 1/44100 s: a product of 1.00002
        // prints as +20.
        var ppm = (recording.Clock.SecondsPerSample * LatencyMode.Rate - 1) * 1e6;
        Console.WriteLine($"recording clock: the sink's clock {ppm:+0;-0} ppm off the bench's, reads {Ms(recording.Clock.SpreadMs)} ms after their bound at the median; recorded {recording.Samples.Length / (double)LatencyMode.Rate:0.0} s");
        var sound = gameLog.Split('\n').Where(l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase) || l.Contains("output buffer", StringComparison.Ordinal))
            .Select(l => l.Trim()).ToList();
        // The first three and last three lines, with none printed twice: of 5 lines the second
        // part skips 3 and adds 2.
        foreach (var line in sound.Take(3).Concat(sound.Skip(Math.Max(3, sound.Count - 3))))
        {
            Console.WriteLine($"game: {line}");
        }
        if (sound.Count > 6)
        {
            Console.WriteLine($"game: ({sound.Count - 6} more such lines)");
        }
        // Searches the lines already filtered above, and the last match wins because later
        // requests replace earlier ones in the report.
        var settled = sound.LastOrDefault(l => l.Contains("asked PulseAudio for a", StringComparison.Ordinal));
        if (settled != null)
        {
            Console.WriteLine($"the game's buffer at the end: {System.Text.RegularExpressions.Regex.Match(settled, @"for a (\d+) ms").Groups[1].Value} ms");
        }
    }
}
