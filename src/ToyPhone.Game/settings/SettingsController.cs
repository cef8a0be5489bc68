using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Settings;

/// <summary>The grown-up's sound and music switches. (Filled in with the settings panel.)</summary>
public sealed class SettingsController : Component
{
    public enum SoundState
    {
        Muted = 0,
        Unmuted = 1,
    }

    public SoundState soundState = SoundState.Unmuted;
    public SoundState musicState = SoundState.Unmuted;
}
