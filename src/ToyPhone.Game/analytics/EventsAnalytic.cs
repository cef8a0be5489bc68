namespace ToyPhone.Game.Analytics;

/// <summary>The analytics events; a member's name is the event name that is reported.</summary>
public enum EventsAnalytic
{
    level_start,
    level_finish,
    rate_us,
    stage_start,
    stage_finish,
    technical,
    popup,
}
