using System.Globalization;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The parental gate: a request/response service on the message bus. A request shows the panel
/// of digit buttons; a plausible adult year of birth broadcasts the matching response and hides
/// the panel. The gate performs no guarded action itself: whoever asked listens for the answer.
/// The component lives for the whole run on an object that stays shown, so hiding the panel never
/// drops its subscriptions.
/// </summary>
public sealed class ParentControlManager : Component
{
    private const int YearDigits = 4;
    private const int EarliestRefusedYear = 1920;
    private const int MinimumAge = 18;

    /// <summary>Refused years in a row after which the digits rest.</summary>
    public const int RefusalsBeforeRest = 3;
    public const double FirstRestSeconds = 30;
    public const double LongestRestSeconds = 600;

    /// <summary>Shown over the digits while they rest: a small padlock, no words.</summary>
    public GameObject? restPadlock;

    /// <summary>Dims the digit buttons and stops them reacting while they rest.</summary>
    public CanvasGroup? digits;

    /// <summary>A question nobody answers goes away by itself: a child who opened it is not left in front of it.</summary>
    public const double UnansweredSeconds = 60;

    private int _refusedInRow;
    private double _restUntil;
    private double _lastActivity;

    /// <summary>True while the digits do not react, after too many refused years in a row.</summary>
    public bool Resting => World.Time.UnscaledTime < _restUntil;

    /// <summary>True while the gate's panel is shown.</summary>
    public bool Shown => _parentControl != null && _parentControl.ActiveSelf;

    /// <summary>The gate panel, hidden until a check is asked for.</summary>
    public GameObject? _parentControl;

    /// <summary>Shows the digits typed so far.</summary>
    public TextLabel? InputLabel;

    /// <summary>The entry as a number; 0 for an empty entry.</summary>
    public int _year;

    /// <summary>The entry as digits, rebuilt from <see cref="_year"/> except between a press and its test.</summary>
    public string _yearString = "";

    public TypeCheck checkType;

    protected override void OnEnabled()
    {
        UpdateView();
        World.Bus.Subscribe(nameof(EventsName.RateRequest), PrepareForRateUs);
        World.Bus.Subscribe(nameof(EventsName.CheckPolicy), PrepareForPolicy);
        World.Bus.Subscribe(nameof(EventsName.CheckTerms), PrepareForTerms);
        World.Bus.Subscribe(nameof(EventsName.CheckAgree), PrepareForAgree);
        World.Bus.Subscribe(nameof(EventsName.CheckLeave), PrepareForLeave);
        World.Bus.Subscribe(nameof(EventsName.CheckWake), PrepareForWake);
        World.Bus.Subscribe(nameof(EventsName.CheckLimits), PrepareForLimits);
        World.Bus.Subscribe(nameof(EventsName.CheckFamily), PrepareForFamily);
        World.Bus.Subscribe(nameof(EventsName.CheckUnlock), PrepareForUnlock);
    }

    protected override void OnDisabled()
    {
        World.Bus.Unsubscribe(nameof(EventsName.RateRequest), PrepareForRateUs);
        World.Bus.Unsubscribe(nameof(EventsName.CheckPolicy), PrepareForPolicy);
        World.Bus.Unsubscribe(nameof(EventsName.CheckTerms), PrepareForTerms);
        World.Bus.Unsubscribe(nameof(EventsName.CheckAgree), PrepareForAgree);
        World.Bus.Unsubscribe(nameof(EventsName.CheckLeave), PrepareForLeave);
        World.Bus.Unsubscribe(nameof(EventsName.CheckWake), PrepareForWake);
        World.Bus.Unsubscribe(nameof(EventsName.CheckLimits), PrepareForLimits);
        World.Bus.Unsubscribe(nameof(EventsName.CheckFamily), PrepareForFamily);
        World.Bus.Unsubscribe(nameof(EventsName.CheckUnlock), PrepareForUnlock);
    }

    /// <summary>The rest after refused years ends on the game's clock; the digits come back by themselves.</summary>
    protected override void OnFrame()
    {
        ShowRest(Resting);
        if (Shown && World.Time.UnscaledTime - _lastActivity >= UnansweredSeconds)
        {
            Hide();
        }
    }

