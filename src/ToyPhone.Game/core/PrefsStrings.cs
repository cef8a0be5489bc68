namespace ToyPhone.Game.Core;

/// <summary>Keys of the settings store; each is stored under its own name as text.</summary>
public enum PrefsStrings
{
    none,
    Sound,
    Session,
    GameCounter,
    AdsTime,
    RateShow,
    FirstPlay,
    RateStartTime,
    RateGood,
    SessionStartTime,
    NumberOfLevelsOnsession,

    /// <summary>1 once a grown-up has turned the toddler lock off; absent or 0, the game is locked (a fresh install is).</summary>
    ToddlerLockOff,

    /// <summary>The language's code, such as "de", stored as text.</summary>
    Language,

    /// <summary>The grown-up's volume limit, 1 (quiet) to 4 (full), about 6 dB a step; medium (2) at the first start.</summary>
    VolumeLimit,

    /// <summary>Minutes of play a day before the phone says goodbye and sleeps; 0 or absent, no limit.</summary>
    PlayLimitMinutes,

    /// <summary>Quiet hours, minutes after local midnight from which and until which the phone sleeps; equal values (absent), none.</summary>
    QuietFrom,
    QuietTo,

    /// <summary>The local calendar day the play time counts for, as yyyymmdd.</summary>
    PlayDay,

    /// <summary>Seconds of play on <see cref="PlayDay"/>: the window focused, the phone not at rest, and no consent window, gate or grown-up's panel open.</summary>
    PlaySeconds,

    /// <summary>A grown-up woke the phone on <see cref="PlayDay"/> until this many seconds of the day's play (int.MaxValue: until tomorrow).</summary>
    WakeUntilSeconds,

    /// <summary>1 when that waking was given inside the quiet hours: it lasts only until they end.</summary>
    WakeInQuietHours,

    /// <summary>Refused answers at the parental gate since the last grown-up passed it: the rests grow with them, across starts.</summary>
    GateRefusals,

    /// <summary>Whole Unix seconds until which the gate's digits rest; 0 or absent, they do not.</summary>
    GateRestUntil,
}
