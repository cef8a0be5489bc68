namespace ToyPhone.Bench.Latency;

/// <summary>
/// When each recorded sample was played, on the bench's clock. A sample was played no later
/// than the read that brought it, and the sink's clock may run a little off the bench's (a few
/// hundred parts per million here): the tightest bound of each second of reads gives one point,
/// and a straight line through them gives the recording's start and its rate.
/// </summary>
internal sealed record RecordingClock(double Start, double SecondsPerSample, double SpreadMs)
{
    public double TimeOf(long sample) => Start + sample * SecondsPerSample;

    public long SampleAt(double time) => (long)Math.Round((time - Start) / SecondsPerSample);

    public static RecordingClock Fit(List<(double At, long Samples)> arrivals)
    {
        if (arrivals.Count == 0)
        {
            return new RecordingClock(0, 1.0 / LatencyMode.Rate, 0);
        }
        var points = arrivals.GroupBy(a => Math.Floor(a.At - arrivals[0].At))
            .Select(g => g.MinBy(a => a.At - a.Samples / (double)LatencyMode.Rate))
            .Select(a => (N: (double)a.Samples, T: a.At - a.Samples / (double)LatencyMode.Rate)).ToList();
        double slope = 0, start = points[0].T;
        if (points.Count > 1)
        {
            var meanN = points.Average(p => p.N);
            var meanT = points.Average(p => p.T);
            var varN = points.Sum(p => (p.N - meanN) * (p.N - meanN));
            slope = varN > 0 ? points.Sum(p => (p.N - meanN) * (p.T - meanT)) / varN : 0;
            start = meanT - slope * meanN;
        }
        var clock = new RecordingClock(start, 1.0 / LatencyMode.Rate + slope, 0);
        // How far after its bound a read typically comes: the quality of the tie.
        var late = arrivals.Select(a => a.At - clock.TimeOf(a.Samples)).OrderBy(x => x).ToList();
        return clock with { SpreadMs = late[late.Count / 2] * 1000 };
    }
}
