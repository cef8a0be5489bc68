using ToyPhone.Engine.Settings;
using ToyPhone.Game.Scene;

namespace ToyPhone.Bench;

/// <summary>
/// The family the bench plays for: it agreed to the shipped privacy policy at an earlier start and,
/// unless the bench is asked to measure the locked phone, turned the toddler lock off, so that the
/// phone plays in a window rather than the full screen (the floor takes the same size either way).
/// </summary>
public static class Family
{
    public static void Agree(SettingsStore store, bool lockOff = true)
    {
        EarlierAgreement.Store(store);
        if (lockOff)
        {
            store.SetInt("ToddlerLockOff", 1);
        }
    }
}
