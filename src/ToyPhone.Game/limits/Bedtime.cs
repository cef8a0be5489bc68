using System.Globalization;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Core;
using ToyPhone.Game.Language;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Limits;

/// <summary>
/// The day's play time and the quiet hours. Play time is time with the window focused and the
/// phone not at rest, counted per local calendar day and kept in the store, so a restart does not
/// reset it. When the day's limit is reached (or the quiet hours begin), an animal calls to say
/// goodbye, and after that call the phone sleeps: a calm night screen over everything, keys and
/// calls silent. Started inside the quiet hours or after the day's time is up, the phone starts
/// asleep. A grown-up wakes it through the parental gate, for ten more minutes of play or until
/// tomorrow. By itself it wakes once no reason to sleep is left: put to sleep by the day's time,
/// at the next local day; by the quiet hours, when they end. A grown-up's waking inside the quiet
/// hours lasts only until they end, and one for the day's time does not hold off the quiet hours.
/// </summary>
public sealed class Bedtime : Component
{
    /// <summary>The day's limits a grown-up can choose, in minutes; 0 is none.</summary>
    public static readonly int[] PlayLimitChoices = { 0, 10, 20, 30, 45, 60 };

    public const int MoreMinutes = 10;

    public static readonly Color DimmedPortrait = new(0.35f, 0.4f, 0.62f, 1f);

    /// <summary>The count is written to the store this often while it grows (and when the game loses focus or quits).</summary>
    public const double SaveEverySeconds = 10;

    public UIController? controller;
    public AnimalCall? scheduler;
    public AnimalCallController? calls;
    public SettingsController? settings;
    public GameLanguage? language;
    public AudioSource? music;
    public ParentControlManager? gate;

    /// <summary>The night screen, and on it the grown-up's wake button and the card with the two choices.</summary>
    public GameObject? sleepPanel;
    public Image? sleepingAnimal;
    public Button? wakeBtn;
    public WakeCard? wakeChoice;
    public Button? moreBtn;
    public Button? tomorrowBtn;
    public Button? stayAsleepBtn;

    /// <summary>The wake card's line: why the phone sleeps, and until when.</summary>
    public TextLabel? wakeReason;

    /// <summary>The goodbye clip of each language, by code; a language without one uses English.</summary>
    public Dictionary<string, AudioClip> goodbyeClips = new(StringComparer.Ordinal);

    public int playLimitMinutes;
    public QuietHours quietHours;

    private int _day;
    private double _played;
    private int _wakeUntil;
    private double _unsaved;
    private bool _wakeInQuiet;
    private bool _focused = true;
    private bool _asleep;
    private bool _goodbyeUnderWay;
    private bool _startAsleep;

    public bool Asleep => _asleep;

    /// <summary>Seconds of play counted today.</summary>
    public double PlayedToday => _played;

    protected override void OnFirstRun()
    {
        var prefs = PrefsManager.instance;
        playLimitMinutes = Math.Max(0, prefs.GetInt(PrefsStrings.PlayLimitMinutes));
        quietHours = new QuietHours(prefs.GetInt(PrefsStrings.QuietFrom), prefs.GetInt(PrefsStrings.QuietTo));
        _day = prefs.GetInt(PrefsStrings.PlayDay);
        _played = Math.Max(0, prefs.GetInt(PrefsStrings.PlaySeconds));
        _wakeUntil = prefs.GetInt(PrefsStrings.WakeUntilSeconds);
        _wakeInQuiet = prefs.GetInt(PrefsStrings.WakeInQuietHours) == 1;
        NewDayIfItIs();
        ForgetQuietWakingAfterTheQuietHours();
        wakeBtn?.AddListener(() => World.Bus.Broadcast(nameof(EventsName.CheckWake)));
        moreBtn?.AddListener(() => Wake(MoreMinutes));
        tomorrowBtn?.AddListener(() => Wake(null));
        stayAsleepBtn?.AddListener(() => wakeChoice?.Hide());
        World.Bus.Subscribe(nameof(EventsName.GoodWake), OfferWaking);
        sleepPanel?.SetActive(false);
        wakeChoice?.Hide();
        // A start inside the quiet hours, or after the day's time is up: asleep from the first
        // frame, once every screen has set itself up.
        _startAsleep = SleepDue;
    }

    protected override void OnFocusChanged(bool hasFocus)
    {
        _focused = hasFocus;
        if (!hasFocus)
        {
            Save();
        }
    }

