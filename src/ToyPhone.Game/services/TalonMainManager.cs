using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Services;

/// <summary>
/// Hands the attribution service its developer key from the service configuration before that
/// service starts, and offers the ad keys of the configuration when ads are switched on.
/// </summary>
public sealed class TalonMainManager : Component
{
    public TalonTemplateConfig? _mainConfig;

    /// <summary>The attribution service's start-up object, which reads its key at its own first run.</summary>
    public AttributionStartup? _attributionManager;

    protected override void OnCreated()
    {
        if (_mainConfig is { AttributionEnabled: true } && _attributionManager != null)
        {
            _attributionManager.devKey = _mainConfig.AttributionDevKey;
        }
    }

    public string GetAdsSdkKey() => AdsValue(_mainConfig?.AdsSdkKey);

    public string GetInterId() => AdsValue(_mainConfig?.InterstitialUnitId);

    public string GetRewardId() => AdsValue(_mainConfig?.RewardedUnitId);

    private string AdsValue(string? value) => _mainConfig is { AdsEnabled: true } ? value ?? "" : "";
}
