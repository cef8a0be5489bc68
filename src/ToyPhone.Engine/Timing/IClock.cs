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
    public DateTime UtcNow => _origin.AddTicks((long)Math.Round(_elapsedSeconds * TimeSpan.TicksPerSecond));
    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Set(DateTime utc)
    {
        _origin = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _elapsedSeconds = 0;
    }

    public void Advance(double seconds) => _elapsedSeconds += seconds;
}
