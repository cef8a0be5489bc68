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
        LogLevelEvent(EventsAnalytic.level_start, Text(level_count), level_count, level_name, game_mode);

    public void LogEventLevelFinish(int level_count, string level_name, string game_mode) =>
        LogLevelEvent(EventsAnalytic.level_finish, null, level_count, level_name, game_mode);

    public void LogEventRate(string showReason, int rateResult)
    {
        var parameters = new EventParameters()
            .Add("show_reason", showReason)
            .Add("rate_result", Text(rateResult));
        Send(EventsAnalytic.rate_us, parameters);
    }

    public void LogEventStageStart(string levelName, int levelCount, string startType, string levelType, int stageNumber)
    {
        Send(EventsAnalytic.stage_start, StageParameters(levelName, levelCount, startType, levelType, stageNumber));
    }

    public void LogEventStageFinish(string levelName, int levelCount, string startType, string levelType, int stageNumber, int time, string result)
    {
        var parameters = StageParameters(levelName, levelCount, startType, levelType, stageNumber)
            .Add("time", Text(time))
            .Add("result", result);
        Send(EventsAnalytic.stage_finish, parameters);
    }

    /// <summary>A level event; "level_count" goes as text in level_start and as a number in level_finish.</summary>
    private void LogLevelEvent(EventsAnalytic name, string? countAsText, int level_count, string level_name, string game_mode)
    {
        var prefs = PrefsManager.instance;
        var session = prefs.GetInt(PrefsStrings.Session);
        var parameters = new EventParameters();
        if (countAsText != null)
        {
            parameters.Add("level_count", countAsText);
        }
        else
        {
            parameters.Add("level_count", level_count);
        }
        parameters.Add("level_name", level_name).Add("game_mode", game_mode);
        // Not clamped: a clock set back since the launch gives a negative time.
        var time = unchecked((int)(StoredTime.Seconds(AdsController.GetCurTime()) - prefs.GetTime(PrefsStrings.SessionStartTime, 0)));
        parameters.Add("time", time).Add("snum", Text(session));
        Send(name, parameters);
    }

    private static EventParameters StageParameters(string levelName, int levelCount, string startType, string levelType, int stageNumber) =>
        new EventParameters()
            .Add("level_name", levelName)
            .Add("level_count", Text(levelCount))
            .Add("start_type", startType)
            .Add("level_type", levelType)
            .Add("stage_number", Text(stageNumber));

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
        var eventName = name.ToString();
        World.Trace?.Record("analytics", w =>
        {
            w.WriteString("event", eventName);
            parameters.WriteTo(w, "params");
        });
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

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
