using ToyPhone.Engine.Logging;

namespace ToyPhone.Game.Services;

/// <summary>
/// Stands in for the ad-mediation service: it answers like the real one would, on the main thread
/// one frame later, but loads nothing and sends nothing.
/// </summary>
public sealed class LocalAdMediationSdk : IAdMediationSdk
{
    private readonly EngineLog _log;
    private readonly Queue<Action> _pending = new();

    public LocalAdMediationSdk(EngineLog log)
    {
        _log = log;
    }

    public event Action<object?>? SdkInitialized;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;

    public bool HasUserConsent { get; private set; }
    public bool Initialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public bool DebuggerShown { get; private set; }
    public List<string> LoadRequests { get; } = new();

    /// <summary>When set, loads fail with this error code instead of succeeding (for tests).</summary>
    public Func<string, int?>? FailLoad { get; set; }

    public void SetSdkKey(string key) { }

    public void InitializeSdk()
    {
        InitializeCalls++;
        _pending.Enqueue(() =>
        {
            Initialized = true;
            SdkInitialized?.Invoke(null);
        });
    }

    public void LoadInterstitial(string adUnitId)
    {
        LoadRequests.Add("interstitial:" + adUnitId);
        _pending.Enqueue(() =>
        {
            if (FailLoad?.Invoke(adUnitId) is { } code)
            {
                InterstitialLoadFailed?.Invoke(adUnitId, code);
            }
            else
            {
                InterstitialLoaded?.Invoke(adUnitId);
            }
        });
    }

    public void LoadRewardedAd(string adUnitId)
    {
        LoadRequests.Add("rewarded:" + adUnitId);
        _pending.Enqueue(() =>
        {
            if (FailLoad?.Invoke(adUnitId) is { } code)
            {
                RewardedLoadFailed?.Invoke(adUnitId, code);
            }
            else
            {
                RewardedLoaded?.Invoke(adUnitId);
            }
        });
    }

    public void ShowMediationDebugger()
    {
        DebuggerShown = true;
        _log.Info("Ad mediation debugger requested (local stand-in: nothing to show)");
    }

    public void SetHasUserConsent(bool consent) => HasUserConsent = consent;

    /// <summary>Delivers the answers queued so far; called once a frame on the main thread.</summary>
    public void DeliverPending()
    {
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            _pending.Dequeue()();
        }
    }
}
