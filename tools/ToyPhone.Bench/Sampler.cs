using System.Diagnostics;
using System.Text.Json;

namespace ToyPhone.Bench;

/// <summary>
/// What one child process measures of itself: start to first frame, then a paced phase (process
/// and main-thread CPU, allocations, collections, resident memory, every frame's work time) and
/// an unpaced phase (frame times as fast as it can draw). The child only counts; the parent
/// compares.
/// </summary>
public sealed class Sampler
{
    private readonly double _warmSeconds;
    private readonly double _pacedSeconds;
    private readonly double _fastSeconds;
    private readonly bool _frameTimes;
    /// <summary>
    /// Allocated up front, so that storing a time allocates nothing while allocations are being
    /// measured. Past 200,000 frames, about 55 minutes at 60 a second, times are no longer stored,
    /// though _pacedFrames goes on counting.
    /// </summary>
    private readonly double[] _paced = new double[200_000];
    private readonly double[] _fast = new double[200_000];
    private int _pacedCount;
    private int _fastCount;
    /// <summary>
    /// Set again when the first frame is reported, so the warm phase is timed from there and not
    /// from construction.
    /// </summary>
    private long _start = Stopwatch.GetTimestamp();
    private int _frame;
    /// <summary>
    /// In milliseconds, over the warm and paced phases; the first frame and the fast phase stay out
    /// of it.
    /// </summary>
    private double _maxAfterFirst;

    private TimeSpan _cpuAtStart;
    private TimeSpan _mainCpuAtStart;
    private long _bytesAtStart;
    private int _gcsAtStart;
    /// <summary>
    /// Start of the phase being timed: EndPaced sets it anew, and the fast phase is measured
    /// against it too.
    /// </summary>
    private long _pacedStartedAt;
    /// <summary>
    /// Counts the reported frames, drawn or not, while _pacedDrawn leaves out those reported with
    /// drawn false; that is what separates FramesPerSecond from DrawnPerSecond.
    /// </summary>
    private long _pacedFrames;
    private long _pacedDrawn;

    private Result _result = new();

    public Sampler(double warmSeconds, double pacedSeconds, double fastSeconds, bool frameTimes)
    {
        _warmSeconds = warmSeconds;
        _pacedSeconds = pacedSeconds;
        _fastSeconds = frameTimes ? fastSeconds : 0;
        _frameTimes = frameTimes;
    }

    public enum Phase { Warm, Paced, Fast, Done }

    private static readonly bool Verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";

    public Phase Now { get; private set; } = Phase.Warm;

    /// <summary>True in the first frame of the paced phase.</summary>
    public bool PacedJustBegan { get; private set; }

    /// <summary>The work time of the first paced frame (where a scenario starts what it measures, such as the first ring).</summary>
    public double FirstPacedFrameMs => _result.FirstPacedFrameMs;

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <summary>Counts one frame that took <paramref name="workSeconds"/> of work; moves between phases by the clock.</summary>
    public void Frame(double workSeconds, bool drawn = true)
    {
        // Tested before the switch can change Now, so the frame that ends the warm phase is in
        // neither paced total, and the one that ends the paced phase is in both.
        if (Now == Phase.Paced && drawn)
        {
            _pacedDrawn++;
        }
        _frame++;
        var ms = workSeconds * 1000;
        // Stays true from the call that ends the warm phase until the next call, so the caller
        // sees it while working on the first paced frame.
        PacedJustBegan = false;
        if (_frame == 1)
        {
            // The parent passes its launch time as UTC ticks, a clock that both processes share. A
            // tick is 100 ns, so a difference of 2,500,000 is 250 ms. Without the variable the
            // figure stays NaN.
            var launched = Environment.GetEnvironmentVariable("BENCH_LAUNCHED_AT");
            if (launched != null && long.TryParse(launched, out var ticks))
            {
                _result.StartToFirstFrameMs = (DateTime.UtcNow.Ticks - ticks) / (double)TimeSpan.TicksPerMillisecond;
            }
            _start = Stopwatch.GetTimestamp();
            return;
        }
        if (Now is Phase.Warm or Phase.Paced)
        {
            _maxAfterFirst = Math.Max(_maxAfterFirst, ms);
            if (Verbose && ms > 12)
            {
                Console.Error.WriteLine($"bench: frame {_frame} ({Now}, {Seconds:0.000} s) took {ms:0.0} ms");
            }
        }
        switch (Now)
        {
            case Phase.Warm when Seconds >= _warmSeconds:
                BeginPaced();
                break;
            case Phase.Paced:
                if (_pacedCount < _paced.Length)
                {
                    _paced[_pacedCount++] = ms;
                }
                // Kept apart, because EndPaced sorts the array and the order of the frames is
                // lost.
                if (_pacedCount == 1)
                {
                    _result.FirstPacedFrameMs = ms;
                }
                _pacedFrames++;
                if (Stopwatch.GetElapsedTime(_pacedStartedAt).TotalSeconds >= _pacedSeconds)
                {
                    EndPaced();
                }
                break;
            case Phase.Fast:
                if (_fastCount < _fast.Length)
                {
                    _fast[_fastCount++] = ms;
                }
                if (Stopwatch.GetElapsedTime(_pacedStartedAt).TotalSeconds >= _fastSeconds)
                {
                    Now = Phase.Done;
                }
                break;
        }
    }

