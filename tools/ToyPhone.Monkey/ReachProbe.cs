using ToyPhone.Engine.Scene;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Ui;

namespace ToyPhone.Monkey;

/// <summary>
/// Watches the running game from inside its scene, as the last component of every frame: the
/// call screen, the gate, the consent window and the call scheduler's own counting conditions.
/// It reads a handful of fields a frame and allocates nothing while it watches.
/// </summary>
public sealed class ReachProbe : Component
{
    private UIController? _screens;
    private AnimalCall? _scheduler;
    private AnimalCallController? _callScreen;
    private ParentControlManager? _gate;
    private LockPrivacy? _consent;
    private bool _callShown;
    private bool _ringing;
    private bool _gateShown;
    private bool _asleep;
    private double _countable;
    private double _untouched;
    private double _rateStateWithoutPrompt;

    public SessionTally Tally { get; set; } = null!;

    /// <summary>The privacy window covers the game now.</summary>
    public bool ConsentShown => _consent?.Block?.ActiveInHierarchy ?? false;

    public bool GateShown => _gate?._parentControl?.ActiveInHierarchy ?? false;

    protected override void OnFirstRun()
    {
        _screens = World.FindObjectOfType<UIController>();
        _scheduler = World.FindObjectOfType<AnimalCall>();
        _callScreen = World.FindObjectOfType<AnimalCallController>();
        _gate = World.FindObjectOfType<ParentControlManager>();
        _consent = World.FindObjectOfType<LockPrivacy>();
        if (_gate != null)
        {
            _gate.Attempted += Attempted;
            _gate.RestBegan += () => Tally.Rests++;
        }
        foreach (var (what, found) in new (string, object?)[] { ("screen controller", _screens), ("call scheduler", _scheduler), ("call screen", _callScreen), ("parental gate", _gate), ("consent window", _consent) })
        {
            if (found == null)
            {
                Tally.Problems["monkey: the scene has no " + what] = 1;
            }
        }
        if (Tally.StartedAgreed && ConsentShown)
        {
            Tally.Problems["monkey: the consent window is shown although the family agreed before"] = 1;
        }
    }

    /// <summary>The scheduler's own rule for counting idle time: no call, no prompt, no grown-up's window, no rest after missed calls.</summary>
    protected override void OnFixedStep()
    {
        if (_scheduler == null || !_scheduler.Counting)
        {
            return;
        }
        var step = World.Time.FixedDeltaTime;
        _countable += step;
        _untouched += step;
        Tally.LongestCountable = Math.Max(Tally.LongestCountable, _countable);
        Tally.LongestUntouched = Math.Max(Tally.LongestUntouched, _untouched);
    }

    protected override void OnFrame()
    {
        if (World.Input.PointerDown)
        {
            _untouched = 0;
        }
        WatchCalls();
        WatchGate();
        var app = World.Application;
        if (app.HoldsScreen && !app.GrabsInput && !app.QuitRequested)
        {
            Tally.KeyboardFreeSeconds += World.Time.UnscaledDeltaTime;
        }
        WatchRateState();
        WatchSleep();
    }

    /// <summary>When the phone first sleeps, and every time a sleeping phone wakes.</summary>
    private void WatchSleep()
    {
        var asleep = _screens?.state == UIState.sleeping;
        if (asleep && !_asleep)
        {
            Tally.AsleepAt ??= World.Time.UnscaledTime;
        }
        else if (!asleep && _asleep)
        {
            Tally.Woken++;
        }
        _asleep = asleep;
    }

    private void WatchCalls()
    {
        var shown = _screens?.animalCall?.ActiveInHierarchy ?? false;
        var ringing = shown && (_callScreen?.inAceptBtn?.GameObject.ActiveInHierarchy ?? false);
        if (ringing && !_ringing)
        {
            Tally.CallsRung++;
            if (_callScreen?.currentAnimal is { isFamily: true })
            {
                Tally.FamilyCallsRung++;
            }
            CallStarted();
        }
        else if (shown && !_callShown)
        {
            Tally.CallsPlaced++;
            CallStarted();
        }
        if (_ringing && !ringing && shown && (_callScreen?.inCallAccepteble ?? false))
        {
            Tally.CallsAnswered++;
        }
        _callShown = shown;
        _ringing = ringing;
    }

    private void CallStarted()
    {
        _countable = 0;
        _untouched = 0;
    }

    private void WatchGate()
    {
        var shown = GateShown;
        if (shown && !_gateShown)
        {
            Tally.GateOpened++;
        }
        _gateShown = shown;
    }

    private void Attempted(GateStep step, bool right)
    {
        if (step == GateStep.Year)
        {
            Tally.YearTries++;
            Tally.YearPasses += right ? 1 : 0;
        }
        else
        {
            Tally.WordTries++;
            Tally.WordPasses += right ? 1 : 0;
        }
    }

    /// <summary>The gate's panel while it is shown, for the taps that aim at its buttons; null otherwise.</summary>
    public GameObject? ShownGatePanel => GateShown ? _gate!._parentControl : null;

    private void WatchRateState()
    {
        var stuck = _screens != null && _screens.state == UIState.rate_us && !(_screens.rateUsController?.ActiveInHierarchy ?? false);
        _rateStateWithoutPrompt = stuck ? _rateStateWithoutPrompt + World.Time.UnscaledDeltaTime : 0;
        Tally.LongestRateStateWithoutPrompt = Math.Max(Tally.LongestRateStateWithoutPrompt, _rateStateWithoutPrompt);
    }

    /// <summary>A gate answer is a response event broadcast while the gate is shown: only the gate can broadcast then.</summary>
    public void OnBusEvent(string name)
    {
        if (GateShown && IsResponse(name))
        {
            Tally.GateAnswers[name] = Tally.GateAnswers.GetValueOrDefault(name) + 1;
        }
    }

    /// <summary>Requests are named Check... or ...Request; every other event of the grown-ups' bus answers one.</summary>
    public static bool IsResponse(string name) =>
        !name.StartsWith("Check", StringComparison.Ordinal) && !name.EndsWith("Request", StringComparison.Ordinal);
}
