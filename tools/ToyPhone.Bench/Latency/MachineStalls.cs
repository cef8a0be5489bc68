using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace ToyPhone.Bench.Latency;

/// <summary>
/// The moments the machine itself stood still. One sleeper thread a processor, pinned to it and
/// at realtime priority where the bench may ask for it, sleeps a millisecond at a time and notes
/// each wake that came more than <see cref="LateMs"/> after the one before. Nothing of the game or the sound server
/// can hold up a realtime thread on its own processor, so such a wake means the processor was
/// taken away (by a virtual machine's host) or kept by the kernel: an underrun at that moment is
/// the machine's, not the game's. Without realtime priority the sleepers still run, and say so:
/// a late wake may then be the load as well. Each sleeper wakes a thousand times a second.
/// </summary>
internal sealed partial class MachineStalls : IDisposable
{
    /// <summary>A gap between two wakes longer than this is a stall: four times the usual one and more.</summary>
    public const double LateMs = 5;

    /// <summary>How long after a stall's end the sound server's underrun line may still come.</summary>
    public const double UnderrunAfterSeconds = 0.25;

    private const int SchedFifo = 1;
    private const int MaskWords = 16; // the kernel's cpu_set_t: 1024 processors
    private const double WakeSeconds = 0.001;

    private readonly List<Thread> _sleepers = new();
    private readonly List<(double Start, double End, int Processor)> _late = new();
    private volatile bool _stop;
    private int _refused;

    private MachineStalls()
    {
    }

    /// <summary>Starts a sleeper on every processor the bench may run on; null where processors cannot be told apart (not Linux).</summary>
    public static MachineStalls? Start()
    {
        var mask = new ulong[MaskWords];
        if (!OperatingSystem.IsLinux() || GetAffinity(0, MaskWords * sizeof(ulong), mask) != 0)
        {
            return null;
        }
        var stalls = new MachineStalls();
        for (var cpu = 0; cpu < MaskWords * 64; cpu++)
        {
            if ((mask[cpu / 64] & (1UL << (cpu % 64))) == 0)
            {
                continue;
            }
            var processor = cpu;
            var sleeper = new Thread(() => stalls.Watch(processor)) { IsBackground = true, Name = $"stall watch {cpu}" };
            stalls._sleepers.Add(sleeper);
            sleeper.Start();
        }
        return stalls;
    }

    public int Processors => _sleepers.Count;

    /// <summary>True when every sleeper got its own processor and realtime priority.</summary>
    public bool Realtime => Volatile.Read(ref _refused) == 0;

    /// <summary>
    /// The stalls between <paramref name="from"/> and <paramref name="to"/> (bench seconds): late
    /// wakes that overlap in time make one stall, with the processors that saw it.
    /// </summary>
    private List<Stall> Between(double from, double to)
    {
        List<(double Start, double End, int Processor)> late;
        lock (_late)
        {
            late = _late.Where(l => l.End >= from && l.Start <= to).OrderBy(l => l.Start).ToList();
        }
        var stalls = new List<Stall>();
        var processors = new HashSet<int>();
        foreach (var (start, end, processor) in late)
        {
            if (stalls.Count > 0 && start <= stalls[^1].End)
            {
                processors.Add(processor);
                var last = stalls[^1];
                stalls[^1] = last with { End = Math.Max(last.End, end), LongestMs = Math.Max(last.LongestMs, (end - start) * 1000), Processors = processors.Count };
            }
            else
            {
                processors = new HashSet<int> { processor };
                stalls.Add(new Stall(start, end, (end - start) * 1000, 1));
            }
        }
        return stalls;
    }

