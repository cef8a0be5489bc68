using System.Text;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Language;

/// <summary>Every text of every language, measured with the shipped font as the window's renderer draws it.</summary>
public class FontTests
{
    private static readonly string AssetsRoot = AssetLibrary.Locate();
    private static readonly GameData Data = new DataAssetLoader(new AssetLibrary(AssetsRoot)).LoadAll();
    private static readonly FontMetrics Font = FontMetrics.Read(FontMetrics.Find(AssetsRoot)!);

    public static TheoryData<string> Codes => new(Data.Languages.Select(l => l.Code));

    /// <summary>
    /// A game in each language loads, before its first frame is drawn, a glyph for every
    /// character of that language's texts, from the fonts the window draws with.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void The_shipped_fonts_and_the_glyphs_the_renderer_loads_cover_every_character_of_the_language_in_use(string code)
    {
        using var game = new TestGame(runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = code });
        game.Frames(1);
        var stack = game.World.Assets.Font;
        var glyphs = game.World.Assets.Glyphs;
        var loaded = stack.LoadableByFace(glyphs.Codepoints, glyphs.ShapedTexts).SelectMany(c => c).ToHashSet();
        var missing = new List<string>();
        foreach (var (key, text) in Data.Languages.Single(l => l.Code == code).Texts)
        {
            foreach (var rune in text.EnumerateRunes().Where(r => r.Value != '\n'))
            {
                if (!stack.HasGlyph(rune.Value))
                {
                    missing.Add($"{key}: '{rune}' U+{rune.Value:X4} is in no shipped font");
                }
                else if (!loaded.Contains(rune.Value) && !Scripts.NeedsShaping(rune.Value))
                {
                    missing.Add($"{key}: '{rune}' U+{rune.Value:X4} is not among the glyphs the renderer loads");
                }
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void The_font_reader_finds_what_the_font_has_and_what_it_lacks()
    {
        Assert.True(Font.HasGlyph('A'));
        Assert.True(Font.HasGlyph('ß'));
        Assert.False(Font.HasGlyph(0x4E2D)); // a Chinese character: Comfortaa is a Latin, Greek and Cyrillic font
        Assert.True(Font.Width("WWW", 50) > Font.Width("iii", 50));
        Assert.Equal(2 * Font.Width("Toy", 40), Font.Width("Toy", 80), 3);
        // A character the window does not load is drawn, and measured, as its question mark.
        Assert.Equal(Font.Width("?", 40), Font.Width("\u4E2D", 40));
    }

    /// <summary>
    /// A text with a letter no shipped font has (here an Ethiopic letter in the German texts) is
    /// laid out with the question mark the window draws for it, and logged once, by its key;
    /// a family's name with one is logged by its label, never by the name.
    /// </summary>
    [Fact]
    public void A_letter_no_font_has_is_drawn_as_a_question_mark_and_warned_of_once_by_its_key_never_by_a_family_name()
    {
        using var assets = new PatchedAssets();
        var file = assets.File(DataAssetLoader.TextsFile("de"));
        var texts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        texts[TextKeys.ConsentTitle] = "Hallo \u1200";
        File.WriteAllText(file, texts.ToJsonString());

        using var game = new TestGame(agreedToPrivacy: false, assetsRoot: assets.Root, runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = "de" });
        game.Frames(3);
        var title = game.Object("Block/title").GetComponent<TextLabel>()!;
        var stack = game.World.Assets.Font;
        Assert.Equal(stack.Width("Hallo ?", 10), stack.Width(title.Text, 10));
        var warnings = game.LogLines.Where(l => l.Text.Contains("no shipped font has", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "Text language \"de\", text \"consent.title\" has a letter that no shipped font has (U+1200): it is drawn as \"?\"" }, warnings.Select(w => w.Text));

        // A family name with such a letter, shown on a label with no text key.
        title.TextOrigin = null;
        title.Text = "Ayat \u12A0\u12EB\u1275";
        game.Frames(2);
        var named = game.LogLines.Where(l => l.Text.Contains("no shipped font has", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.Single(named);
        Assert.Contains("Block/title\"", named[0].Text);
        Assert.DoesNotContain("Ayat", named[0].Text);
    }

    [Fact]
    public void The_glyphs_loaded_follow_the_texts_shown_and_only_those_the_font_draws()
    {
        using var game = new TestGame(agreedToPrivacy: false);
        game.Frames(1);
        var glyphs = game.World.Assets.Glyphs;
        var before = glyphs.Version;
        Assert.Contains('ß', Font.Loadable(glyphs.Codepoints));
        // Greek: the font has it, no shipped language writes it.
        Assert.DoesNotContain((int)'Γ', Font.Loadable(glyphs.Codepoints));

        // A grandmother's name in Greek: its letters join the glyphs the window loads.
        game.Object("Block/title").GetComponent<TextLabel>()!.Text = "Γιαγιά Łucja";
        game.Frames(1);

        Assert.True(glyphs.Version > before);
        Assert.Contains('Γ', Font.Loadable(glyphs.Codepoints));
        Assert.Contains('ά', Font.Loadable(glyphs.Codepoints));
        Assert.DoesNotContain(0x4E2D, Font.Loadable(new[] { 0x4E2D }));
        Assert.Contains('?', Font.Loadable(Array.Empty<int>()));
    }

    /// <summary>
    /// Each label of the scene, shown or hidden, in the language of the run: its text, laid out
    /// as the game lays it out (wrapped, and shrunk at most to the smallest size), fits the
    /// label's box. The call screen's label is tried with every animal's name, the lock switch's
    /// note with both its texts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_label_fits_its_box_in_every_language(string code)
    {
        using var game = new TestGame(agreedToPrivacy: false, runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = code });
        game.Frames(1);
        var labels = new List<TextLabel>();
        Collect(game.World.Root, labels);
        // Labels of hidden panels take their text when they show: show each text's label its own text.
        var texts = Data.Languages.Single(l => l.Code == code);
        var tooBig = new StringBuilder();
        foreach (var label in labels)
        {
            var key = label.GameObject.GetComponent<TextKey>()?.key;
            var text = key != null ? texts[key] : label.Text;
            Check(label, text, tooBig);
        }
        var name = game.Object("animalCall/animalName").GetComponent<TextLabel>()!;
        foreach (var animal in Data.Animals)
        {
            Check(name, texts[TextKeys.Animal(animal.id)], tooBig);
        }
        // The lock switch's note shows one of two texts, as the window reports.
        var note = game.Object("settingsController/keyboardNote").GetComponent<TextLabel>()!;
        foreach (var key in new[] { TextKeys.KeyboardNotHeld, TextKeys.DesktopKeepsKeys })
        {
            Check(note, texts[key], tooBig);
        }
        Assert.True(tooBig.Length == 0, tooBig.ToString());
    }

    private static void Check(TextLabel label, string text, StringBuilder tooBig)
    {
        if (text.Length == 0)
        {
            return;
        }
        var box = label.Rect.Size;
        var layout = new TextLayout();
        layout.Lay(text, label.FontSize, box, Font);
        if (!layout.Fits || layout.Extent.X > box.X || layout.Extent.Y > box.Y)
        {
            tooBig.AppendLine($"{Path(label.GameObject)}: \"{text}\" takes {layout.Extent.X:0} x {layout.Extent.Y:0} at size {layout.Size:0.#} (of {label.FontSize}), the label {box.X:0} x {box.Y:0}");
        }
    }

    private static void Collect(GameObject o, List<TextLabel> into)
    {
        if (o.GetComponent<TextLabel>() is { } label)
        {
            into.Add(label);
        }
        foreach (var child in o.Children)
        {
            Collect(child, into);
        }
    }

    private static string Path(GameObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;
}
