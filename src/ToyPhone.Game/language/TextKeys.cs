namespace ToyPhone.Game.Language;

/// <summary>
/// The keys of the texts the game shows. Every language file holds exactly these keys, plus one
/// animal name for each animal of the catalogue (<see cref="Animal"/>).
/// </summary>
public static class TextKeys
{
    /// <summary>The language's own name written in itself, shown on the settings panel's language choice.</summary>
    public const string LanguageName = "language.name";

    public const string ConsentTitle = "consent.title";
    public const string ConsentText = "consent.text";
    public const string ConsentAgree = "consent.agree";
    public const string ConsentNote = "consent.note";
    public const string PrivacyPolicy = "links.privacyPolicy";
    public const string TermsOfUse = "links.termsOfUse";
    public const string GateTitle = "gate.title";
    public const string GateHint = "gate.hint";

    // The gate's one line saying what passing it opens, one for each thing it guards.
    public const string GateForPolicy = "gate.for.policy";
    public const string GateForTerms = "gate.for.terms";
    public const string GateForRate = "gate.for.rate";
    public const string GateForAgree = "gate.for.agree";
    public const string GateForLeave = "gate.for.leave";
    public const string GateForWake = "gate.for.wake";
    public const string GateForLimits = "gate.for.limits";
    public const string GateForFamily = "gate.for.family";
    public const string GateForUnlock = "gate.for.unlock";

    /// <summary>Over the gate's second step: the digits written as words, to be typed.</summary>
    public const string GateWordsHint = "gate.wordsHint";

    public const string GateDigitPrefix = "gate.digit.";

    /// <summary>The key of a digit's word, 0 to 9, for the gate's second step.</summary>
    public static string GateDigit(int digit) => GateDigitPrefix + digit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const string RateTitle = "rate.title";
    public const string RateHint = "rate.hint";
    public const string RateButton = "rate.rate";
    public const string Complain = "rate.complain";
    public const string PromptTitle = "ratePrompt.title";
    public const string PromptRate = "ratePrompt.rate";

    // The grown-ups' limits and the sleeping phone.
    public const string LimitsButton = "limits.button";
    public const string LimitsTitle = "limits.title";
    public const string LimitsVolume = "limits.volume";
    public const string LimitsQuiet = "limits.quiet";
    public const string LimitsMedium = "limits.medium";
    public const string LimitsLoud = "limits.loud";
    public const string LimitsFull = "limits.full";
    public const string LimitsPlayTime = "limits.playTime";
    public const string LimitsQuietHours = "limits.quietHours";
    public const string LimitsOff = "limits.off";
    public const string LimitsToday = "limits.today";
    public const string SleepMore = "sleep.more";
    public const string SleepTomorrow = "sleep.tomorrow";

    /// <summary>The wake card's line saying why the phone sleeps and until when.</summary>
    public const string SleepReasonPlayTime = "sleep.reason.playTime";

    /// <summary>The same for the quiet hours; {0} is the time they end, such as 07:00.</summary>
    public const string SleepReasonQuietHours = "sleep.reason.quietHours";

    // The settings' switches say what they are and whether they are on, in words beside the icons.
    public const string SettingsSound = "settings.sound";
    public const string SettingsMusic = "settings.music";
    public const string SettingsLock = "settings.lock";
    public const string SettingsOn = "settings.on";
    public const string SettingsOff = "settings.off";

    /// <summary>Under the settings panel's lock switch, while the lock is on but the window cannot hold the keyboard.</summary>
    public const string KeyboardNotHeld = "lock.keyboardNotHeld";

    /// <summary>Under the lock switch, while the desktop itself decides whether its shortcuts reach the game (Wayland).</summary>
    public const string DesktopKeepsKeys = "lock.desktopKeepsKeys";

    public const string AnimalPrefix = "animal.";

    /// <summary>Every fixed key, in the order the language files list them.</summary>
    public static readonly IReadOnlyList<string> Fixed = new[]
    {
        LanguageName, ConsentTitle, ConsentText, ConsentAgree, ConsentNote, PrivacyPolicy, TermsOfUse,
        GateTitle, GateHint, GateForPolicy, GateForTerms, GateForRate, GateForAgree, GateForLeave, GateForWake,
        GateForLimits, GateForFamily, GateForUnlock, GateWordsHint,
        GateDigit(0), GateDigit(1), GateDigit(2), GateDigit(3), GateDigit(4), GateDigit(5), GateDigit(6), GateDigit(7), GateDigit(8), GateDigit(9),
        RateTitle, RateHint, RateButton, Complain, PromptTitle, PromptRate,
        LimitsButton, LimitsTitle, LimitsVolume, LimitsQuiet, LimitsMedium, LimitsLoud, LimitsFull,
        LimitsPlayTime, LimitsQuietHours, LimitsOff, LimitsToday, SleepMore, SleepTomorrow,
        SleepReasonPlayTime, SleepReasonQuietHours, SettingsSound, SettingsMusic, SettingsLock, SettingsOn, SettingsOff,
        KeyboardNotHeld, DesktopKeepsKeys,
    }.Concat(Family.FamilyTexts.All).ToArray();

    /// <summary>The key of an animal's name, shown on the call screen.</summary>
    public static string Animal(string animalId) => AnimalPrefix + animalId;

    /// <summary>The keys a language file must hold for a catalogue of these animals.</summary>
    public static IReadOnlyList<string> For(IEnumerable<string> animalIds) => Fixed.Concat(animalIds.Select(Animal)).ToArray();
}
