using System.Globalization;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>What a grown-up does at the parental gate, and what the gate answers on the bus.</summary>
public static class GatePlay
{
    /// <summary>Every answer the gate broadcasts, one for each thing it guards.</summary>
    public static readonly EventsName[] Responses = GateRequest.All.Select(r => r.Answer).ToArray();

    public static ParentControlManager Gate(this TestGame game) => game.Get<ParentControlManager>();

    public static bool GateShown(this TestGame game) => game.Shown("_parentControl");

    public static string GateLabel(this TestGame game) => game.Gate().InputLabel!.Text;

    /// <summary>Asks for a check the way a requester does, by broadcasting the request; one frame then lays the panel out.</summary>
    public static void Ask(this TestGame game, EventsName request)
    {
        game.World.Bus.Broadcast(request.ToString());
        game.Frames(1);
    }

    /// <summary>Every response broadcast from now on, in order.</summary>
    public static List<EventsName> ListenToAnswers(this TestGame game)
    {
        var heard = new List<EventsName>();
        foreach (var response in Responses)
        {
            game.World.Bus.Subscribe(response.ToString(), () => heard.Add(response));
        }
        return heard;
    }

    /// <summary>Taps the digit buttons of the panel, one tap each.</summary>
    public static void TypeDigits(this TestGame game, string digits)
    {
        foreach (var d in digits)
        {
            game.Tap("_parentControl/digits/" + d);
        }
    }

    public static void TypeYear(this TestGame game, int year) => game.TypeDigits(year.ToString(CultureInfo.InvariantCulture));

    /// <summary>A year of birth the gate takes from a grown-up in any year the tests play in.</summary>
    public const int AdultYear = GrownUpAtGate.AdultYear;

    /// <summary>Passes the gate shown as a grown-up does: a year of birth, then the digits its words spell.</summary>
    public static void PassGate(this TestGame game) => game.Player.Answer();

    /// <summary>The digits the gate's second step spells out in its words, read as a grown-up reads them.</summary>
    public static string ChallengeDigits(this TestGame game) => game.Player.ReadChallenge();

    /// <summary>Presses the star panel's rate button and answers the gate it asks, as a grown-up does.</summary>
    public static void RateAsGrownUp(this TestGame game)
    {
        game.Tap("rateBtn");
        game.PassGate();
    }
}
