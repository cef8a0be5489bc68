using ToyPhone.Engine.Scene;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Core;

/// <summary>Marks the start of every launch and logs focus changes and the end of the game.</summary>
public sealed class Player : Component
{
    // The single-precision 0.3 s, compared in double precision.
    private const double FocusThresholdSeconds = 0.3f;

    public DateTime lastUnfocusTime;
    public bool isDebug;

    /// <summary>The ad-mediation service, wired by the scene.</summary>
    public IAdMediationSdk? adMediation;

    protected override void OnCreated()
    {
        lastUnfocusTime = World.Clock.LocalNow;
    }

    protected override void OnFirstRun()
    {
        if (isDebug)
        {
            adMediation?.ShowMediationDebugger();
        }
        PrefsManager.instance.SetTime(PrefsStrings.SessionStartTime, AdsController.GetCurTime());
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus)
        {
            var away = (World.Clock.LocalNow - lastUnfocusTime).TotalSeconds;
            if (away > FocusThresholdSeconds)
            {
                World.Log.Warning("game_focus event" + "True");
            }
        }
        else
        {
            World.Log.Warning("game_unfocus event: " + "False");
            lastUnfocusTime = World.Clock.LocalNow;
        }
    }

    protected override void OnApplicationQuitting()
    {
        World.Log.Info("game_end event");
    }
}
