/*
 * Starts the bench's own executable again as child processes, reads back the figures each child
 * saved, and turns them into Markdown tables. Run plays the rounds and hands what Child returns to
 * Add, which files it in _results or counts a failure. Once the rounds are over, Table reads
 * _results through Cell, Ratio and Median. A scenario's game run has to come before its floor run,
 * because the floor is given the snapshot path the game run was told to write. Runs go one at a
 * time: Child waits until its process exits, or kills it when its time is up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace ToyPhone.Bench;

/// <summary>
/// The window half of the bench. Each round plays every scenario in the real game's window, each
/// in a process of its own, and right after it the floor: a bare Raylib loop drawing what the
/// scenario showed. Game and floor alternate, so that both see the same machine; the table gives
/// medians over the rounds with their spread (lowest to highest), and every ratio is taken within
/// a round before its median is taken.
/// </summary>
public sealed class WindowBench
{
    private readonly int _rounds;
    private readonly double _warm;
    private readonly double _paced;
    private readonly double _fast;
    private readonly IReadOnlyList<Scenario> _scenarios;
    /// <summary>
    /// Made when the bench is constructed; the snapshots and the result files of the children all
    /// go here, so their names must differ within one bench.
    /// </summary>
    private readonly string _work = Directory.CreateTempSubdirectory("toyphone-bench-window-").FullName;
    /// <summary>
    /// Filled only by Add, in the order the runs finish, so a list holds one entry for each run
    /// that succeeded. A key is missing until its first success, which is why Table looks keys up
    /// with TryGetValue. Floor results are filed under the name of the scenario whose snapshot they
    /// drew.
    /// </summary>
    private readonly Dictionary<(string Scenario, bool Floor), List<Sampler.Result>> _results = new();

    public WindowBench(int rounds, double warm, double paced, double fast, IReadOnlyList<Scenario> scenarios)
    {
        _rounds = rounds;
        _warm = warm;
        _paced = paced;
        _fast = fast;
        _scenarios = scenarios;
    }

    /// <summary>
    /// Counts game and floor runs that timed out, exited with an error or left no result file. A
    /// floor that was skipped for want of a snapshot adds nothing here.
    /// </summary>
    public int Failures { get; private set; }

    /// <summary>
    /// Returns the finished tables as text. newDataDir is called anew for each game run with the
    /// scenario's name, and the path it returns is passed to the child as its data argument.
    /// </summary>
    public string Run(Func<string, string> newDataDir)
    {
        for (var round = 1; round <= _rounds; round++)
        {
            foreach (var scenario in _scenarios)
            {
                var snapshot = Path.Combine(_work, $"{scenario.Name}-{round}.json");
                var game = Child("game", scenario.Name, newDataDir(scenario.Name), snapshot);
                Add((scenario.Name, false), game);
                // Only a scenario that is its own floor gets a floor run: "press10" does, while
                // "rest" names "idle" and is compared with idle's floor later, in Table. The file
                // check skips the floor when the game run left nothing to draw.
                if (scenario.Floor == scenario.Name && File.Exists(snapshot))
                {
                    Add((scenario.Name, true), Child("floor", scenario.Name, snapshot, snapshot));
                }
                Console.Error.WriteLine($"bench: round {round}/{_rounds}, {scenario.Name} done");
            }
        }
        return Table();
    }

    private void Add((string, bool) key, Sampler.Result? result)
    {
        if (result == null)
        {
            Failures++;
            return;
        }
        if (!_results.TryGetValue(key, out var list))
        {
            _results[key] = list = new List<Sampler.Result>();
        }
        list.Add(result);
    }

    private Sampler.Result? Child(string kind, string scenario, string dataOrSnapshot, string snapshot)
    {
        // The random part keeps a later round from meeting an earlier round's file, so the
        // existence check further down can only be satisfied by this very run.
        var result = Path.Combine(_work, $"{kind}-{scenario}-{Guid.NewGuid():N}.json");
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The arguments are positional, so the child must read them in this same order. Numbers
        // are written in the invariant culture, so that 0.5 does not become "0,5" on a machine
        // with another locale.
        foreach (var arg in new[] { "child", kind, scenario, dataOrSnapshot, result, snapshot,
                     _warm.ToString(CultureInfo.InvariantCulture), _paced.ToString(CultureInfo.InvariantCulture), _fast.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(arg);
        }
        // Set as late as possible, since Sampler subtracts these UTC ticks from the clock at its
        // first frame: whatever is done between here and the start is counted as start-up time.
        start.Environment["BENCH_LAUNCHED_AT"] = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(start)!;
        // Both streams are drained while the child runs; a child that filled an unread pipe would
        // block on its next write and look like a hang. The standard output is read and dropped.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        // Two minutes of slack on top of the measured phases, for start-up and loading: phases of
        // 2, 10 and 5 s allow 137 s.
        if (!process.WaitForExit(TimeSpan.FromSeconds(120 + _warm + _paced + _fast)))
        {
            process.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"bench: {kind} {scenario} did not finish");
            return null;
        }
        // A clean exit code is not enough, because Load would throw on a missing file and end the
        // whole bench instead of counting one failed run.
        if (process.ExitCode != 0 || !File.Exists(result))
        {
            Console.Error.WriteLine($"bench: {kind} {scenario} failed (exit {process.ExitCode}): {errors.Result}");
            return null;
        }
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
        {
            Console.Error.Write(errors.Result);
        }
        return Sampler.Result.Load(result);
    }

    private string Table()
    {
        var text = new StringBuilder();
        text.AppendLine($"Window under Xvfb, {_rounds} round(s); each figure is the median over the rounds, with the lowest and highest in brackets; ratios are game / floor within a round.");
        text.AppendLine();
        text.AppendLine("| scenario | frames/s run / drawn | process CPU, game | floor | ratio | main-thread CPU per frame | frame p50, game | floor | ratio | frame p99, game | floor | ratio | longest frame after the first, game | floor | allocated per frame | GCs |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var scenario in _scenarios)
        {
            // A scenario without a single successful game run gets no row at all, whereas a
            // missing floor only leaves its cells without figures.
            if (!_results.TryGetValue((scenario.Name, false), out var game))
            {
                continue;
            }
            // Looked up by the floor's name, not the scenario's, so "rest" and "unfocused" share
            // the idle floor. If idle was not played there is no such key, and the empty list
            // makes Cell and Ratio print a dash.
            _results.TryGetValue((scenario.Floor, true), out var floor);
            floor ??= new List<Sampler.Result>();
            var row = new List<string>
            {
                scenario.Title,
                Cell(game, r => r.FramesPerSecond, "0") + " / " + Cell(game, r => r.DrawnPerSecond, "0"),
                Cell(game, r => r.ProcessCpuPercent, "0", " %"),
                Cell(floor, r => r.ProcessCpuPercent, "0", " %"),
                Ratio(game, floor, r => r.ProcessCpuPercent),
                Cell(game, r => r.MainCpuMsPerFrame, "0.00", " ms"),
            };
            if (scenario.FrameTimes)
            {
                row.Add(Cell(game, r => r.FastP50Ms, "0.00", " ms"));
                row.Add(Cell(floor, r => r.FastP50Ms, "0.00", " ms"));
                row.Add(Ratio(game, floor, r => r.FastP50Ms));
                row.Add(Cell(game, r => r.FastP99Ms, "0.00", " ms"));
                row.Add(Cell(floor, r => r.FastP99Ms, "0.00", " ms"));
                row.Add(Ratio(game, floor, r => r.FastP99Ms));
            }
            else
            {
                // Fills the six frame-time columns that the other branch writes, so the cells
                // after them stay under their headings.
                row.AddRange(Enumerable.Repeat("", 6));
            }
            // MaxAfterFirstMs covers the warm and the paced phase, without the process's first
            // frame and without the unpaced phase.
            row.Add(Cell(game, r => r.MaxAfterFirstMs, "0.0", " ms") + " (paced p99 " + Cell(game, r => r.PacedP99Ms, "0.00", " ms") + ")");
            // The floor's own longest frame shows what the machine and its renderer do to a loop that does nothing else.
            row.Add(floor.Count == 0 ? "" : Cell(floor, r => r.MaxAfterFirstMs, "0.0", " ms") + " (paced p99 " + Cell(floor, r => r.PacedP99Ms, "0.00", " ms") + ")");
            row.Add(Cell(game, r => r.AllocatedBytesPerFrame, "0.0", " B"));
            row.Add(Cell(game, r => r.Gcs, "0"));
            text.AppendLine("| " + string.Join(" | ", row) + " |");
        }
        text.AppendLine();
        text.AppendLine("| once | game | floor | ratio |");
        text.AppendLine("|---|---|---|---|");
        // These rows all lean on the idle keypad's game run, so without one the rest and unfocused
        // comparisons are left out too.
        if (_results.TryGetValue(("idle", false), out var idle))
        {
            _results.TryGetValue(("idle", true), out var idleFloor);
            idleFloor ??= new List<Sampler.Result>();
            text.AppendLine($"| process start to first drawn frame (idle keypad) | {Cell(idle, r => r.StartToFirstFrameMs, "0", " ms")} | {Cell(idleFloor, r => r.StartToFirstFrameMs, "0", " ms")} | {Ratio(idle, idleFloor, r => r.StartToFirstFrameMs)} |");
            text.AppendLine($"| resident memory, idle keypad | {Cell(idle, r => r.ResidentMb, "0", " MB")} | {Cell(idleFloor, r => r.ResidentMb, "0", " MB")} | {Ratio(idle, idleFloor, r => r.ResidentMb)} |");
            if (_results.TryGetValue(("rest", false), out var rest))
            {
                // The reference here is the idle game, not a floor, hence the "(game)" in its
                // cell; the row after it compares the same run with the floor.
                text.AppendLine($"| process CPU after 60 idle seconds, against the idle keypad's | {Cell(rest, r => r.ProcessCpuPercent, "0", " %")} | {Cell(idle, r => r.ProcessCpuPercent, "0", " %")} (game) | {Ratio(rest, idle, r => r.ProcessCpuPercent)} |");
                text.AppendLine($"| process CPU after 60 idle seconds, against the floor | {Cell(rest, r => r.ProcessCpuPercent, "0", " %")} | {Cell(idleFloor, r => r.ProcessCpuPercent, "0", " %")} | {Ratio(rest, idleFloor, r => r.ProcessCpuPercent)} |");
            }
            if (_results.TryGetValue(("unfocused", false), out var unfocused))
            {
                text.AppendLine($"| process CPU unfocused, against the idle keypad's | {Cell(unfocused, r => r.ProcessCpuPercent, "0", " %")} | {Cell(idle, r => r.ProcessCpuPercent, "0", " %")} (game) | {Ratio(unfocused, idle, r => r.ProcessCpuPercent)} |");
                text.AppendLine($"| process CPU unfocused, against the floor | {Cell(unfocused, r => r.ProcessCpuPercent, "0", " %")} | {Cell(idleFloor, r => r.ProcessCpuPercent, "0", " %")} | {Ratio(unfocused, idleFloor, r => r.ProcessCpuPercent)} |");
            }
        }
        if (_results.TryGetValue(("ringing", false), out var ringing))
        {
            // Each ringing run is compared with itself, so the same list is passed twice with two
            // different figures. The middle cell shows twice the p99, but the ratio is to the p99
            // itself: a first frame of 12 ms with a p99 of 8 ms gives "16.0 ms" and "1.50x", and
            // 2.00x would meet the middle cell.
            text.AppendLine($"| the frame in which the phone starts ringing | {Cell(ringing, r => r.FirstPacedFrameMs, "0.0", " ms")} | twice the paced p99: {Cell(ringing, r => 2 * r.PacedP99Ms, "0.0", " ms")} | {Ratio(ringing, ringing, r => r.FirstPacedFrameMs, r => r.PacedP99Ms)} of p99 |");
        }
        if (_results.TryGetValue(("family", false), out var family))
        {
            _results.TryGetValue(("idle", false), out var idleGame);
            idleGame ??= new List<Sampler.Result>();
            text.AppendLine($"| process start to first drawn frame, a first start with {FamilyFolders.Callers} new family folders, against the idle keypad's (game) | {Cell(family, r => r.StartToFirstFrameMs, "0", " ms")} | {Cell(idleGame, r => r.StartToFirstFrameMs, "0", " ms")} | {Ratio(family, idleGame, r => r.StartToFirstFrameMs)} |");
        }
        text.AppendLine("| press to audible sound (latency mode) | | | |");
        // The failed lookup above leaves this null, so the import table appears only when a family
        // run succeeded.
        if (family != null)
        {
            text.AppendLine();
            text.AppendLine($"The family's folders: {FamilyFolders.Callers} callers of a 12-megapixel photo and {FamilyFolders.ClipsEach} clips of {FamilyFolders.ClipSeconds:0} s each, taken on the worker from the first frame (the Family panel open from the second second on):");
            text.AppendLine();
            text.AppendLine("| while the folders are taken | median over the rounds (lowest–highest) |");
            text.AppendLine("|---|---|");
            text.AppendLine($"| time until the last caller is there | {Cell(family, r => r.ImportSeconds, "0.0", " s")} ({Cell(family, r => r.ImportCallers, "0")} callers) |");
            text.AppendLine($"| frames | {Cell(family, r => r.ImportFrames, "0")} |");
            text.AppendLine($"| frame work p50 / p90 / p99 | {Cell(family, r => r.ImportWorkP50Ms, "0.00", " ms")} / {Cell(family, r => r.ImportWorkP90Ms, "0.00", " ms")} / {Cell(family, r => r.ImportWorkP99Ms, "0.00", " ms")} |");
            text.AppendLine($"| longest frame's work | {Cell(family, r => r.ImportWorkMaxMs, "0.0", " ms")} |");
            text.AppendLine($"| frame to frame p50 / p99 | {Cell(family, r => r.ImportIntervalP50Ms, "0.00", " ms")} / {Cell(family, r => r.ImportIntervalP99Ms, "0.00", " ms")} |");
            text.AppendLine($"| longest time from frame to frame | {Cell(family, r => r.ImportIntervalMaxMs, "0.0", " ms")} |");
            text.AppendLine($"| frames more than 33.4 ms / 50 ms after the one before | {Cell(family, r => r.ImportIntervalsOver33, "0")} / {Cell(family, r => r.ImportIntervalsOver50, "0")} |");
        }
        return text.ToString();
    }

    private static string Cell(List<Sampler.Result> results, Func<Sampler.Result, double> figure, string format, string unit = "")
    {
        // Sampler marks a figure it could not take with NaN, which must go before sorting or it
        // would end up as the lowest value. Runs of 12, 7 and 9 with the unit " ms" give "9 ms
        // (7–12)"; a single value is printed without a range.
        var values = results.Select(figure).Where(v => !double.IsNaN(v)).OrderBy(v => v).ToList();
        if (values.Count == 0)
        {
            return "–";
        }
        var median = Median(values).ToString(format, CultureInfo.InvariantCulture) + unit;
        return values.Count == 1 ? median : $"{median} ({values[0].ToString(format, CultureInfo.InvariantCulture)}–{values[^1].ToString(format, CultureInfo.InvariantCulture)})";
    }

    private static string Ratio(List<Sampler.Result> game, List<Sampler.Result> floor, Func<Sampler.Result, double> figure, Func<Sampler.Result, double>? floorFigure = null)
    {
        floorFigure ??= figure;
        // Divides first and takes the median afterwards. Game figures 30, 40, 50 over floor
        // figures 20, 20, 40 give 1.5, 2 and 1.25, printed as "1.50x (1.25–2.00)", where dividing
        // the two medians would give 2. Zip stops at the shorter list, so an empty floor yields no
        // ratios, and a division by zero is filtered out as infinite or NaN.
        var ratios = game.Zip(floor, (g, f) => figure(g) / floorFigure(f)).Where(v => !double.IsNaN(v) && !double.IsInfinity(v)).OrderBy(v => v).ToList();
        if (ratios.Count == 0)
        {
            return "–";
        }
        var median = Median(ratios).ToString("0.00", CultureInfo.InvariantCulture) + "x";
        return ratios.Count == 1 ? median : $"{median} ({ratios[0]:0.00}–{ratios[^1]:0.00})";
    }

    /// <summary>
    /// Needs an ascending, non-empty list, which both callers ensure before calling. An even count
    /// averages the middle two: 2, 4, 6, 10 gives (4 + 6) / 2 = 5.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