    /// <summary>One digit button, 0 to 9, was pressed. The fourth digit always ends the attempt.</summary>
    public void ButtonClick(int digit)
    {
        _lastActivity = World.Time.UnscaledTime;
        if (Resting)
        {
            return;
        }
        _yearString += digit.ToString(CultureInfo.InvariantCulture);
        if (!int.TryParse(_yearString, NumberStyles.None, CultureInfo.InvariantCulture, out _year))
        {
            _year = 0;
        }
        if (_yearString.Length == YearDigits)
        {
            if (IsAdultYear(_year))
            {
                _refusedInRow = 0;
                World.Bus.Broadcast(ResponseFor(checkType).ToString());
                _parentControl?.SetActive(false);
            }
            else
            {
                Refused();
            }
            _year = 0;
            UpdateView();
        }
        else if (_yearString.Length < YearDigits)
        {
            UpdateView();
        }
    }

    public void PrepareForRateUs() => Prepare(TypeCheck.rateUs);

    public void PrepareForPolicy() => Prepare(TypeCheck.policy);

    public void PrepareForTerms() => Prepare(TypeCheck.terms);

    public void PrepareForAgree() => Prepare(TypeCheck.agree);

    public void PrepareForLeave() => Prepare(TypeCheck.leave);

    public void PrepareForWake() => Prepare(TypeCheck.wake);

    public void PrepareForLimits() => Prepare(TypeCheck.limits);
    public void PrepareForFamily() => Prepare(TypeCheck.family);

    public void PrepareForUnlock() => Prepare(TypeCheck.unlock);

    /// <summary>Hides the panel without an answer; the partial entry and the check type stay as they are.</summary>
    public void Hide() => _parentControl?.SetActive(false);

    /// <summary>Rebuilds the entry's text from the number: a leading 0 vanishes, an empty entry shows nothing.</summary>
    public void UpdateView()
    {
        _yearString = _year != 0 ? _year.ToString(CultureInfo.InvariantCulture) : "";
        if (InputLabel != null)
        {
            InputLabel.Text = _yearString;
        }
    }

    /// <summary>Every year from 1921 up to and including eighteen years before the local calendar year.</summary>
    private bool IsAdultYear(int year)
    {
        var now = World.Clock.LocalNow.Year;
        return year > EarliestRefusedYear && year < now && now - year >= MinimumAge;
    }

    private static EventsName ResponseFor(TypeCheck check) => check switch
    {
        TypeCheck.policy => EventsName.GoodPolicy,
        TypeCheck.terms => EventsName.GoodTerms,
        TypeCheck.agree => EventsName.GoodAgree,
        TypeCheck.leave => EventsName.GoodLeave,
        TypeCheck.wake => EventsName.GoodWake,
        TypeCheck.limits => EventsName.GoodLimits,
        TypeCheck.family => EventsName.GoodFamily,
        TypeCheck.unlock => EventsName.GoodUnlock,
        _ => EventsName.RateGoodResponce,
    };

    /// <summary>
    /// Every third refused year in a row rests the digits: 30 s the first time, twice as long each
    /// time after, up to 10 minutes, so that a child mashing digits does not get through.
    /// </summary>
    private void Refused()
    {
        _refusedInRow++;
        if (_refusedInRow % RefusalsBeforeRest != 0)
        {
            return;
        }
        var doublings = _refusedInRow / RefusalsBeforeRest - 1;
        var rest = Math.Min(LongestRestSeconds, FirstRestSeconds * Math.Pow(2, Math.Min(doublings, 16)));
        _restUntil = World.Time.UnscaledTime + rest;
        ShowRest(true);
    }

    private void ShowRest(bool resting)
    {
        if (restPadlock != null && restPadlock.ActiveSelf != resting)
        {
            restPadlock.SetActive(resting);
        }
        if (digits != null)
        {
            digits.Alpha = resting ? 0.35f : 1f;
            digits.Interactable = !resting;
        }
    }

    private void Prepare(TypeCheck check)
    {
        checkType = check;
        _lastActivity = World.Time.UnscaledTime;
        _parentControl?.SetActive(true);
        // The gate answers whoever asked, so it stands in front of every other layer.
        _parentControl?.SetAsLastSibling();
    }
}
