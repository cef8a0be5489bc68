using ToyPhone.Engine.Settings;
using ToyPhone.Game.Scene;

namespace ToyPhone.Bench;

/// <summary>
/// The family the bench plays for: it agreed to the shipped privacy policy at an earlier start and
/// turned the toddler lock off, so that the bench measures the phone in a window the size of its
/// floor's, not the consent window or a full screen.
/// </summary>
public static class Family
{
    public static void Agree(SettingsStore store)
    {
        EarlierAgreement.Store(store);
        store.SetInt("ToddlerLockOff", 1);
    }
}
