using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Language;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Ui;

/// <summary>
/// The grown-ups' screens as a parent reads them, on each common screen and in every language:
/// the real game laid out for a full-screen window of that size, read from the scene dump (each
/// label's <c>fontPx</c> and every control's rectangle) and the colours the scene declares. A
/// text is large enough to read and stands out from what it sits on, the chosen option as much
/// as the others; a button is large enough for a finger; no two controls overlap, and every
/// control stays on its panel's card, which stays on the screen.
/// </summary>
public class GrownUpsReadingTests
{
    /// <summary>The smallest letters a parent reads comfortably at arm's length, in screen pixels.</summary>
    public const float BodyPixels = 16, TitlePixels = 22;

    /// <summary>The smallest side of a control a grown-up's finger (or a tired parent's mouse) hits without aiming.</summary>
    public const float ButtonPixels = 44;

    /// <summary>The contrast a text needs against what it sits on; a title, being large, a little less.</summary>
    public const double BodyContrast = 4.5, TitleContrast = 3;

    /// <summary>A grown-ups' screen: one of the text-fit test's screens, and the panel it shows in front.</summary>
    public sealed record GrownUpsScreen(string Screen, string Panel)
    {
        public TextFitTests.TextScreen Opening => TextFitTests.Screens.Single(s => s.Name == Screen);

        public override string ToString() => Screen;
    }

    public static readonly GrownUpsScreen[] Screens =
    {
        new("consent window", "Block"),
        new("parental gate", "_parentControl"),
        new("parental gate resting after three refused years", "_parentControl"),
        new("parental gate asking the words, to agree", "_parentControl"),
        new("privacy policy read in the locked game", "policyPage"),
        new("settings panel", "settingsController"),
        new("settings panel, locked, on a desktop that does not let the keyboard be held", "settingsController"),
        new("settings panel, locked, on a desktop that keeps some keys", "settingsController"),
        new("rating panel", "rateUsController"),
        new("limits panel", "limitsPanel"),
        new("night screen, a grown-up waking the phone", "wakeChoice"),
        new("family panel", "familyPanel"),
        new("family panel, a caller with a long name chosen", "familyPanel"),
    };

    private static readonly IReadOnlyList<LanguageTexts> Languages = new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadAll().Languages;

    public static TheoryData<GrownUpsScreen, string> ScreensAndLanguages()
    {
        var data = new TheoryData<GrownUpsScreen, string>();
        foreach (var screen in Screens)
        {
            foreach (var language in Languages)
            {
                data.Add(screen, language.Code);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndLanguages))]
    public void A_parent_reads_and_reaches_every_control_on_every_screen(GrownUpsScreen screen, string code)
    {
        using var game = TextFitTests.Open(screen.Opening, code);
        try
        {
            var faults = new StringBuilder();
            foreach (var (width, height) in TextFitTests.Windows)
            {
                game.World.Screen = new ScreenShape(width, height);
                game.Frames(2);
                foreach (var fault in Faults(game, screen.Panel))
                {
                    faults.Append(CultureInfo.InvariantCulture, $"{width} x {height}: {fault}\n");
                }
            }
            Assert.True(faults.Length == 0, $"{screen.Screen} in {code}:\n{faults}");
        }
        finally
        {
            if (screen.Opening.Prepare != null)
            {
                game.Dispose();
                Directory.Delete(game.DataDir, recursive: true);
            }
        }
    }

    /// <summary>A scene of its own for each fault the check looks for, so that a check that cannot see one fails here.</summary>
    [Fact]
    public void Each_kind_of_fault_is_seen()
    {
        using var game = new TestGame(agreedToPrivacy: true, build: BuildFaultyPanel);
        game.World.Screen = new ScreenShape(1366, 768);
        game.Frames(2);
        var faults = string.Join("\n", Faults(game, "faulty"));

        Assert.Contains("faulty/small \"small print\" is 10 px tall", faults);
        Assert.Contains("faulty/title \"Title\" is 18 px tall", faults);
        Assert.Contains("faulty/tiny is 20 x 20 px", faults);
        Assert.Contains("faulty/pale \"pale\" stands out 1.", faults);
        Assert.Contains("faulty/chosen/text \"chosen\" stands out 2.", faults);
        Assert.Contains("faulty/left and faulty/right overlap", faults);
        Assert.Contains("faulty/outside lies outside faulty/card", faults);
        Assert.DoesNotContain("faulty/good", faults);
    }

