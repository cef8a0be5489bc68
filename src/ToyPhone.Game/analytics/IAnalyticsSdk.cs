namespace ToyPhone.Game.Analytics;

/// <summary>The analytics service: it takes one event at a time and stores and delivers it on its own schedule.</summary>
public interface IAnalyticsSdk
{
    void ReportEvent(string eventName, EventParameters parameters);
}
