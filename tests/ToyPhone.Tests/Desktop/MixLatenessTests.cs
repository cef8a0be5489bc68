using ToyPhone.Desktop.Audio;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The dry spells seen in the times of the device's mixes: a 15 ms buffer mixed 11.25 ms at a
/// time, as PulseAudio runs it, with the game's margin (7.5 ms). Pauses are in milliseconds; the
/// clock ticks in microseconds.
/// </summary>
public sealed class MixLatenessTests
{
    private const double Pace = 11.25;
    private const double MarginMs = 15 * UnderrunWatch.MarginPart;

    /// <summary>
    /// A steady run as PulseAudio's requests make it: a little jitter, and now and then a mix a
    /// request (3.75 ms) late next to one a request early, either way round, about one pair in
    /// 250 mixes as measured.
    /// </summary>
    private static IEnumerable<double> Steady(int mixes, double pace = Pace, int seed = 1)
    {
        var random = new Random(seed);
        for (var i = 0; i < mixes; i++)
        {
            var jitter = (random.NextDouble() - 0.5) * 0.4;
            if (random.Next(250) == 0)
            {
                var late = random.Next(2) == 0 ? 3.75 : -3.75;
                yield return pace + late + jitter;
                yield return pace - late;
                i++;
                continue;
            }
            yield return pace + jitter;
        }
    }

    private static IEnumerable<double> Repeat(int times, params double[] pauses) => Enumerable.Repeat(pauses, times).SelectMany(p => p);

    public static TheoryData<string, double[], int> Runs => new()
    {
        { "a steady run's jitter never adds up", Steady(20000).ToArray(), 0 },
        { "a device clock a little off its nominal rate is its pace", Steady(20000, Pace * 1.002).ToArray(), 0 },
        { "the device's start: a short first pause, then one off the pace", new[] { 0.5, 9.2 }.Concat(Steady(2000)).ToArray(), 0 },
        { "one long pause", Steady(200).Append(Pace + 10).Concat(Steady(200)).ToArray(), 1 },
        { "one pause a little late, caught up after", Steady(200).Concat(new[] { Pace + 3.5, Pace - 3.5 }).Concat(Steady(200)).ToArray(), 0 },
        { "several late mixes in a row, none late enough alone", Steady(200).Concat(Repeat(5, Pace + 2.5)).Concat(Steady(200)).ToArray(), 1 },
        { "late mixes that each catch up again, for a long time", Steady(200).Concat(Repeat(2000, Pace + 2.5, Pace - 2.5)).ToArray(), 0 },
        { "after a dry spell the count starts from level", Steady(200).Append(Pace + 10).Append(Pace + 3).Concat(Steady(100)).Append(Pace + 10).Concat(Steady(50)).ToArray(), 2 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Dry_spells_are_seen_in_the_mixes_times(string what, double[] pauses, int expected)
    {
        var lateness = new MixLateness(MarginMs * 1000);
        var now = 1_000_000L;
        var spells = lateness.Mixed(now) ? 1 : 0;
        foreach (var pause in pauses)
        {
            now += (long)Math.Round(pause * 1000);
            spells += lateness.Mixed(now) ? 1 : 0;
        }
        Assert.True(expected == spells, $"{what}: {spells} dry spells, expected {expected}");
    }
}
