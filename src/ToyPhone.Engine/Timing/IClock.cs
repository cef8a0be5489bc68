namespace ToyPhone.Engine.Timing;

/// <summary>The device's wall clock, UTC and local.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }

    /// <summary>Called by the world once a frame with the frame's real seconds.</summary>
    void Advance(double seconds);
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
    public void Advance(double seconds) { }
}

/// <summary>A clock that moves with virtual time and can be set forward or back.</summary>
public sealed class VirtualClock : IClock
{
    // Elapsed time is summed in seconds and rounded once, so 18 frames of 1/60 s are exactly 0.3 s.
    private DateTime _origin;
    private double _elapsedSeconds;

    public VirtualClock(DateTime startUtc, TimeSpan localOffset)
    {
        _origin = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    public TimeSpan LocalOffset { get; set; }

    // A clock that runs into the end of the calendar stays there rather than failing its readers.
    public DateTime UtcNow => new(AddClamped(_origin.Ticks, Math.Round(_elapsedSeconds * TimeSpan.TicksPerSecond)), DateTimeKind.Utc);
    public DateTime LocalNow => new(AddClamped(UtcNow.Ticks, LocalOffset.Ticks), DateTimeKind.Local);

    private static long AddClamped(long ticks, double delta)
    {
        var max = DateTime.MaxValue.Ticks;
        if (delta >= max - ticks)
        {
            return max;
        }
        if (delta <= -ticks)
        {
            return 0;
        }
        return ticks + (long)delta;
    }

    public void Set(DateTime utc)
    {
        _origin = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _elapsedSeconds = 0;
    }

    public void Advance(double seconds) => _elapsedSeconds += seconds;
}
