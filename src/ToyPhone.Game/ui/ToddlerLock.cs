using ToyPhone.Engine.Scene;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;

namespace ToyPhone.Game.Ui;

/// <summary>
/// The toddler lock. While it is on, the game keeps the screen (full screen, the keyboard and the
/// pointer held by the window) and only a grown-up gets out: the back key on the keypad and the
/// window's close request ask the parental gate, and a grown-up's year of birth quits. A fresh
/// install is locked; the settings panel's lock switch turns it off and the choice is stored. A
/// "lock" run option ("on" or "off") wins over the stored choice for one run without storing it.
/// </summary>
public sealed class ToddlerLock : Component
{
    public const string RunOptionName = "lock";

    private bool _locked;

    /// <summary>True while the lock is on.</summary>
    public bool Locked => _locked;

    /// <summary>Raised when the lock is turned on or off, for the switch's picture.</summary>
    public event Action<bool>? Changed;

    /// <summary>
    /// Whether a game started with these settings and run options starts locked, for a window
    /// that wants to know before the scene is built (a locked game fills the screen from its first frame).
    /// </summary>
    public static bool IsOnAtStart(Engine.Settings.SettingsStore settings, IReadOnlyDictionary<string, string> runOptions) =>
        runOptions.TryGetValue(RunOptionName, out var option)
            ? !string.Equals(option, "off", StringComparison.OrdinalIgnoreCase)
            : settings.GetInt(EnumNames<PrefsStrings>.Of(PrefsStrings.ToddlerLockOff)) != 1;

    protected override void OnCreated()
    {
        _locked = IsOnAtStart(World.Settings, World.Services.RunOptions);
        World.Dumping += w => w.WriteBoolean("locked", _locked);
        ApplyToHost();
    }

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(nameof(EventsName.GoodLeave), Leave);
        World.Application.CloseRequested += OnCloseRequested;
    }

    protected override void OnDisabled()
    {
        World.Bus.Unsubscribe(nameof(EventsName.GoodLeave), Leave);
        World.Application.CloseRequested -= OnCloseRequested;
    }

    // The gate is part of the game: the keyboard stays held while it asks, so that a palm on
    // Escape and Super, or Alt+Tab, cannot reach the desktop. Only a grown-up who passed the gate
    // to leave, turning the lock off, or the game's end let it go.
    protected override void OnFrame() => ApplyToHost();

    protected override void OnApplicationQuitting()
    {
        World.Application.GrabsInput = false;
        World.Application.HoldsScreen = false;
    }

    /// <summary>Turns the lock on or off from the settings panel, and stores the choice.</summary>
    public void SetLocked(bool locked)
    {
        if (locked == _locked)
        {
            return;
        }
        _locked = locked;
        World.Settings.SetInt(EnumNames<PrefsStrings>.Of(PrefsStrings.ToddlerLockOff), locked ? 0 : 1);
        World.Log.Info(locked ? "Toddler lock on" : "Toddler lock off");
        ApplyToHost();
        Changed?.Invoke(locked);
    }

    public void Toggle() => SetLocked(!_locked);

    /// <summary>Asks a grown-up whether to leave the game.</summary>
    public void AskToLeave() => World.Bus.Broadcast(nameof(EventsName.CheckLeave));

    private void OnCloseRequested()
    {
        if (_locked)
        {
            AskToLeave();
        }
        else
        {
            World.Application.Quit();
        }
    }

    private void Leave()
    {
        World.Application.GrabsInput = false;
        World.Application.Quit();
    }

    private void ApplyToHost()
    {
        var app = World.Application;
        app.HoldsScreen = _locked;
        app.GrabsInput = _locked && !app.QuitRequested;
    }
}
