namespace ToyPhone.Game.Services;

/// <summary>Keys and switches of the outside services, authored with the scene. Empty in this build.</summary>
public sealed record TalonTemplateConfig
{
    public string AnalyticsApiKey { get; init; } = "";
    public bool AnalyticsEnabled { get; init; }
    public string AttributionDevKey { get; init; } = "";
    public string AttributionIosAppId { get; init; } = "";
    public bool AttributionEnabled { get; init; }
    public string AdsSdkKey { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";
    public string RewardedUnitId { get; init; } = "";
    public bool AdsEnabled { get; init; }
}
