using ToyPhone.Engine.App;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Settings;

/// <summary>
/// The settings panel's third switch, beside sound and music: the toddler lock, drawn the same
/// way (bright when on, dimmed and crossed out when off). Under it, while the lock is on, a note
/// tells the grown-up when the window cannot hold the keyboard on this desktop, so that nobody
/// trusts a lock that lets Super or Alt+Tab through.
/// </summary>
public sealed class LockSwitch : Component
{
    public Button? lockBtn;
    public ToddlerLock? toddlerLock;

    /// <summary>The note under the switch; its text key follows what the window reports.</summary>
    public TextKey? keyboardNote;

    private string? _told;

    protected override void OnFirstRun()
    {
        lockBtn?.AddListener(Pressed);
        if (toddlerLock != null)
        {
            toddlerLock.Changed += Show;
            Show(toddlerLock.Locked);
        }
        ShowKeyboardNote();
    }

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(nameof(EventsName.GoodUnlock), Unlock);
        ShowKeyboardNote();
    }

    // The settings panel opens to a held gear, which a toddler's hand can manage too: turning the
    // lock off asks a grown-up's year of birth, as leaving does. Turning it on asks nothing.
    private void Pressed()
    {
        if (toddlerLock is not { Locked: true })
        {
            toddlerLock?.Toggle();
            return;
        }
        World.Bus.Broadcast(nameof(EventsName.CheckUnlock));
    }

    private void Unlock()
    {
        if (toddlerLock is { Locked: true })
        {
            toddlerLock.Toggle();
        }
    }

    // The window reports every frame; a grab another program holds can come and go while the panel is open.
    protected override void OnFrame() => ShowKeyboardNote();

    protected override void OnDisabled()
    {
        World.Bus.Unsubscribe(nameof(EventsName.GoodUnlock), Unlock);
        _told = null;
    }

    /// <summary>The note's text for what the window reports while the lock is on; null when all is held.</summary>
    public static string? NoteFor(bool locked, KeyboardHold hold) => !locked ? null : hold switch
    {
        KeyboardHold.NotHeld => TextKeys.KeyboardNotHeld,
        KeyboardHold.DesktopDecides => TextKeys.DesktopKeepsKeys,
        _ => null,
    };

    private void Show(bool locked)
    {
        SettingsController.Paint(lockBtn, locked ? SettingsController.OnColour : SettingsController.OffColour);
        ShowKeyboardNote();
    }

    private void ShowKeyboardNote()
    {
        if (keyboardNote == null || GameObject.World == null)
        {
            return;
        }
        var key = NoteFor(toddlerLock?.Locked == true, World.Application.KeyboardHold);
        keyboardNote.GameObject.SetActive(key != null);
        if (key == null || key == _told)
        {
            return;
        }
        _told = key;
        keyboardNote.key = key;
        keyboardNote.Refresh();
        World.Log.Info($"Settings: the lock switch says \"{key}\"");
    }
}