    /// <summary>The printout's lines: the stalls in the measurement, and which underruns came with one.</summary>
    public IEnumerable<string> Describe(double from, double to, IReadOnlyList<double> underruns)
    {
        var stalls = Between(from, to);
        var priority = Realtime ? "at realtime priority" : "not all pinned at realtime priority (refused: a late wake may be the load too)";
        var longest = stalls.Count == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", the longest {stalls.Max(s => s.LongestMs):0.0} ms, {stalls.Count(s => s.Processors > 1)} on two processors or more at once");
        yield return string.Create(CultureInfo.InvariantCulture,
            $"machine stalls (a sleeper on each of {Processors} processors {priority}, waking over {LateMs:0} ms apart): {stalls.Count} in {to - from:0} s{longest}");
        if (underruns.Count == 0)
        {
            yield break;
        }
        var withStall = 0;
        foreach (var at in underruns)
        {
            var stall = stalls.LastOrDefault(s => s.Start <= at && at <= s.End + UnderrunAfterSeconds);
            if (stall != null)
            {
                withStall++;
            }
            yield return stall == null
                ? string.Create(CultureInfo.InvariantCulture, $"  underrun at {at - from:0.000} s: no machine stall")
                : string.Create(CultureInfo.InvariantCulture, $"  underrun at {at - from:0.000} s: {When(at, stall)} a stall of {stall.LongestMs:0.0} ms on {stall.Processors} processors");
        }
        yield return string.Create(CultureInfo.InvariantCulture,
            $"underruns at a machine stall: {withStall} of {underruns.Count} (by chance: {Covered(stalls, from, to) * 100:0} % of the run lies within a stall or {UnderrunAfterSeconds * 1000:0} ms after one)");
    }

    /// <summary>The share of the run that lies within a stall or the wait after it for its underrun line.</summary>
    private static double Covered(List<Stall> stalls, double from, double to)
    {
        var covered = 0.0;
        var reached = from;
        foreach (var stall in stalls)
        {
            var end = Math.Min(to, stall.End + UnderrunAfterSeconds);
            covered += Math.Max(0, end - Math.Max(reached, stall.Start));
            reached = Math.Max(reached, end);
        }
        return to > from ? covered / (to - from) : 0;
    }

    private static string When(double at, Stall stall) =>
        at <= stall.End ? "during" : string.Create(CultureInfo.InvariantCulture, $"{(at - stall.End) * 1000:0} ms after");

    private void Watch(int processor)
    {
        var mask = new ulong[MaskWords];
        mask[processor / 64] = 1UL << (processor % 64);
        var realtime = new SchedParam { Priority = 50 };
        if (SetAffinity(0, MaskWords * sizeof(ulong), mask) != 0 || SetScheduler(0, SchedFifo, ref realtime) != 0)
        {
            Interlocked.Increment(ref _refused);
        }
        var late = (long)(LateMs / 1000 * Stopwatch.Frequency);
        var last = Stopwatch.GetTimestamp();
        while (!_stop)
        {
            Thread.Sleep(TimeSpan.FromSeconds(WakeSeconds));
            var now = Stopwatch.GetTimestamp();
            if (now - last > late)
            {
                lock (_late)
                {
                    _late.Add((last / (double)Stopwatch.Frequency, now / (double)Stopwatch.Frequency, processor));
                }
            }
            last = now;
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var sleeper in _sleepers)
        {
            sleeper.Join();
        }
    }

    /// <summary>Late wakes that overlapped: from the first one's sleep to the last one's wake, the longest of them, and how many processors saw it.</summary>
    public sealed record Stall(double Start, double End, double LongestMs, int Processors);

    [StructLayout(LayoutKind.Sequential)]
    private struct SchedParam
    {
        public int Priority;
    }

    [LibraryImport("libc", EntryPoint = "sched_getaffinity")]
    private static partial int GetAffinity(int pid, nint size, [Out] ulong[] mask);

    [LibraryImport("libc", EntryPoint = "sched_setaffinity")]
    private static partial int SetAffinity(int pid, nint size, ulong[] mask);

    [LibraryImport("libc", EntryPoint = "sched_setscheduler")]
    private static partial int SetScheduler(int pid, int policy, ref SchedParam param);
}
