using System.Globalization;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Core;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The parental gate: a request/response service on the message bus. A request shows the panel
/// of digit buttons; a plausible adult year of birth leads to a second step, four digits written
/// as words in the game's language and drawn anew each time, typed on the same buttons; only then
/// is the matching response broadcast and the panel hidden. The year is what a parent knows; the
/// words need reading, which a child pressing at random cannot do. The gate performs no guarded
/// action itself: whoever asked listens for the answer. The component lives for the whole run on
/// an object that stays shown, so hiding the panel never drops its subscriptions.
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

    /// <summary>The log line's start when the words are asked; the words follow it as the card shows them.</summary>
    public const string WordsAskedLine = "Gate: the year was right, the words asked are: ";

    /// <summary>The log line when a request shows the gate; the request's check type follows it.</summary>
    public const string AskedLine = "Gate: asked for ";

    /// <summary>The log line when a grown-up passed; the check type follows it.</summary>
    public const string PassedLine = "Gate: passed for ";

    /// <summary>The log line when the gate is put away unanswered.</summary>
    public const string PutAwayLine = "Gate: put away unanswered";

    /// <summary>How many digits the second step spells out.</summary>
    public const int ChallengeDigits = 4;

    /// <summary>The line that says what passing opens, in the game's language.</summary>
    public TextKey? purposeText;

    /// <summary>The year step's hint, replaced by the word step's while it asks.</summary>
    public TextKey? hintText;

    /// <summary>The second step's digits written as words; shown only while that step asks.</summary>
    public TextLabel? gateChallenge;

    /// <summary>The game's language, for the words of the second step and the purpose line.</summary>
    public GameLanguage? language;

    private int _refusedInRow;
    private double _restUntil;
    private double _lastActivity;
    private int[]? _challenge;
    private string _answer = "";

    /// <summary>Raised on every finished attempt: the step (year or words) and whether it was right, for the tools that count.</summary>
    public event Action<GateStep, bool>? Attempted;

    /// <summary>Raised when a rest begins, after too many refused answers.</summary>
    public event Action? RestBegan;

    /// <summary>True while the second step asks for the words' digits.</summary>
    public bool AsksWords => _challenge != null;

    /// <summary>The digits the second step asks for while it asks, for the tests of its words.</summary>
    public IReadOnlyList<int>? Challenge => _challenge;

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

    private readonly Dictionary<TypeCheck, Action> _handlers = new();

    private static string RefusalsKey => EnumNames<PrefsStrings>.Of(PrefsStrings.GateRefusals);

    private static string RestUntilKey => EnumNames<PrefsStrings>.Of(PrefsStrings.GateRestUntil);

    /// <summary>A rest begun before the game was closed goes on after it starts again: quitting is no way round it.</summary>
    protected override void OnCreated()
    {
        var store = World.Settings;
        _refusedInRow = Math.Max(0, store.GetInt(RefusalsKey));
        var left = StoredTime.Get(store, RestUntilKey) - UnixNow();
        if (left > 0)
        {
            // A clock set back does not make the rest longer than the longest one.
            _restUntil = World.Time.UnscaledTime + Math.Min(left, LongestRestSeconds);
        }
    }

    protected override void OnEnabled()
    {
        UpdateView();
        foreach (var row in GateRequest.All)
        {
            var check = row.Check;
            if (!_handlers.TryGetValue(check, out var handler))
            {
                handler = () => Prepare(check);
                _handlers[check] = handler;
            }
            World.Bus.Subscribe(row.Request.ToString(), handler);
        }
    }

    protected override void OnDisabled()
    {
        foreach (var row in GateRequest.All)
        {
            World.Bus.Unsubscribe(row.Request.ToString(), _handlers[row.Check]);
        }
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
        if (_challenge != null)
        {
            TypeWordDigit(digit);
            return;
        }
        _yearString += digit.ToString(CultureInfo.InvariantCulture);
        if (!int.TryParse(_yearString, NumberStyles.None, CultureInfo.InvariantCulture, out _year))
        {
            _year = 0;
        }
        if (_yearString.Length == YearDigits)
        {
            var adult = IsAdultYear(_year);
            Attempted?.Invoke(GateStep.Year, adult);
            _year = 0;
            if (adult)
            {
                AskWords();
            }
            else
            {
                Refused();
            }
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

    /// <summary>
    /// Hides the panel without an answer; the partial year and the check type stay as they are,
    /// and a second step that was asking is dropped: the next try starts with the year again.
    /// </summary>
    public void Hide()
    {
        if (Shown)
        {
            World.Log.Info(PutAwayLine);
        }
        _parentControl?.SetActive(false);
        DropWords();
    }

    /// <summary>Rebuilds the entry's text from the number: a leading 0 vanishes, an empty entry shows nothing.</summary>
    public void UpdateView()
    {
        _yearString = _year != 0 ? _year.ToString(CultureInfo.InvariantCulture) : "";
        if (InputLabel != null)
        {
            InputLabel.Text = _challenge != null ? _answer : _yearString;
        }
    }

    /// <summary>The words of <paramref name="digits"/> in <paramref name="texts"/>, as the second step shows them.</summary>
    public static string WordsOf(IEnumerable<int> digits, LanguageTexts texts) =>
        string.Join(", ", digits.Select(d => texts[TextKeys.GateDigit(d)]));

    /// <summary>Reads the second step's words back into digits; null when one of them is no digit's word in <paramref name="texts"/>.</summary>
    public static IReadOnlyList<int>? DigitsOf(string words, LanguageTexts texts)
    {
        var digits = new List<int>();
        foreach (var word in words.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var digit = Enumerable.Range(0, 10).FirstOrDefault(d => texts[TextKeys.GateDigit(d)] == word, -1);
            if (digit < 0)
            {
                return null;
            }
            digits.Add(digit);
        }
        return digits;
    }

    /// <summary>Every year from 1921 up to and including eighteen years before the local calendar year.</summary>
    private bool IsAdultYear(int year)
    {
        var now = World.Clock.LocalNow.Year;
        return year > EarliestRefusedYear && year < now && now - year >= MinimumAge;
    }

    private double UnixNow() => (World.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>An adult year leads to the words: four digits drawn anew, written out in the game's language.</summary>
    private void AskWords()
    {
        _challenge = new int[ChallengeDigits];
        for (var i = 0; i < _challenge.Length; i++)
        {
            _challenge[i] = World.Random.Range(0, 10);
        }
        _answer = "";
        ShowStep();
        // The words on the card, for whoever drives the window from outside it (its tests).
        World.Log.Info(WordsAskedLine + gateChallenge?.Text);
    }

    private void DropWords()
    {
        if (_challenge == null)
        {
            return;
        }
        _challenge = null;
        _answer = "";
        ShowStep();
        UpdateView();
    }

    /// <summary>Zeros count like any digit here: the words may well begin with "zero".</summary>
    private void TypeWordDigit(int digit)
    {
        _answer += digit.ToString(CultureInfo.InvariantCulture);
        if (_answer.Length < ChallengeDigits)
        {
            UpdateView();
            return;
        }
        var right = _answer == string.Concat(_challenge!.Select(d => d.ToString(CultureInfo.InvariantCulture)));
        Attempted?.Invoke(GateStep.Words, right);
        DropWords();
        if (right)
        {
            Passed();
        }
        else
        {
            Refused();
        }
    }

    private void Passed()
    {
        _refusedInRow = 0;
        foreach (var key in new[] { RefusalsKey, RestUntilKey })
        {
            if (World.Settings.HasKey(key))
            {
                World.Settings.DeleteKey(key);
            }
        }
        World.Log.Info(PassedLine + checkType);
        World.Bus.Broadcast(GateRequest.Of(checkType).Answer.ToString());
        _parentControl?.SetActive(false);
    }

    /// <summary>
    /// Every third refused answer in a row (a year or the words) rests the digits: 30 s the first
    /// time, twice as long each time after, up to 10 minutes, so that a child mashing digits does
    /// not get through. The count and the rest are stored, so a restart does not end them.
    /// </summary>
    private void Refused()
    {
        _refusedInRow++;
        World.Settings.SetInt(RefusalsKey, _refusedInRow);
        if (_refusedInRow % RefusalsBeforeRest != 0)
        {
            return;
        }
        var doublings = _refusedInRow / RefusalsBeforeRest - 1;
        var rest = Math.Min(LongestRestSeconds, FirstRestSeconds * Math.Pow(2, Math.Min(doublings, 16)));
        _restUntil = World.Time.UnscaledTime + rest;
        StoredTime.Set(World.Settings, RestUntilKey, Math.Ceiling(UnixNow() + rest));
        ShowRest(true);
        RestBegan?.Invoke();
    }

    /// <summary>The hint and the words follow the step; the purpose line follows what was asked for.</summary>
    private void ShowStep()
    {
        if (language == null)
        {
            return;
        }
        ShowText(hintText, _challenge != null ? TextKeys.GateWordsHint : TextKeys.GateHint);
        ShowText(purposeText, GateRequest.Of(checkType).Opens);
        if (gateChallenge != null)
        {
            gateChallenge.Text = _challenge != null ? WordsOf(_challenge, language.Current) : "";
            gateChallenge.TextOrigin = $"language \"{language.Code}\", text \"{TextKeys.GateDigitPrefix}*\"";
            gateChallenge.GameObject.SetActive(_challenge != null);
        }
    }

    private static void ShowText(TextKey? text, string key)
    {
        if (text != null)
        {
            text.key = key;
            text.Refresh();
        }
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
        World.Log.Info(AskedLine + check);
        // Every question starts with the year: words asked for another question are not carried over.
        _challenge = null;
        _answer = "";
        ShowStep();
        UpdateView();
        _parentControl?.SetActive(true);
        // The gate answers whoever asked, so it stands in front of every other layer.
        _parentControl?.SetAsLastSibling();
    }
}
