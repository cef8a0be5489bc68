namespace ToyPhone.Game.Services;

/// <summary>
/// The ad-mediation service the game starts at launch. This build ships a local stand-in that
/// only logs: nothing is shown and nothing leaves the machine.
/// </summary>
public interface IAdMediationSdk
{
    void SetSdkKey(string key);
    void InitializeSdk();
    event Action<object?>? SdkInitialized;
    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string>? RewardedLoaded;
    event Action<string, int>? RewardedLoadFailed;
    void LoadInterstitial(string adUnitId);
    void LoadRewardedAd(string adUnitId);
    void ShowMediationDebugger();
    void SetHasUserConsent(bool consent);
    bool HasUserConsent { get; }
}
