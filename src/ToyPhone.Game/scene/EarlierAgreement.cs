using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;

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

    /// <summary>
    /// Stores the agreement to the shipped policy (the consent flag and both versions); with
    /// <paramref name="lockOff"/> the family also turned the toddler lock off. The caller saves.
    /// </summary>
    public static void Store(SettingsStore store, bool lockOff = false)
    {
        store.SetInt(LockPrivacy.IsPrivacyAgreeKey, 1);
        store.SetInt(LockPrivacy.LocalVersionKey, ShippedPolicyVersion);
        store.SetInt(LockPrivacy.ServerVersionKey, ShippedPolicyVersion);
        if (lockOff)
        {
            TurnLockOff(store);
        }
    }

    /// <summary>
    /// Stores the agreement in a data folder that has none yet, as an earlier start of an agreeing
    /// family would have, and saves it; with <paramref name="lockOff"/> that family also turned
    /// the toddler lock off.
    /// </summary>
    public static void StoreIn(string dataDir, bool lockOff = false)
    {
        var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        if (!store.HasKey(LockPrivacy.IsPrivacyAgreeKey))
        {
            Store(store);
        }
        if (lockOff)
        {
            TurnLockOff(store);
        }
        store.SaveNow();
    }

    private static void TurnLockOff(SettingsStore store) => store.SetInt(EnumNames<PrefsStrings>.Of(PrefsStrings.ToddlerLockOff), 1);
}
