namespace ToyPhone.Game.Adult;

/// <summary>
/// The message-bus events of the grown-ups' actions. The bus key of each is the member's name;
/// the events carry no payload. Each request has its answer, broadcast by the parental gate once
/// a grown-up's year of birth was typed.
/// </summary>
public enum EventsName
{
    CheckPolicy,
    CheckTerms,
    RateRequest,
    GoodPolicy,
    GoodTerms,
    RateGoodResponce,

    /// <summary>The consent window's agree button asks; <see cref="GoodAgree"/> answers.</summary>
    CheckAgree,
    GoodAgree,

    /// <summary>Leaving the locked game asks; <see cref="GoodLeave"/> answers.</summary>
    CheckLeave,
    GoodLeave,

    /// <summary>The sleeping phone's wake button asks; <see cref="GoodWake"/> answers.</summary>
    CheckWake,
    GoodWake,

    /// <summary>The settings panel's limits button asks; <see cref="GoodLimits"/> answers.</summary>
    CheckLimits,
    GoodLimits,

    /// <summary>The settings panel's family button asks; <see cref="GoodFamily"/> opens the Family panel.</summary>
    CheckFamily,
    GoodFamily,

    /// <summary>The settings panel's lock switch asks before it turns the lock off; <see cref="GoodUnlock"/> answers.</summary>
    CheckUnlock,
    GoodUnlock,
}