    private void BeginPaced()
    {
        var process = Process.GetCurrentProcess();
        _cpuAtStart = process.TotalProcessorTime;
        _mainCpuAtStart = MainThreadCpu(process);
        // Collections of the higher generations are included, since each of them collects
        // generation 0 as well.
        _gcsAtStart = GC.CollectionCount(0);
        Now = Phase.Paced;
        PacedJustBegan = true;
        _pacedStartedAt = Stopwatch.GetTimestamp();
        // Last, so that the bytes of reading the counters above are not counted.
        _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
    }

    private void EndPaced()
    {
        // First, so that the bytes of reading the counters below are not counted.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
        var wall = Stopwatch.GetElapsedTime(_pacedStartedAt).TotalSeconds;
        // A new Process object, since the one used in BeginPaced keeps the thread list it has
        // already read.
        var process = Process.GetCurrentProcess();
        _result.Frames = _pacedFrames;
        _result.FramesPerSecond = _pacedFrames / wall;
        _result.DrawnPerSecond = _pacedDrawn / wall;
        // 100 means one core fully busy: 2 s of CPU in 4 s of wall time give 50, and several
        // threads together can go past 100.
        _result.ProcessCpuPercent = 100 * (process.TotalProcessorTime - _cpuAtStart).TotalSeconds / wall;
        _result.MainCpuMsPerFrame = (MainThreadCpu(process) - _mainCpuAtStart).TotalMilliseconds / Math.Max(1, _pacedFrames);
        _result.AllocatedBytesPerFrame = bytes / (double)Math.Max(1, _pacedFrames);
        _result.AllocatedBytes = bytes;
        _result.Gcs = GC.CollectionCount(0) - _gcsAtStart;
        _result.ResidentMb = ResidentMegabytes();
        _result.MaxAfterFirstMs = _maxAfterFirst;
        // Sorts the filled part alone; the unused zeros behind it would otherwise move to the
        // front and falsify the percentiles. Afterwards the last filled entry is the maximum.
        Array.Sort(_paced, 0, _pacedCount);
        _result.PacedP50Ms = Percentile(_paced, _pacedCount, 0.50);
        _result.PacedP99Ms = Percentile(_paced, _pacedCount, 0.99);
        _result.PacedMaxMs = _pacedCount > 0 ? _paced[_pacedCount - 1] : 0;
        Now = _frameTimes ? Phase.Fast : Phase.Done;
        _pacedStartedAt = Stopwatch.GetTimestamp();
    }

    /// <summary>The figures of the frames while the family's folders were taken (their work times and the times from frame to frame).</summary>
    public void Import(double seconds, int callers, List<double> work, List<double> intervals)
    {
        work.Sort();
        intervals.Sort();
        var w = work.ToArray();
        var i = intervals.ToArray();
        _result.ImportSeconds = seconds;
        _result.ImportCallers = callers;
        _result.ImportFrames = w.Length;
        _result.ImportWorkP50Ms = Percentile(w, w.Length, 0.50);
        _result.ImportWorkP90Ms = Percentile(w, w.Length, 0.90);
        _result.ImportWorkP99Ms = Percentile(w, w.Length, 0.99);
        _result.ImportWorkMaxMs = w.Length > 0 ? w[^1] : double.NaN;
        _result.ImportIntervalP50Ms = Percentile(i, i.Length, 0.50);
        _result.ImportIntervalP99Ms = Percentile(i, i.Length, 0.99);
        _result.ImportIntervalMaxMs = i.Length > 0 ? i[^1] : double.NaN;
        _result.ImportIntervalsOver33 = i.Count(v => v > 33.4);
        _result.ImportIntervalsOver50 = i.Count(v => v > 50);
    }

