using System.Globalization;
using System.Text;
using System.Text.Json;
using ToyPhone.Engine.App;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>
/// The grown-ups' panels, opened through the real game and read from the scene dump: every shown
/// button and text of a panel keeps a clear gap from the others and from its card's edge, so that
/// nothing is squeezed onto a border or half under a neighbour. The close buttons sit on the
/// card's corner on purpose and are left out of the edge rule.
/// </summary>
public class PanelLayoutTests
{
    /// <summary>In canvas units, about three pixels in a 1366 x 768 window.</summary>
    private const float Gap = 8;

    /// <summary>A panel, how a person opens it, and its parts that sit on a card of their own (such as the row of languages).</summary>
    public sealed record PanelScreen(string Name, string Panel, Action<TestGame> Open, string[] Apart, bool Locked = false, Action<string>? Prepare = null)
    {
        public override string ToString() => Name;
    }

    public static readonly TheoryData<PanelScreen> Screens = new()
    {
        new PanelScreen("settings panel, locked, the keyboard not held", "screens/settingsController", game =>
        {
            game.World.Application.KeyboardHold = KeyboardHold.NotHeld;
            game.Player.Down("settingsBtn");
            game.Wait(2.1);
            game.Player.Up();
            Assert.True(game.Shown("settingsController/keyboardNote"));
        }, Apart: ["languages", "familyPanel"], Locked: true),
        new PanelScreen("family panel, a caller with a long name and every clip chosen", "screens/settingsController/familyPanel", game =>
        {
            Family.FamilyPlay.OpenFamilyPanel(game);
            game.Tap("callers/caller0");
        }, Apart: [], Prepare: dataDir => Family.FamilyPlay.CallerFolder(dataDir, "Tante Maximiliane-Sophie", clips: ToyPhone.Game.Family.FamilyBook.MaxClips)),
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_and_text_keeps_clear_of_the_others_and_of_the_card_edge(PanelScreen screen)
    {
        string? dataDir = null;
        if (screen.Prepare != null)
        {
            dataDir = TestGame.NewDataDir();
            screen.Prepare(dataDir);
        }
        try
        {
            using var game = new TestGame(agreedToPrivacy: true, locked: screen.Locked, dataDir: dataDir);
            game.Frames(2);
            screen.Open(game);
            game.Frames(2);
            var faults = Crowding(game.LastDump(), screen.Panel, screen.Apart);
            Assert.True(faults.Length == 0, $"{screen.Name}:\n{faults}");
        }
        finally
        {
            if (dataDir != null)
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>The panel's own buttons and texts (a button's label counts as the button) that touch each other or the card's edge; one line each.</summary>
    private static string Crowding(JsonElement dump, string panel, string[] apart)
    {
        var shown = new Dictionary<string, JsonElement>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("active").GetBoolean() && o.GetProperty("opacity").GetDouble() > 0.001 && o.TryGetProperty("rect", out _))
            {
                shown.TryAdd(o.GetProperty("path").GetString()!, o);
            }
        }
        var card = Rect(shown[panel + "/card"]);
        var parts = shown
            .Where(p => p.Key.StartsWith(panel + "/", StringComparison.Ordinal) && IsPart(p.Value))
            .Where(p => !apart.Any(a => p.Key.StartsWith(panel + "/" + a + "/", StringComparison.Ordinal)))
            .Select(p => (Path: p.Key, Rect: Rect(p.Value)))
            .ToList();
        parts.RemoveAll(part => parts.Any(other => part.Path.StartsWith(other.Path + "/", StringComparison.Ordinal)));

        var faults = new StringBuilder();
        for (var i = 0; i < parts.Count; i++)
        {
            if (!parts[i].Path.EndsWith("loseBtn", StringComparison.Ordinal) && !Inside(parts[i].Rect, card, Gap))
            {
                faults.AppendLine($"{parts[i].Path} {Show(parts[i].Rect)} is within {Gap} of the card's edge {Show(card)}");
            }
            for (var j = i + 1; j < parts.Count; j++)
            {
                if (Near(parts[i].Rect, parts[j].Rect, Gap))
                {
                    faults.AppendLine($"{parts[i].Path} {Show(parts[i].Rect)} and {parts[j].Path} {Show(parts[j].Rect)} are closer than {Gap}");
                }
            }
        }
        return faults.ToString();
    }

    private static bool IsPart(JsonElement o) =>
        o.TryGetProperty("interactable", out _) || o.TryGetProperty("text", out var text) && text.GetString() is { Length: > 0 };

    private static (float X, float Y, float W, float H) Rect(JsonElement o)
    {
        var r = o.GetProperty("rect");
        return (r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
    }

    private static bool Inside((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) card, float margin) =>
        a.X >= card.X + margin && a.Y >= card.Y + margin && a.X + a.W <= card.X + card.W - margin && a.Y + a.H <= card.Y + card.H - margin;

    private static bool Near((float X, float Y, float W, float H) a, (float X, float Y, float W, float H) b, float gap) =>
        a.X < b.X + b.W + gap && b.X < a.X + a.W + gap && a.Y < b.Y + b.H + gap && b.Y < a.Y + a.H + gap;

    private static string Show((float X, float Y, float W, float H) r) =>
        string.Create(CultureInfo.InvariantCulture, $"[{r.X:0}, {r.Y:0}, {r.W:0} x {r.H:0}]");
}
