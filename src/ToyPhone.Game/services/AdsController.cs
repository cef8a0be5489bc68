using ToyPhone.Engine.Scene;
using ToyPhone.Game.Core;

namespace ToyPhone.Game.Services;

/// <summary>
/// Starts the ad-mediation service at launch and keeps one interstitial unit and one rewarded unit
/// loaded, retrying a failed load after 2, 4, 8, 16, 32, then 64 seconds. It also hosts the game's
/// Unix-seconds clock. A single instance lives for the whole run; a second copy made by a reload of
/// the scene removes itself when it is created. The game never shows an ad.
/// </summary>
public sealed class AdsController : Component
{
    /// <summary>The interstitial unit loaded when the scene gives no other.</summary>
    public const string DefaultInterstitialId = "5c1e9a07b3d24f68";

    /// <summary>The rewarded unit loaded when the scene gives no other.</summary>
    public const string DefaultRewardedId = "a8f3620d4e7b1c95";

    private const int MaxBackOffPower = 6;
    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The single ad controller.</summary>
    // One game runs per thread; the headless tests run several games side by side.
    [ThreadStatic] public static AdsController? Instance;

    /// <summary>The ad-mediation service key, a setting of the scene.</summary>
    public string _sdkKey = "";

    public string _interstitiaId = DefaultInterstitialId;
    public string _rewardId = DefaultRewardedId;

    /// <summary>Consecutive failed loads; one counter serves both units.</summary>
    public int retryAttempt;

    /// <summary>The ad-mediation service, wired by the scene.</summary>
    public IAdMediationSdk? adMediation;

    /// <summary>Seconds, with fraction, from 1970-01-01 00:00:00 UTC to the current UTC time.</summary>
    public static double GetCurTime()
    {
        var clock = World.Current?.Clock ?? throw new InvalidOperationException("no game is running on this thread");
        return (clock.UtcNow - UnixEpoch).TotalSeconds;
    }

    /// <summary>The clock truncated toward zero to whole seconds, as the game stores times.</summary>
    public static int GetCurTimeSeconds() => (int)GetCurTime();

    private bool IsInstance => Instance == this;

    protected override void OnCreated() => SingleInstance.Claim(ref Instance, this);

    protected override void OnFirstRun()
    {
        // A copy that removed itself is still in the scene until the end of its first frame.
        if (!IsInstance || adMediation == null)
        {
            return;
        }
        adMediation.SetSdkKey(_sdkKey);
        adMediation.InitializeSdk();
        // The service answers later, never from within the request.
        adMediation.SdkInitialized += OnSdkInitializedEvent;
        if (PrefsManager.instance.GetTime(PrefsStrings.AdsTime, 0) == 0)
        {
            RecordTime();
        }
    }

    protected override void OnFrame()
    {
        // The local service answers on the main thread, once a frame.
        if (IsInstance && adMediation is LocalAdMediationSdk local)
        {
            local.DeliverPending();
        }
    }

    /// <summary>Stores the time of the first start of the ad controller.</summary>
    public void RecordTime() => PrefsManager.instance.SetTime(PrefsStrings.AdsTime, GetCurTime());

    public void OnSdkInitializedEvent(object? configuration)
    {
        World.Log.Info("ADS INITED");
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    public void InitializeInterstitialAds()
    {
        adMediation!.InterstitialLoaded += OnInterstitialLoadedEvent;
        adMediation.InterstitialLoadFailed += OnInterstitialFailedEvent;
        LoadInterstitial();
    }

    public void InitializeRewardedAds()
    {
        adMediation!.RewardedLoaded += OnRewardedAdLoadedEvent;
        adMediation.RewardedLoadFailed += OnRewardedAdFailedEvent;
        LoadRewardedAd();
    }

    public void LoadInterstitial() => adMediation?.LoadInterstitial(_interstitiaId);

    public void LoadRewardedAd() => adMediation?.LoadRewardedAd(_rewardId);

    public void OnInterstitialLoadedEvent(string adUnitId) => retryAttempt = 0;

    public void OnInterstitialFailedEvent(string adUnitId, int errorCode) => Invoke("LoadInterstitial", NextRetryDelay());

    public void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode) => Invoke("LoadRewardedAd", NextRetryDelay());

    /// <summary>Counts the failure and gives the wait before the next try: 2 to the power of the count, at most 64 s.</summary>
    private float NextRetryDelay()
    {
        retryAttempt++;
        return (float)Math.Pow(2, Math.Min(MaxBackOffPower, retryAttempt));
    }
}
