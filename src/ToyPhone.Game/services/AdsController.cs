using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Services;

/// <summary>
/// Starts the ad-mediation service at launch and hosts the game's Unix-seconds clock.
/// </summary>
public sealed class AdsController : Component
{
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds, with fraction, from 1970-01-01 00:00:00 UTC to the current UTC time.</summary>
    public static double GetCurTime()
    {
        var clock = World.Current?.Clock ?? throw new InvalidOperationException("no game is running on this thread");
        return (clock.UtcNow - UnixEpoch).TotalSeconds;
    }

    /// <summary>The clock truncated toward zero to whole seconds, as the game stores times.</summary>
    public static int GetCurTimeSeconds() => (int)GetCurTime();
}
