using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ToyPhone.Desktop;
using ToyPhone.Engine.App;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Language;

/// <summary>
/// Every screen with text, opened through the real game in every language, read from the scene
/// dump as a script would read it: each shown text's <c>textSize</c> lies within its <c>rect</c>,
/// and within the rounded face of the button or card it sits on, laid out for each common window.
/// </summary>
public class TextFitTests
{
    /// <summary>A screen with text and the few steps a person takes to open it.</summary>
    public sealed record TextScreen(string Name, bool AgreedToPrivacy, Action<TestGame> Open, bool Locked = false, Action<string>? Prepare = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The screens with text. A new panel joins with a line here: its name, whether the family
    /// has agreed to the privacy policy at an earlier start, how a person opens it, whether the
    /// toddler lock is on, and what the data folder holds before the start.
    /// </summary>
    public static readonly TextScreen[] Screens =
    {
        new("consent window", AgreedToPrivacy: false, _ => { }),
        new("parental gate", AgreedToPrivacy: false, game => game.Tap("Block/privacyPolicyBtn")),
        new("parental gate resting after three refused years", AgreedToPrivacy: false, game =>
        {
            game.Tap("Block/privacyPolicyBtn");
            for (var i = 0; i < 3; i++)
            {
                game.TypeYear(2020);
            }
            Assert.True(game.Shown("_parentControl/restPadlock"));
        }),
        new("parental gate asking the words, to agree", AgreedToPrivacy: false, game =>
        {
            game.Tap("agreeBtn");
            game.TypeYear(GatePlay.AdultYear);
            Assert.True(game.Shown("gateChallenge"));
        }),
        new("privacy policy read in the locked game", AgreedToPrivacy: false, game =>
        {
            game.Tap("Block/privacyPolicyBtn");
            game.PassGate();
            Assert.True(game.Shown("policyPage"));
        }, Locked: true),
        new("settings panel", AgreedToPrivacy: true, game => game.Tap("settingsBtn")),
        new("settings panel, locked, on a desktop that does not let the keyboard be held", AgreedToPrivacy: true,
            game => OpenLockedSettings(game, KeyboardHold.NotHeld), Locked: true),
        new("settings panel, locked, on a desktop that keeps some keys", AgreedToPrivacy: true,
            game => OpenLockedSettings(game, KeyboardHold.DesktopDecides), Locked: true),
        new("rating panel", AgreedToPrivacy: true, game =>
        {
            game.Tap("callAnimalBtn");
            game.Wait(1);
            game.Tap("outEndCall");
            game.Player.WaitUntil(() => game.Shown("rateUsController"), 10, "the rating panel after the first call");
        }),
        new("limits panel", AgreedToPrivacy: true, OpenLimits),
        new("night screen, a grown-up waking the phone", AgreedToPrivacy: true, game =>
        {
            OpenLimits(game);
            game.Tap("playLimit10");
            game.Tap("limitsCloseBtn");
            game.Tap("settingsController/closeBtn");
            // A child plays, a key every two seconds, until the day's ten minutes are over.
            for (var i = 0; i < 11 * 30 && !game.Shown("sleepPanel"); i++)
            {
                if (game.Shown("gamePlayPanel") && !game.Screens().CallShown)
                {
                    game.PressKey(i % 12);
                }
                else
                {
                    game.TouchAt(new Vector2(540, 1200));
                }
                game.Wait(2);
            }
            Assert.True(game.Shown("sleepPanel"));
            game.Tap("wakeBtn");
            game.PassGate();
            Assert.True(game.Shown("wakeChoice"));
        }),
        new("family panel", AgreedToPrivacy: true, game => Family.FamilyPlay.OpenFamilyPanel(game)),
        new("family panel, a caller with a long name chosen", AgreedToPrivacy: true, game =>
        {
            Family.FamilyPlay.OpenFamilyPanel(game);
            game.Tap("callers/caller0");
        }, Prepare: dataDir => Family.FamilyPlay.CallerFolder(dataDir, "Tante Maximiliane-Sophie", clips: 3)),
        new("phone book", AgreedToPrivacy: true, game => game.Tap("notebookBtn")),
        new("call screen ringing", AgreedToPrivacy: true, game => Calls.CallPlay.WaitForIncomingCall(game)),
        new("call screen talking", AgreedToPrivacy: true, game =>
        {
            game.Tap("callAnimalBtn");
            game.Player.WaitUntil(() => !game.Shown("waitingPanel"), 20, "the end of the ring-back");
        }),
    };

    /// <summary>The common windows: a cheap laptop, a 16:10 laptop, a full-HD monitor, and a portrait screen.</summary>
    public static readonly (int Width, int Height)[] Windows = { (1366, 768), (1280, 800), (1920, 1080), (1080, 1920) };

    private static readonly IReadOnlyList<LanguageTexts> Languages = new DataAssetLoader(new AssetLibrary(AssetLibrary.Locate())).LoadAll().Languages;

    public static TheoryData<TextScreen, string> ScreensAndLanguages()
    {
        var data = new TheoryData<TextScreen, string>();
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
    public void Every_shown_text_lies_within_its_box(TextScreen screen, string code)
    {
        using var game = Open(screen, code);
        try
        {
            var outside = new StringBuilder();
            foreach (var window in Windows)
            {
                outside.Append(TextsOutsideTheirBoxes(game, window));
            }
            Assert.True(outside.Length == 0, $"{screen.Name} in {code}:\n{outside}");
            Assert.False(game.Logged(LogLevel.Warning, "does not fit"), string.Join("\n", game.LogLines.Select(l => l.Text)));
        }
        finally
        {
            // A data folder made before the start is the test's to remove.
            if (screen.Prepare != null)
            {
                game.Dispose();
                Directory.Delete(game.DataDir, recursive: true);
            }
        }
    }

    /// <summary>A text too long for its box, even wrapped and at its smallest size, fails the check and is named in the log.</summary>
    [Fact]
    public void A_text_too_long_for_its_box_is_found_and_named_in_the_log()
    {
        using var assets = new PatchedAssets();
        var file = assets.File(DataAssetLoader.TextsFile("de"));
        var texts = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        texts[TextKeys.ConsentNote] = string.Join(" ", Enumerable.Repeat("Dafür fragen wir das Geburtsjahr eines Erwachsenen.", 10));
        File.WriteAllText(file, texts.ToJsonString());

        using var game = Open(Screens[0], "de", assets.Root);
        var outside = TextsOutsideTheirBoxes(game, Windows[0]);

        Assert.Contains("Block/note", outside);
        Assert.DoesNotContain("Block/title", outside);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("Block/note", StringComparison.Ordinal) && l.Text.Contains("language \"de\", text \"consent.note\"", StringComparison.Ordinal));
    }

    /// <summary>The limits open from the settings panel through the parental gate.</summary>
    private static void OpenLimits(TestGame game)
    {
        game.Tap("settingsBtn");
        game.Tap("limitsBtn");
        game.PassGate();
        Assert.True(game.Shown("limitsPanel"));
    }

    /// <summary>With the lock on, the gear opens the settings when a grown-up holds it for two seconds.</summary>
    private static void OpenLockedSettings(TestGame game, KeyboardHold hold)
    {
        game.World.Application.KeyboardHold = hold;
        game.Player.Down("settingsBtn");
        game.Wait(2.1);
        game.Player.Up();
        Assert.True(game.Shown("settingsController/keyboardNote"));
    }

    /// <summary>The real game in a language, with the screen open.</summary>
    internal static TestGame Open(TextScreen screen, string code, string? assetsRoot = null)
    {
        string? dataDir = null;
        if (screen.Prepare != null)
        {
            dataDir = TestGame.NewDataDir();
            screen.Prepare(dataDir);
        }
        var game = new TestGame(agreedToPrivacy: screen.AgreedToPrivacy, assetsRoot: assetsRoot, locked: screen.Locked, dataDir: dataDir,
            runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = code });
        try
        {
            game.Frames(2);
            screen.Open(game);
            game.Frames(2);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Every shown text that leaves its box, or the rounded face under it, with the game laid out for a full-screen window; one line each.</summary>
    internal static string TextsOutsideTheirBoxes(TestGame game, (int Width, int Height) window)
    {
        game.World.Screen = new ToyPhone.Engine.Scene.ScreenShape(window.Width, window.Height);
        game.Frames(2);
        var dump = game.LastDump();
        // Pooled clones may share a path; texts and the faces under them do not.
        var objects = new Dictionary<string, JsonElement>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("active").GetBoolean() && o.GetProperty("opacity").GetDouble() > 0.001)
            {
                objects.TryAdd(o.GetProperty("path").GetString()!, o);
            }
        }
        var outside = new StringBuilder();
        foreach (var (path, o) in objects)
        {
            if (!o.TryGetProperty("text", out var text) || text.GetString() is not { Length: > 0 } words)
            {
                continue;
            }
            var rect = Rect(o.GetProperty("rect"));
            var size = o.GetProperty("textSize");
            var extent = new Vector2(size[0].GetSingle(), size[1].GetSingle());
            var ink = new Rectangle(rect.Centre - extent / 2, extent);
            var face = FaceUnder(path, objects);
            var corner = face == null ? 0 : game.World.Root.Find(face.Value.Path)!.GetComponent<ToyPhone.Engine.Ui.Image>()!.SliceBorder;
            var (width, height) = window;
            {
                var box = Letterbox.Fit(width, height);
                var shownRect = InWindow(rect, box);
                var shownInk = InWindow(ink, box);
                var where = $"{path} \"{words}\" at {width} x {height}";
                if (!shownRect.Contains(shownInk))
                {
                    outside.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{where}: its text takes {shownInk.Size.X:0.#} x {shownInk.Size.Y:0.#} px, its box {shownRect.Size.X:0.#} x {shownRect.Size.Y:0.#}"));
                }
                else if (face is { Rounded: true } && !RoundedFace.Holds(InWindow(face.Value.Rect, box), corner * box.Scale, corner, shownInk)
                    || face is { Rounded: false } && !InWindow(face.Value.Rect, box).Contains(shownInk))
                {
                    outside.AppendLine($"{where}: its text runs past the rounded edge of {face.Value.Path}");
                }
                else if (!new Rectangle(Vector2.Zero, new Vector2(width, height)).Contains(shownInk))
                {
                    outside.AppendLine($"{where}: its text runs out of the window");
                }
            }
        }
        return outside.ToString();
    }

    /// <summary>
    /// The face a text sits on: the rounded button it labels, or else the card of the panel it
    /// belongs to (the card child of the nearest object above it that has one), rounded or a
    /// plain rectangle.
    /// </summary>
    private static (string Path, Rectangle Rect, bool Rounded)? FaceUnder(string path, Dictionary<string, JsonElement> objects)
    {
        for (var parent = Parent(path); parent != null; parent = Parent(parent))
        {
            if (objects.TryGetValue(parent, out var above) && above.TryGetProperty("picture", out var picture) && picture.GetString() == RoundedFace.Picture)
            {
                return (parent, Rect(above.GetProperty("rect")), true);
            }
            if (objects.TryGetValue(parent + "/card", out var card))
            {
                return (parent + "/card", Rect(card.GetProperty("rect")), card.GetProperty("picture").GetString() == RoundedFace.Picture);
            }
        }
        return null;
    }

    private static string? Parent(string path) => path.LastIndexOf('/') is var slash and > 0 ? path[..slash] : null;

    private static Rectangle Rect(JsonElement rect) =>
        new(new Vector2(rect[0].GetSingle(), rect[1].GetSingle()), new Vector2(rect[2].GetSingle(), rect[3].GetSingle()));

    /// <summary>A canvas rectangle (y up) in window pixels (y down), as the window shows it.</summary>
    private static Rectangle InWindow(Rectangle r, Letterbox box)
    {
        var topLeft = box.ToWindow(new Vector2(r.Min.X, r.Min.Y + r.Size.Y));
        return new Rectangle(topLeft, r.Size * box.Scale);
    }

    /// <summary>An axis-aligned rectangle from its least corner and its size.</summary>
    public readonly record struct Rectangle(Vector2 Min, Vector2 Size)
    {
        // Rounding: the dump gives hundredths of a unit, and a window pixel is wider than that.
        private const float Slack = 0.05f;

        public Vector2 Max => Min + Size;
        public Vector2 Centre => Min + Size / 2;

        public bool Contains(Rectangle inner) =>
            inner.Min.X >= Min.X - Slack && inner.Min.Y >= Min.Y - Slack && inner.Max.X <= Max.X + Slack && inner.Max.Y <= Max.Y + Slack;

        public bool Contains(Vector2 p) => p.X >= Min.X - Slack && p.Y >= Min.Y - Slack && p.X <= Max.X + Slack && p.Y <= Max.Y + Slack;
    }

    /// <summary>
    /// The shape of the light face of the rounded slot picture (pictures/ui/slot.png, drawn from
    /// tools/assets/svg/slot.svg): a rounded square inside the 300 x 300 picture. The picture is
    /// drawn over the object's rectangle with a band along each edge at its own size (the
    /// image's slice border, at most half the rectangle) and the rest stretched.
    /// </summary>
    private static class RoundedFace
    {
        public const string Picture = SceneKit.SlotPicture;
        private const float PictureSize = 300;
        private static readonly Vector2 FaceMin = new(24, 20);
        private static readonly Vector2 FaceMax = new(276, 272);
        private const float Radius = 60;

        /// <summary>
        /// True when every corner of <paramref name="ink"/> lies on the face of the picture drawn
        /// over <paramref name="shown"/> with a border of <paramref name="band"/> window pixels for
        /// <paramref name="bandPixels"/> of the picture's.
        /// </summary>
        public static bool Holds(Rectangle shown, float band, float bandPixels, Rectangle ink)
        {
            Span<Vector2> corners = stackalloc Vector2[] { ink.Min, new(ink.Max.X, ink.Min.Y), ink.Max, new(ink.Min.X, ink.Max.Y) };
            foreach (var corner in corners)
            {
                // Window pixels to the picture's own pixels: both have y down.
                var d = corner - shown.Min;
                var p = new Vector2(ToPicture(d.X, shown.Size.X, band, bandPixels), ToPicture(d.Y, shown.Size.Y, band, bandPixels));
                if (!OnFace(p))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>A distance along one side of the shown rectangle, in the picture's pixels along that side.</summary>
        private static float ToPicture(float d, float length, float band, float bandPixels)
        {
            if (band <= 0)
            {
                return d / length * PictureSize;
            }
            var shownBand = MathF.Min(band, length / 2);
            var pictureBand = bandPixels * shownBand / band;
            if (d < shownBand)
            {
                return d / shownBand * pictureBand;
            }
            if (d > length - shownBand)
            {
                return PictureSize - (length - d) / shownBand * pictureBand;
            }
            return pictureBand + (d - shownBand) / (length - 2 * shownBand) * (PictureSize - 2 * pictureBand);
        }

        private static bool OnFace(Vector2 p)
        {
            // Inside the face's rectangle, and within the radius of the nearest corner's centre where a corner rounds it off.
            var nearest = Vector2.Clamp(p, FaceMin + new Vector2(Radius), FaceMax - new Vector2(Radius));
            var inRect = new Rectangle(FaceMin, FaceMax - FaceMin).Contains(p);
            return inRect && Vector2.Distance(p, nearest) <= Radius + 0.5f;
        }
    }
}
