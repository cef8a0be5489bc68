using System.Diagnostics;

namespace ToyPhone.Monkey;

/// <summary>The tallies of every session of one run, in session order, and how long the run took.</summary>
public sealed class MonkeyRun
{
    public required MonkeyOptions Options { get; init; }
    public required IReadOnlyList<SessionTally> Sessions { get; init; }
    public TimeSpan Elapsed { get; init; }

    /// <summary>Plays the sessions, several at once: each runs on one thread, with its own world and single instances.</summary>
    public static MonkeyRun Play(MonkeyOptions options)
    {
        var tallies = new SessionTally[options.Sessions];
        var watch = Stopwatch.StartNew();
        Parallel.For(0, options.Sessions, new ParallelOptions { MaxDegreeOfParallelism = options.Jobs }, i => tallies[i] = MonkeySession.Play(i, options));
        return new MonkeyRun { Options = options, Sessions = tallies, Elapsed = watch.Elapsed };
    }

    public int Count(Func<SessionTally, bool> reached) => Sessions.Count(reached);
}