    private static void BuildFaultyPanel(World world)
    {
        var kit = new SceneKit(world, new DataAssetLoader(world.Assets).LoadAll());
        var centre = new Vector2(0.5f, 0.5f);
        var ink = Color.FromHex("#4A3A6B");
        var panel = kit.Panel(world.Root, "faulty");
        kit.Card(panel, "card", centre, Vector2.Zero, new Vector2(1000, 1000)).Color = Color.FromHex("#FFF8EE");
        // At 1366 x 768 a canvas unit is 0.4 px.
        kit.Label(panel, "small", "small print", centre, new Vector2(0, 400), new Vector2(800, 60), 25, ink);
        kit.Label(panel, "title", "Title", centre, new Vector2(0, 300), new Vector2(800, 60), 45, ink);
        kit.Label(panel, "good", "A good line", centre, new Vector2(0, 200), new Vector2(800, 60), 45, ink);
        kit.Label(panel, "pale", "pale", centre, new Vector2(0, 100), new Vector2(800, 60), 45, Color.FromHex("#EEEEEE"));
        var chosen = kit.Face(panel, "chosen", centre, new Vector2(0, -20), new Vector2(400, 120));
        chosen.Color = Color.FromHex("#4CC36A");
        chosen.GameObject.AddComponent<Button>();
        kit.Label(chosen.GameObject, "text", "chosen", centre, Vector2.Zero, new Vector2(400, 120), 45, Color.FromHex("#2F6DB5"));
        kit.Face(panel, "tiny", centre, new Vector2(-400, -200), new Vector2(50, 50)).GameObject.AddComponent<Button>();
        kit.Face(panel, "left", centre, new Vector2(-100, -200), new Vector2(240, 120)).GameObject.AddComponent<Button>();
        kit.Face(panel, "right", centre, new Vector2(100, -200), new Vector2(240, 120)).GameObject.AddComponent<Button>();
        kit.Face(panel, "outside", centre, new Vector2(500, -400), new Vector2(240, 120)).GameObject.AddComponent<Button>();
    }

