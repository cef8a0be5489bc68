using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Ui;

/// <summary>
/// While the toddler lock is on, the settings button opens its panel only after it has been held
/// for <see cref="HoldSeconds"/>: a ring of beads fills around it while it is held, and a tap, or
/// a finger that slides off, does nothing. A toddler taps; a grown-up can wait two seconds.
/// </summary>
public sealed class SettingsHold : Component
{
    public const float HoldSeconds = 2f;

    public Button? settingsBtn;

    /// <summary>The beads of the ring, clockwise from the top; lit one after another while held.</summary>
    public List<GameObject> beads = new();

    public UIController? controller;
    public ToddlerLock? toddlerLock;

    private bool _holding;
    private float _held;
    private int _lit;

    /// <summary>How far the ring has filled, 0 to 1.</summary>
    public float Progress => Math.Clamp(_held / HoldSeconds, 0f, 1f);

    protected override void OnFirstRun()
    {
        Light(0);
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (toddlerLock == null || !toddlerLock.Locked || settingsBtn == null)
        {
            Stop();
            return;
        }
        if (input.PointerDown)
        {
            _holding = OnButton();
            _held = 0;
        }
        else if (_holding && (!input.PointerHeld || !OnButton()))
        {
            Stop();
        }
        if (!_holding)
        {
            return;
        }
        _held += World.Time.UnscaledDeltaTime;
        if (_held >= HoldSeconds)
        {
            Stop();
            controller?.OpenSettings();
            return;
        }
        Light((int)(Progress * beads.Count));
    }

    private bool OnButton()
    {
        var hit = World.Ui.HitTest(World.Input.PointerPosition);
        return settingsBtn!.IsActiveAndEnabled && hit?.GetComponentInParent<Button>() == settingsBtn;
    }

    private void Stop()
    {
        _holding = false;
        _held = 0;
        Light(0);
    }

    private void Light(int count)
    {
        if (count == _lit && count != 0)
        {
            return;
        }
        _lit = count;
        for (var i = 0; i < beads.Count; i++)
        {
            var lit = i < count;
            if (beads[i].ActiveSelf != lit)
            {
                beads[i].SetActive(lit);
            }
        }
    }
}
