using ToyPhone.Desktop.Audio;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The output buffer's size over a session: given when the sound ran dry (seconds of the session
/// and how many dry spells were seen by then), the sizes the buffer changes to, in order.
/// </summary>
public sealed class OutputLatencyTests
{
    public static TheoryData<string, int, (double At, int Underruns)[], int[]> Sessions => new()
    {
        { "clean play keeps the smallest buffer", 10, new[] { (1.0, 0), (600.0, 0), (3600.0, 0) }, Array.Empty<int>() },
        { "one dry spell grows a step", 10, new[] { (5.0, 1), (6.5, 0) }, new[] { 15 } },
        { "dry spells within the settling second after a change are the change's own", 10, new[] { (5.0, 1), (5.5, 3), (6.5, 0) }, new[] { 15 } },
        { "dry spells again after settling grow again", 10, new[] { (5.0, 1), (6.5, 2), (8.0, 1) }, new[] { 15, 20, 30 } },
        { "after five clean minutes the buffer goes a step back down", 10, new[] { (5.0, 1), (100.0, 0), (305.0, 0) }, new[] { 15, 10 } },
        { "it goes down one step at a time, five clean minutes each", 10, new[] { (5.0, 1), (6.5, 1), (307.0, 0), (400.0, 0), (608.0, 0) }, new[] { 15, 20, 15, 10 } },
        { "a step taken back down that runs dry again waits twice as long before the next try", 10,
            new[] { (5.0, 1), (305.0, 0), (310.0, 1), (610.0, 0), (910.0, 0) }, new[] { 15, 10, 15, 10 } },
        { "never below the floor asked for", 15, new[] { (5.0, 0), (4000.0, 0) }, Array.Empty<int>() },
        { "a floor between steps starts at the next larger one; the largest step stays", 50, new[] { (5.0, 1), (7.0, 1) }, Array.Empty<int>() },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void Buffer_follows_the_dry_spells(string what, int floor, (double At, int Underruns)[] session, int[] expected)
    {
        var latency = new OutputLatency(floor, 0);
        var changes = new List<int>();
        foreach (var (at, underruns) in session)
        {
            if (latency.Observe(underruns, at))
            {
                changes.Add(latency.Milliseconds);
            }
        }
        Assert.True(expected.SequenceEqual(changes), $"{what}: got [{string.Join(", ", changes)}]");
    }

    [Fact]
    public void Settling_and_clean_time_count_from_when_the_change_took_effect()
    {
        var latency = new OutputLatency(10, 0);
        Assert.True(latency.Observe(1, 5));
        latency.Applied(7); // the device opened again two seconds later, once the sounds had ended
        Assert.False(latency.Observe(4, 7.5)); // the reopening's own dry spells
        Assert.False(latency.Observe(0, 306));
        Assert.Equal(15, latency.Milliseconds);
        Assert.True(latency.Observe(0, 307));
        Assert.Equal(10, latency.Milliseconds);
    }
}