    /// <summary>The figures, once the run is done.</summary>
    public Result Finish()
    {
        // Without a fast phase the count is 0: both percentiles become NaN, which WindowBench
        // leaves out of its medians, and the maximum is 0.
        Array.Sort(_fast, 0, _fastCount);
        _result.FastFrames = _fastCount;
        _result.FastP50Ms = Percentile(_fast, _fastCount, 0.50);
        _result.FastP99Ms = Percentile(_fast, _fastCount, 0.99);
        _result.FastMaxMs = _fastCount > 0 ? _fast[_fastCount - 1] : 0;
        return _result;
    }

    /// <summary>
    /// Nearest rank, without interpolation; the array must be sorted over its first count entries.
    /// For 150 frames and q 0.99, 148.5 rounds up to 149, so index 148 is taken. The clamp keeps a
    /// q of 0 at the first entry.
    /// </summary>
    public static double Percentile(double[] sorted, int count, double q) =>
        count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(q * count) - 1, 0, count - 1)];

    /// <summary>CPU time of the main thread (on Linux its id is the process id).</summary>
    private static TimeSpan MainThreadCpu(Process process)
    {
        foreach (ProcessThread thread in process.Threads)
        {
            if (thread.Id == Environment.ProcessId)
            {
                return thread.TotalProcessorTime;
            }
        }
        return TimeSpan.Zero;
    }

    private static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // For a line such as "VmRSS: 51200 kB", the text after the colon loses its blanks
                // and its unit, leaving 51200, which is returned as 50 MB.
                var kb = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
                return kb / 1024.0;
            }
        }
        return double.NaN;
    }

    public sealed class Result
    {
        public double StartToFirstFrameMs { get; set; } = double.NaN;
        public long Frames { get; set; }
        public double FramesPerSecond { get; set; }
        public double DrawnPerSecond { get; set; }
        public double ProcessCpuPercent { get; set; }
        public double MainCpuMsPerFrame { get; set; }
        public double AllocatedBytesPerFrame { get; set; }
        public long AllocatedBytes { get; set; }
        public int Gcs { get; set; }
        public double ResidentMb { get; set; }
        public double PacedP50Ms { get; set; }
        public double PacedP99Ms { get; set; }
        public double PacedMaxMs { get; set; }
        public double MaxAfterFirstMs { get; set; }
        public double FirstPacedFrameMs { get; set; }
        public int FastFrames { get; set; }
        public double FastP50Ms { get; set; }
        public double FastP99Ms { get; set; }
        public double FastMaxMs { get; set; }

        /// <summary>The family scenario: from the first frame until the last folder is taken.</summary>
        public double ImportSeconds { get; set; } = double.NaN;
        public int ImportFrames { get; set; }
        public int ImportCallers { get; set; }
        public double ImportWorkP50Ms { get; set; } = double.NaN;
        public double ImportWorkP90Ms { get; set; } = double.NaN;
        public double ImportWorkP99Ms { get; set; } = double.NaN;
        public double ImportWorkMaxMs { get; set; } = double.NaN;
        /// <summary>Frame to frame, as a person sees the window: the work, the wait, and any stall of the whole process (a collection) between.</summary>
        public double ImportIntervalP50Ms { get; set; } = double.NaN;
        public double ImportIntervalP99Ms { get; set; } = double.NaN;
        public double ImportIntervalMaxMs { get; set; } = double.NaN;
        public int ImportIntervalsOver33 { get; set; }
        public int ImportIntervalsOver50 { get; set; }

        /// <summary>
        /// StartToFirstFrameMs and the fast percentiles can be NaN, which the serializer refuses by
        /// default. Save writes it as a string, so Load needs the same options to read it back.
        /// </summary>
        private static readonly JsonSerializerOptions Json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

        public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json));

        public static Result Load(string path) => JsonSerializer.Deserialize<Result>(File.ReadAllText(path), Json)!;
    }
}