    /// <summary>What keeps a parent from reading or reaching a control of the panel, one line each.</summary>
    internal static IEnumerable<string> Faults(TestGame game, string panelName)
    {
        var screen = game.World.Screen;
        var scale = screen.Scale;
        var dump = game.LastDump();
        var panel = game.Object(panelName);
        var panelPath = panel.Path;
        var card = panel.Find("card") ?? throw new InvalidOperationException($"{panelPath} has no card");
        var shown = new Dictionary<string, JsonElement>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path.StartsWith(panelPath + "/", StringComparison.Ordinal) && o.GetProperty("active").GetBoolean() && o.GetProperty("opacity").GetDouble() > 0.001)
            {
                shown.TryAdd(path, o);
            }
        }
        var cardRect = Rect(shown[card.Path]);
        var screenRect = new Box(new Vector2(World.DesignWidth, World.DesignHeight) / 2 - screen.CanvasSize / 2, screen.CanvasSize);
        if (!screenRect.Contains(cardRect))
        {
            yield return $"{card.Path} runs off the screen";
        }

        var controls = new List<(string Path, Box Rect)>();
        foreach (var (path, o) in shown)
        {
            var thing = game.World.Root.Find(path)!;
            if (o.TryGetProperty("text", out var text) && text.GetString() is { Length: > 0 } words)
            {
                var least = thing.Name == "title" ? TitlePixels : BodyPixels;
                var px = o.GetProperty("fontPx").GetSingle();
                if (px < least - 0.01f)
                {
                    yield return string.Create(CultureInfo.InvariantCulture, $"{Short(path, panelPath)} \"{words}\" is {px:0.#} px tall, under {least} px");
                }
                var label = thing.GetComponent<TextLabel>()!;
                var under = Background(thing, card);
                var contrast = Contrast(label.Color, under);
                var needed = thing.Name == "title" ? TitleContrast : BodyContrast;
                // A faded control is one that cannot be used yet; it does not need to be read as one that can.
                if (contrast < needed && o.GetProperty("opacity").GetDouble() > 0.99)
                {
                    yield return string.Create(CultureInfo.InvariantCulture, $"{Short(path, panelPath)} \"{words}\" stands out {contrast:0.00}:1 from what it sits on, under {needed}:1");
                }
                // The words themselves, wherever they stand: beside a switch as well as on a button.
                var size = o.GetProperty("textSize");
                var box = Rect(o);
                var extent = new Vector2(size[0].GetSingle(), size[1].GetSingle());
                controls.Add((path, new Box(box.Centre - extent / 2, extent)));
            }
            if (o.TryGetProperty("interactable", out _) && thing.Name != "blocker")
            {
                var rect = Rect(o);
                var shownSize = rect.Size * scale;
                if (shownSize.X < ButtonPixels - 0.01f || shownSize.Y < ButtonPixels - 0.01f)
                {
                    yield return string.Create(CultureInfo.InvariantCulture, $"{Short(path, panelPath)} is {shownSize.X:0} x {shownSize.Y:0} px, under {ButtonPixels} px");
                }
                controls.Add((path, rect));
            }
        }

        foreach (var (path, rect) in controls)
        {
            if (!cardRect.Contains(rect))
            {
                yield return $"{Short(path, panelPath)} lies outside {Short(card.Path, panelPath)}";
            }
        }
        for (var i = 0; i < controls.Count; i++)
        {
            for (var j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                if (!a.StartsWith(b + "/", StringComparison.Ordinal) && !b.StartsWith(a + "/", StringComparison.Ordinal) && ra.Overlaps(rb))
                {
                    yield return $"{Short(a, panelPath)} and {Short(b, panelPath)} overlap";
                }
            }
        }
    }

    private static string Short(string path, string panelPath) => path[(panelPath.LastIndexOf('/') + 1)..];

    /// <summary>
    /// The colour a text sits on: the face of the button it labels, or the card of its panel. The
    /// rounded slot picture's face is not quite white, and a tint multiplies it.
    /// </summary>
    private static Color Background(GameObject label, GameObject card)
    {
        for (var o = label; o != null; o = o.Parent)
        {
            if (o.GetComponent<Image>() is { Enabled: true } image && image.Color.A > 0.5f && (image.Sprite == null || image.Sprite.Name == SceneKit.SlotPicture))
            {
                return OnFace(image);
            }
        }
        return OnFace(card.GetComponent<Image>()!);
    }

    private static readonly Color SlotFace = Color.FromHex("#F8FAFF");

    private static Color OnFace(Image image) => image.Sprite == null
        ? image.Color
        : new Color(image.Color.R * SlotFace.R, image.Color.G * SlotFace.G, image.Color.B * SlotFace.B);

    /// <summary>The contrast ratio of two colours as WCAG 2 defines it, from 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static Box Rect(JsonElement o)
    {
        var r = o.GetProperty("rect");
        return new Box(new Vector2(r[0].GetSingle(), r[1].GetSingle()), new Vector2(r[2].GetSingle(), r[3].GetSingle()));
    }

    /// <summary>An upright rectangle in canvas units from its least corner and its size.</summary>
    private readonly record struct Box(Vector2 Min, Vector2 Size)
    {
        // The dump gives hundredths of a unit; edges that touch do not overlap.
        private const float Slack = 0.5f;

        public Vector2 Max => Min + Size;
        public Vector2 Centre => Min + Size / 2;

        public bool Contains(Box inner) =>
            inner.Min.X >= Min.X - Slack && inner.Min.Y >= Min.Y - Slack && inner.Max.X <= Max.X + Slack && inner.Max.Y <= Max.Y + Slack;

        public bool Overlaps(Box other) =>
            Min.X < other.Max.X - Slack && other.Min.X < Max.X - Slack && Min.Y < other.Max.Y - Slack && other.Min.Y < Max.Y - Slack;
    }
}
