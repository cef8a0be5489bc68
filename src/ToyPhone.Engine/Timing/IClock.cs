namespace ToyPhone.Engine.Timing;

/// <summary>The device's wall clock, UTC and local.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime LocalNow { get; }

    /// <summary>Called by the world once a frame with the frame's real seconds.</summary>
    void Advance(float seconds);
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
    public void Advance(float seconds) { }
}

/// <summary>A clock that moves with virtual time and can be set forward or back.</summary>
public sealed class VirtualClock : IClock
{
    private DateTime _utc;

    public VirtualClock(DateTime startUtc, TimeSpan localOffset)
    {
        _utc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    public TimeSpan LocalOffset { get; set; }
    public DateTime UtcNow => _utc;
    public DateTime LocalNow => DateTime.SpecifyKind(_utc + LocalOffset, DateTimeKind.Local);

    public void Set(DateTime utc) => _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public void Advance(float seconds) => _utc = _utc.AddTicks((long)Math.Round(seconds * (double)TimeSpan.TicksPerSecond));
}
