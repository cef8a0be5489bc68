using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Settings;

/// <summary>
/// The settings panel's third switch, beside sound and music: the toddler lock, drawn the same
/// way (bright when on, dimmed and crossed out when off).
/// </summary>
public sealed class LockSwitch : Component
{
    public Button? lockBtn;
    public ToddlerLock? toddlerLock;

    protected override void OnFirstRun()
    {
        toddlerLock ??= FindObjectOfType<ToddlerLock>();
        lockBtn?.AddListener(() => toddlerLock?.Toggle());
        if (toddlerLock != null)
        {
            toddlerLock.Changed += Show;
            Show(toddlerLock.Locked);
        }
    }

    private void Show(bool locked) =>
        SettingsController.Paint(lockBtn, locked ? SettingsController.OnColour : SettingsController.OffColour);
}
