using ToyPhone.Game.Language;

namespace ToyPhone.Game.Adult;

/// <summary>
/// One thing the parental gate guards: the bus request that asks for it, the answer broadcast
/// once a grown-up has passed, and the key of the short line that tells the grown-up what passing opens.
/// </summary>
public sealed record GateRequest(TypeCheck Check, EventsName Request, EventsName Answer, string Opens)
{
    /// <summary>Every request the gate answers: the one table the gate subscribes from and answers by.</summary>
    public static readonly IReadOnlyList<GateRequest> All = new GateRequest[]
    {
        new(TypeCheck.policy, EventsName.CheckPolicy, EventsName.GoodPolicy, TextKeys.GateForPolicy),
        new(TypeCheck.terms, EventsName.CheckTerms, EventsName.GoodTerms, TextKeys.GateForTerms),
        new(TypeCheck.rateUs, EventsName.RateRequest, EventsName.RateGoodResponce, TextKeys.GateForRate),
        new(TypeCheck.agree, EventsName.CheckAgree, EventsName.GoodAgree, TextKeys.GateForAgree),
        new(TypeCheck.leave, EventsName.CheckLeave, EventsName.GoodLeave, TextKeys.GateForLeave),
        new(TypeCheck.wake, EventsName.CheckWake, EventsName.GoodWake, TextKeys.GateForWake),
        new(TypeCheck.limits, EventsName.CheckLimits, EventsName.GoodLimits, TextKeys.GateForLimits),
        new(TypeCheck.family, EventsName.CheckFamily, EventsName.GoodFamily, TextKeys.GateForFamily),
        new(TypeCheck.unlock, EventsName.CheckUnlock, EventsName.GoodUnlock, TextKeys.GateForUnlock),
    };

    /// <summary>The row of <paramref name="check"/>.</summary>
    public static GateRequest Of(TypeCheck check) => All.First(r => r.Check == check);
}
