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

    [Fact]
    public void The_shipped_font_and_the_glyphs_the_renderer_loads_cover_every_character_of_every_text()
    {
        var loaded = FontMetrics.Codepoints.ToHashSet();
        var missing = new List<string>();
        foreach (var language in Data.Languages)
        {
            foreach (var (key, text) in language.Texts)
            {
                foreach (var rune in text.EnumerateRunes().Where(r => r.Value != '\n'))
                {
                    if (!Font.HasGlyph(rune.Value))
                    {
                        missing.Add($"{language.Code} {key}: '{rune}' U+{rune.Value:X4} is not in the font");
                    }
                    if (!loaded.Contains(rune.Value))
                    {
                        missing.Add($"{language.Code} {key}: '{rune}' U+{rune.Value:X4} is not among the glyphs the renderer loads");
                    }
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