    protected override void OnApplicationQuitting() => Save();

    protected override void OnFrame()
    {
        NewDayIfItIs();
        ForgetQuietWakingAfterTheQuietHours();
        if (_startAsleep)
        {
            _startAsleep = false;
            Sleep();
        }
        if (_asleep && !SleepDue)
        {
            World.Log.Info("The phone wakes by itself: a new day, or the quiet hours are over");
            Rouse();
        }
        if (_asleep)
        {
            if (controller != null && controller.state != UIState.sleeping)
            {
                // Whatever showed a screen underneath, the night screen stays in front.
                controller.state = UIState.sleeping;
                sleepPanel?.SetAsLastSibling();
            }
            return;
        }
        if (_goodbyeUnderWay)
        {
            if (calls != null && calls.GoodbyeSaid)
            {
                calls.EndGoodbye();
            }
            if (controller == null || !controller.CallShown)
            {
                _goodbyeUnderWay = false;
                // The clock may have moved past the reason while the animal spoke.
                if (SleepDue)
                {
                    Sleep();
                }
            }
            return;
        }
        // The day's time is the child's: not the consent window, the gate or a grown-up's panel.
        if (_focused && !World.Application.AtRest && !(controller?.GrownUpPanelShown ?? false))
        {
            _played += World.Time.UnscaledDeltaTime;
            _unsaved += World.Time.UnscaledDeltaTime;
            if (_unsaved >= SaveEverySeconds)
            {
                Save();
            }
        }
        // Nobody is sent to bed in the middle of a call or while a grown-up has a panel open.
        if (SleepDue && controller is { CallShown: false, GrownUpPanelShown: false })
        {
            SayGoodbye();
        }
    }

    /// <summary>True when the day's time is up or it is the quiet hours, and no grown-up has woken the phone for now.</summary>
    public bool SleepDue
    {
        get
        {
            var timeUp = playLimitMinutes > 0 && _played >= playLimitMinutes * 60.0;
            var woken = _wakeUntil > 0 && _played < _wakeUntil;
            var quiet = quietHours.Contains(World.Clock.LocalNow);
            return (timeUp && !woken) || (quiet && !(woken && _wakeInQuiet));
        }
    }

    /// <summary>Sets the day's limit (0 for none) and keeps it.</summary>
    public void SetPlayLimit(int minutes)
    {
        playLimitMinutes = Math.Max(0, minutes);
        PrefsManager.instance.SetInt(PrefsStrings.PlayLimitMinutes, playLimitMinutes);
    }

    /// <summary>Sets the quiet hours (equal ends for none) and keeps them.</summary>
    public void SetQuietHours(QuietHours hours)
    {
        quietHours = hours;
        PrefsManager.instance.SetInt(PrefsStrings.QuietFrom, hours.From);
        PrefsManager.instance.SetInt(PrefsStrings.QuietTo, hours.To);
    }

    /// <summary>An animal calls to say goodbye; when the call is over, the phone sleeps.</summary>
    public void SayGoodbye()
    {
        var animals = scheduler?.animals;
        if (calls == null || controller == null || animals == null || animals.Length == 0)
        {
            Sleep();
            return;
        }
        _goodbyeUnderWay = true;
        Save();
        // The log names the reason, so that a grown-up reading it knows which limit sent the phone to bed.
        World.Log.Info(quietHours.Contains(World.Clock.LocalNow) ? "Quiet hours: the goodbye call" : "Play time is up: the goodbye call");
        calls.goodbyeClip = GoodbyeClip();
        controller.OpenAnimalCall(AnimalCall.CallState.In, animals[World.Random.Range(0, animals.Length)]);
    }

    /// <summary>The night screen: over everything but the gate, the music silent, no call comes.</summary>
    public void Sleep()
    {
        _asleep = true;
        Save();
        World.Log.Info("The phone sleeps");
        controller?.HideAnimalCall();
        // A family caller's photo is no sleeping animal: the night screen keeps the animal it shows.
        if (sleepingAnimal != null && scheduler?.lastAnimal is { isFamily: false } animal)
        {
            sleepingAnimal.Sprite = animal.asleepImg;
            // A portrait without a sleeping picture of its own is at least dimmed into the night.
            sleepingAnimal.Color = ReferenceEquals(animal.asleepImg, animal.avatarImg) ? DimmedPortrait : Color.White;
        }
        wakeChoice?.Hide();
        sleepPanel?.SetActive(true);
        sleepPanel?.SetAsLastSibling();
        if (music != null)
        {
            music.Mute = true;
        }
        if (controller != null)
        {
            controller.state = UIState.sleeping;
        }
    }

