namespace ToyPhone.Game.Adult;

/// <summary>
/// The message-bus events of the grown-ups' actions. The bus key of each is the member's name;
/// the events carry no payload.
/// </summary>
public enum EventsName
{
    CheckPolicy,
    CheckTerms,
    RateRequest,
    GoodPolicy,
    GoodTerms,
    RateGoodResponce,
}
