namespace ToyPhone.Game.Analytics;

/// <summary>
/// The analytics service: it takes one event at a time and stores and delivers it on its own
/// schedule. The parameters are lent for the call (the reporter fills the same set again for its
/// next event): a service that keeps them copies them.
/// </summary>
public interface IAnalyticsSdk
{
    void ReportEvent(string eventName, EventParameters parameters);
}