    /// <summary>The gate let a grown-up through: the two choices.</summary>
    private void OfferWaking()
    {
        if (_asleep)
        {
            if (wakeReason != null && language != null)
            {
                wakeReason.Text = SleepReason(language);
            }
            wakeChoice?.Show();
        }
    }

    /// <summary>
    /// Why the phone sleeps, in the game's language: the quiet hours, until they end, or else the
    /// day's play time, until tomorrow. Quiet hours name their end even when the day's time is
    /// up as well, since a new day begins inside them.
    /// </summary>
    public string SleepReason(GameLanguage texts) => quietHours.Contains(World.Clock.LocalNow)
        ? string.Format(CultureInfo.InvariantCulture, texts.Text(TextKeys.SleepReasonQuietHours), quietHours.EndText)
        : texts.Text(TextKeys.SleepReasonPlayTime);

    /// <summary>Wakes the phone for <paramref name="minutes"/> more minutes of play, or (null) until tomorrow.</summary>
    public void Wake(int? minutes)
    {
        _wakeUntil = minutes is { } more ? (int)Math.Min(int.MaxValue, _played + more * 60.0) : int.MaxValue;
        _wakeInQuiet = quietHours.Contains(World.Clock.LocalNow);
        World.Log.Info(minutes == null ? "A grown-up woke the phone until tomorrow" : $"A grown-up woke the phone for {minutes.Value} minutes");
        Rouse();
    }

    /// <summary>Back to the keypad with the music as the settings have it; a gate still asking to wake the phone goes too.</summary>
    private void Rouse()
    {
        _asleep = false;
        Save();
        if (gate is { Shown: true, checkType: TypeCheck.wake })
        {
            gate.Hide();
        }
        wakeChoice?.Hide();
        sleepPanel?.SetActive(false);
        if (music != null)
        {
            music.Mute = settings?.musicState == SettingsController.SoundState.Muted;
        }
        controller?.OpenGamePlay();
    }

    private AudioClip? GoodbyeClip()
    {
        var code = language?.Code ?? "en";
        return goodbyeClips.TryGetValue(code, out var clip) ? clip : goodbyeClips.GetValueOrDefault("en");
    }

    /// <summary>A new local calendar day starts the count again and forgets the grown-up's waking.</summary>
    private void NewDayIfItIs()
    {
        var today = Today();
        if (today == _day)
        {
            return;
        }
        _day = today;
        // A grown-up's waking inside quiet hours that run past midnight holds until they end,
        // with what was left of it; any other waking was for the day that ended.
        var inQuiet = _wakeInQuiet && quietHours.Contains(World.Clock.LocalNow) && _played < _wakeUntil;
        _wakeUntil = !inQuiet ? 0 : _wakeUntil == int.MaxValue ? int.MaxValue : (int)(_wakeUntil - _played);
        _wakeInQuiet = inQuiet;
        _played = 0;
        Save();
    }

    private void ForgetQuietWakingAfterTheQuietHours()
    {
        if (_wakeInQuiet && !quietHours.Contains(World.Clock.LocalNow))
        {
            _wakeInQuiet = false;
            _wakeUntil = 0;
            Save();
        }
    }

    private int Today()
    {
        var local = World.Clock.LocalNow;
        return local.Year * 10000 + local.Month * 100 + local.Day;
    }

    /// <summary>Writes the day, its play time and the grown-up's waking, each only when it changed.</summary>
    private void Save()
    {
        _unsaved = 0;
        Keep(PrefsStrings.PlayDay, _day);
        Keep(PrefsStrings.PlaySeconds, (int)Math.Min(int.MaxValue, _played));
        Keep(PrefsStrings.WakeUntilSeconds, _wakeUntil);
        Keep(PrefsStrings.WakeInQuietHours, _wakeInQuiet ? 1 : 0);
    }

    private static void Keep(PrefsStrings key, int value)
    {
        var prefs = PrefsManager.instance;
        if (prefs.GetInt(key) != value || !prefs.World.Settings.HasKey(EnumNames<PrefsStrings>.Of(key)))
        {
            prefs.SetInt(key, value);
        }
    }

    /// <summary>Today's play time as minutes, for the grown-ups' panel.</summary>
    public string PlayedText() => ((int)(_played / 60)).ToString(CultureInfo.InvariantCulture);
}
