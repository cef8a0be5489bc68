using System.Globalization;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;

namespace ToyPhone.Game.Scene;

/// <summary>
/// A grown-up at the parental gate, for the tests, tools and scripts that play past it: types a
/// year of birth, then reads the words the gate shows in its <c>gateChallenge</c> label and types
/// their digits, as a person reading them would.
/// </summary>
public static class GrownUpAtGate
{
    /// <summary>A year of birth the gate takes from a grown-up in any year the game is played in.</summary>
    public const int AdultYear = 1980;

    /// <summary>The script command that answers the gate shown, and what it does, for the script runner and its documentation.</summary>
    public const string ScriptCommand = "answer";

    /// <summary>The script commands the game adds to the engine's: <see cref="ScriptCommand"/>.</summary>
    public static IReadOnlyDictionary<string, Action<ScenePlayer, string>> ScriptCommands { get; } =
        new Dictionary<string, Action<ScenePlayer, string>>
        {
            [ScriptCommand] = (player, argument) =>
            {
                if (argument.Length > 0)
                {
                    throw new ScriptException($"{ScriptCommand} takes nothing after it");
                }
                if (!player.IsShown("_parentControl"))
                {
                    throw new ScriptException("no parental gate is shown");
                }
                player.Answer();
            },
        };

    /// <summary>Taps the gate's digit buttons, one tap each.</summary>
    public static void TypeGateDigits(this ScenePlayer player, string digits)
    {
        foreach (var d in digits)
        {
            player.Tap("_parentControl/digits/" + d);
        }
    }

    /// <summary>Types <see cref="AdultYear"/> while the gate asks for a year, then the digits its words spell.</summary>
    public static void Answer(this ScenePlayer player)
    {
        if (!Gate(player).AsksWords)
        {
            player.TypeGateDigits(AdultYear.ToString(CultureInfo.InvariantCulture));
        }
        player.TypeChallenge();
    }

    /// <summary>The digits spelled by the words in the shown <c>gateChallenge</c> label.</summary>
    public static string ReadChallenge(this ScenePlayer player)
    {
        var words = player.Resolve("gateChallenge").GetComponent<TextLabel>()?.Text ?? "";
        var texts = Gate(player).language?.Current ?? throw new ScriptException("the gate has no language");
        var digits = ParentControlManager.DigitsOf(words, texts)
            ?? throw new ScriptException($"the gate's words \"{words}\" are not digits in \"{texts.Code}\"");
        return string.Concat(digits.Select(d => d.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Types the digits the words of the second step spell.</summary>
    public static void TypeChallenge(this ScenePlayer player) => player.TypeGateDigits(player.ReadChallenge());

    private static ParentControlManager Gate(ScenePlayer player) =>
        player.Find("adult").GetComponent<ParentControlManager>() ?? throw new ScriptException("the scene has no parental gate");
}
