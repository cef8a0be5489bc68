using System.Globalization;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Core;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Analytics;

/// <summary>
/// The one place that reports usage events: each request becomes one event with its parameters
/// in a fixed order, handed straight to the analytics service. It also counts the launches in
/// the stored <see cref="PrefsStrings.Session"/>. A single instance lives for the whole run; a
/// second copy made by a reload of the scene removes itself when it is created.
/// </summary>
public sealed class AnalitycController : Component
{
    /// <summary>The single reporter; every caller reaches it through this reference.</summary>
    // One game runs per thread; the headless tests run games one after another.
    [ThreadStatic] public static AnalitycController? _instance;

    /// <summary>Also writes every parameter of every event to the log (a setting of the scene).</summary>
    public bool _needLogs;

    /// <summary>The analytics service; when the scene gives none, the local stand-in in the data folder.</summary>
    public IAnalyticsSdk? sdk;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(ref _instance, this))
        {
            return;
        }
        sdk ??= new LocalAnalyticsSdk(World.Services.DataDir, World.Log);
        ChangeSessionNumber();
    }

    /// <summary>Counts this launch.</summary>
    public void ChangeSessionNumber()
    {
        var prefs = PrefsManager.instance;
        prefs.SetInt(PrefsStrings.Session, prefs.GetInt(PrefsStrings.Session) + 1);
    }

    public void LogEventLevelStart(int level_count, string level_name, string game_mode) =>
        LogLevelEvent(EventsAnalytic.level_start, true, level_count, level_name, game_mode);

    public void LogEventLevelFinish(int level_count, string level_name, string game_mode) =>
        LogLevelEvent(EventsAnalytic.level_finish, false, level_count, level_name, game_mode);

    public void LogEventRate(string showReason, int rateResult)
    {
        var parameters = Fresh()
            .Add("show_reason", showReason)
            .AddText("rate_result", rateResult);
        Send(EventsAnalytic.rate_us, parameters);
    }

    public void LogEventStageStart(string levelName, int levelCount, string startType, string levelType, int stageNumber)
    {
        Send(EventsAnalytic.stage_start, StageParameters(levelName, levelCount, startType, levelType, stageNumber));
    }

    public void LogEventStageFinish(string levelName, int levelCount, string startType, string levelType, int stageNumber, int time, string result)
    {
        var parameters = StageParameters(levelName, levelCount, startType, levelType, stageNumber)
            .AddText("time", time)
            .Add("result", result);
        Send(EventsAnalytic.stage_finish, parameters);
    }

    /// <summary>A level event; "level_count" goes as text in level_start and as a number in level_finish.</summary>
    private void LogLevelEvent(EventsAnalytic name, bool countAsText, int level_count, string level_name, string game_mode)
    {
        var prefs = PrefsManager.instance;
        var session = prefs.GetInt(PrefsStrings.Session);
        var parameters = Fresh();
        if (countAsText)
        {
            parameters.AddText("level_count", level_count);
        }
        else
        {
            parameters.Add("level_count", level_count);
        }
        parameters.Add("level_name", level_name).Add("game_mode", game_mode);
        // Not clamped: a clock set back since the launch gives a negative time.
        var time = unchecked((int)(StoredTime.Seconds(AdsController.GetCurTime()) - prefs.GetTime(PrefsStrings.SessionStartTime, 0)));
        parameters.Add("time", time).AddText("snum", session);
        Send(name, parameters);
    }

    private EventParameters StageParameters(string levelName, int levelCount, string startType, string levelType, int stageNumber) =>
        Fresh()
            .Add("level_name", levelName)
            .AddText("level_count", levelCount)
            .Add("start_type", startType)
            .Add("level_type", levelType)
            .AddText("stage_number", stageNumber);

    /// <summary>The one set of parameters, emptied: an event is handed on before the next is made.</summary>
    private EventParameters Fresh() => _parameters.Clear();

    private readonly EventParameters _parameters = new();

    private void Send(EventsAnalytic name, EventParameters parameters)
    {
        // Nothing is recorded before a grown-up has agreed to the privacy policy.
        if (ConsentPending)
        {
            return;
        }
        if (_needLogs)
        {
            foreach (var (key, value) in parameters)
            {
                World.Log.Info("dict [" + key + ", " + Convert.ToString(value, CultureInfo.InvariantCulture) + "]");
            }
        }
        var eventName = EnumNames<EventsAnalytic>.Of(name);
        if (World.Trace is { } trace)
        {
            RecordTrace(trace, eventName, parameters);
        }
        try
        {
            sdk?.ReportEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            // A report request never fails from the caller's point of view.
            World.Log.Warning($"Analytics could not take {eventName}: {e.Message}");
        }
    }

    private static void RecordTrace(Engine.Hosting.ITrace trace, string eventName, EventParameters parameters) =>
        trace.Record("analytics", w =>
        {
            w.WriteString("event", eventName);
            parameters.WriteTo(w, "params");
        });

    private bool ConsentPending
    {
        get
        {
            // The consent window belongs to the scene, which a reload replaces; this reporter outlives it.
            if (_consent == null || _consent.IsDestroyed)
            {
                _consent = World.FindObjectOfType<Adult.LockPrivacy>();
            }
            return _consent?.Covering ?? false;
        }
    }

    private Adult.LockPrivacy? _consent;
}
