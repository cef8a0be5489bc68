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
    }

    protected override void OnDisabled()
    {
        World.Bus.Unsubscribe(nameof(EventsName.RateRequest), PrepareForRateUs);
        World.Bus.Unsubscribe(nameof(EventsName.CheckPolicy), PrepareForPolicy);
        World.Bus.Unsubscribe(nameof(EventsName.CheckTerms), PrepareForTerms);
    }

    /// <summary>One digit button, 0 to 9, was pressed. The fourth digit always ends the attempt.</summary>
    public void ButtonClick(int digit)
    {
        _yearString += digit.ToString(CultureInfo.InvariantCulture);
        if (!int.TryParse(_yearString, NumberStyles.None, CultureInfo.InvariantCulture, out _year))
        {
            _year = 0;
        }
        if (_yearString.Length == YearDigits)
        {
            if (IsAdultYear(_year))
            {
                World.Bus.Broadcast(ResponseFor(checkType).ToString());
                _parentControl?.SetActive(false);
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
        _ => EventsName.RateGoodResponce,
    };

    private void Prepare(TypeCheck check)
    {
        checkType = check;
        _parentControl?.SetActive(true);
    }
}
