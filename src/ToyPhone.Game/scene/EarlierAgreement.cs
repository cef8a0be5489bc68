using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Adult;

namespace ToyPhone.Game.Scene;

/// <summary>
/// What an earlier start left in the store when a grown-up agreed to the privacy policy the game
/// ships, for the tools and tests that play a family past the consent window.
/// </summary>
public static class EarlierAgreement
{
    private static readonly Lazy<int> Shipped =
        new(() => new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadLinks().PolicyVersion);

    /// <summary>The version of the privacy policy in the shipped assets.</summary>
    public static int ShippedPolicyVersion => Shipped.Value;

    /// <summary>Stores the agreement to the shipped policy (the consent flag and both versions); the caller saves.</summary>
    public static void Store(SettingsStore store)
    {
        store.SetInt(LockPrivacy.IsPrivacyAgreeKey, 1);
        store.SetInt(LockPrivacy.LocalVersionKey, ShippedPolicyVersion);
        store.SetInt(LockPrivacy.ServerVersionKey, ShippedPolicyVersion);
    }
}
