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
}
