using System.Numerics;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>
/// The shipped fonts as one stack: letters the game's own font lacks come from the fonts for
/// their script, measured at the same size of letter; CJK text breaks between characters; the
/// shaped scripts are measured as HarfBuzz shapes them, and right-to-left lines are ordered so.
/// </summary>
public class FontStackTests
{
    private static readonly string AssetsRoot = AssetLibrary.Locate();
    private static readonly FontMetrics Stack = FontMetrics.Of(AssetsRoot, "en").Font;

    private static int FaceNamed(FontMetrics stack, string start) =>
        stack.Faces.Select((f, i) => (f, i)).Single(p => p.f.Name.StartsWith(start, StringComparison.Ordinal)).i;

    [Theory]
    // language in use, the font its "。" comes from
    [InlineData("ja", "NotoSansCJK-Bold.ja.ttf")]
    [InlineData("ko", "NotoSansCJK-Bold.ko.ttf")]
    [InlineData("zh-Hans", "NotoSansCJK-Bold.zh-Hans.ttf")]
    [InlineData("en", "NotoSansCJK-Bold.ja.ttf")] // a language without a CJK font of its own takes them in name order
    public void A_character_several_fonts_have_comes_from_the_font_made_for_the_language_in_use(string language, string expected)
    {
        var stack = FontMetrics.Of(AssetsRoot, language).Font;
        Assert.Equal("Comfortaa-Bold.ttf", stack.Faces[0].Name);
        var placed = new List<PlacedGlyph>();
        stack.Place("A。", false, placed);
        Assert.Equal(new[] { "Comfortaa-Bold.ttf", expected }, placed.Select(g => stack.Faces[g.Face].Name));
    }

    /// <summary>
    /// A grandmother named in Chinese: her name is measured with the CJK font's advances, at the
    /// size of letter of the game's font, stands on its baseline, and its glyphs are among those
    /// the window loads into that font; nothing is warned of.
    /// </summary>
    [Fact]
    public void A_letter_the_game_font_lacks_is_measured_and_loaded_from_the_font_that_has_it()
    {
        var cjk = FaceNamed(Stack, "NotoSansCJK-Bold.ja");
        Assert.False(Stack.Faces[0].HasGlyph('奶'));
        Assert.True(Stack.HasGlyph('奶'));
        var face = Stack.Faces.First(f => f.HasGlyph('奶'));
        // A Han character is a square of one em: the CJK face's em is the game font's.
        Assert.Equal(Stack.Faces[0].EmPixels, face.EmPixels, 0);
        Assert.Equal(face.Advance('奶')!.Value, Stack.Advance('奶'));
        Assert.InRange(Stack.Advance('奶'), 0.95f * face.EmPixels, 1.05f * face.EmPixels);
        Assert.Equal(Stack.Width("Nainai ", 30) + 2 * Stack.Advance('奶') * 30f / FontMetrics.LoadSize, Stack.Width("Nainai 奶奶", 30), 3);
        Assert.Equal(Stack.Faces[0].Baseline, face.Baseline + face.BaselineShift);

        var loaded = Stack.LoadableByFace(new[] { (int)'奶', 'N' }, Array.Empty<string>());
        Assert.Contains('奶', loaded[Stack.Faces.ToList().IndexOf(face)]);
        Assert.DoesNotContain('奶', loaded[0]);
        Assert.DoesNotContain('N', loaded[cjk]);

        using var game = new TestGame(agreedToPrivacy: false);
        game.Frames(1);
        var title = game.Object("Block/title").GetComponent<TextLabel>()!;
        title.TextOrigin = null;
        title.Text = "奶奶";
        game.Frames(1);
        Assert.DoesNotContain(game.LogLines, l => l.Text.Contains("no shipped font has", StringComparison.Ordinal));
        Assert.Equal(Stack.Width("奶奶", title.Layout.Size), title.Layout.Extent.X, 3);
    }

    /// <summary>
    /// A family names its callers as it writes its names, not only with the words of the texts:
    /// the CJK fonts hold the everyday characters of each language's national set, so common
    /// names are drawn whatever language the game plays in.
    /// </summary>
    [Theory]
    [InlineData("王秀英")]
    [InlineData("张伟")]
    [InlineData("刘建国")]
    [InlineData("佐藤花子")]
    [InlineData("鈴木たかし")]
    [InlineData("김영희")]
    [InlineData("박민수")]
    public void A_common_cjk_name_is_drawn_in_every_language(string name)
    {
        foreach (var language in new[] { "en", "zh-Hans", "ja", "ko", "ar" })
        {
            var stack = FontMetrics.Of(AssetsRoot, language).Font;
            Assert.All(name, c => Assert.True(stack.HasGlyph(c), $"{language}: U+{(int)c:X4} is drawn as a stand-in"));
        }
    }

    [Theory]
    // text, box width in characters: a CJK text breaks between any two characters, never before a closing mark nor after an opening one
    [InlineData("爷爷奶奶爸爸妈妈", 3)]
    [InlineData("爷爷、奶奶。爸爸、妈妈。", 3)]
    [InlineData("「奶奶」爷爷「妈妈」", 3)]
    [InlineData("おばあちゃん、パパ、ママ", 4)]
    [InlineData("할머니할아버지엄마아빠", 3)]
    [InlineData("Nainai奶奶Yeye爷爷", 5)] // a Latin word stays whole, a break comes beside the Han characters
    public void A_cjk_text_breaks_between_characters_and_keeps_its_marks_with_them(string text, int characters)
    {
        const float Size = 40;
        var box = new Vector2(characters * Stack.Advance('奶') * Size / FontMetrics.LoadSize + 0.5f, 1000);
        var layout = new TextLayout();
        layout.Lay(text, Size, box, Stack);

        Assert.True(layout.Fits);
        Assert.Equal(Size, layout.Size);
        var lines = layout.Lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
        Assert.True(lines.Count > 1, string.Join(" | ", lines));
        Assert.Equal(text, string.Concat(lines));
        Assert.All(lines, line =>
        {
            Assert.False(Scripts.IsClosing(line[0]), $"\"{line}\" begins with a closing mark");
            Assert.False(Scripts.IsOpening(line[^1]), $"\"{line}\" ends with an opening mark");
            Assert.True(Stack.Width(line, Size) <= box.X, $"\"{line}\" is wider than its box");
        });
        Assert.Contains(lines, l => l.Contains("Nainai", StringComparison.Ordinal) || !text.Contains("Nainai", StringComparison.Ordinal));
    }

    [Fact]
    public void A_latin_text_still_breaks_only_at_its_spaces()
    {
        const string Text = "Oma Łucja ruft an";
        var layout = new TextLayout();
        layout.Lay(Text, 40, new Vector2(200, 1000), Stack);
        var lines = layout.Lines.Select(l => Text.Substring(l.Start, l.Length)).ToList();
        Assert.True(lines.Count > 1);
        Assert.Equal(Text, string.Join(" ", lines));
    }

    /// <summary>
    /// Arabic letters take their joined forms: a letter between two others is neither its
    /// isolated form nor the same glyph at the start and the end of a word, and lam with alef is
    /// one glyph for two letters. The width measured is the shaped run's, which is what is drawn.
    /// </summary>
    [Fact]
    public void An_arabic_run_is_shaped_into_joined_forms_and_measured_as_shaped()
    {
        var arabic = FaceNamed(Stack, "NotoSansArabic");
        var isolated = Glyphs("ب");
        var joined = Glyphs("ببب");
        Assert.Single(isolated);
        Assert.Equal(3, joined.Count);
        Assert.All(joined, g => Assert.Equal(arabic, g.Face));
        Assert.Equal(3, joined.Select(g => g.Code).Distinct().Count());
        Assert.DoesNotContain(isolated[0].Code, joined.Select(g => g.Code));
        Assert.All(joined, g => Assert.True(g.Code >= FontFace.GlyphCodeBase));

        Assert.Single(Glyphs("لا"));

        var placed = new List<PlacedGlyph>();
        var width = Stack.Place("مرحبا بكم", true, placed);
        Assert.Equal(Stack.Width("مرحبا بكم", FontMetrics.LoadSize), width, 3);
        Assert.NotEqual(Stack.Width("مرحبا بكم", FontMetrics.LoadSize), "مرحبا بكم".Sum(c => (float)Stack.Advance(c)), 1);
    }

    [Theory]
    // a conjunct (consonant, virama, consonant); a consonant; the same with the vowel sign i, drawn before it
    [InlineData("क्ष", "क", "कि")] // Devanagari
    [InlineData("ক্ষ", "ক", "কি")] // Bengali
    public void Indic_conjuncts_and_vowel_signs_are_shaped(string conjunct, string consonant, string withVowelI)
    {
        Assert.True(Glyphs(conjunct).Count < 3);
        var ka = Glyphs(consonant).Single().Code;
        var ki = Glyphs(withVowelI);
        Assert.Equal(2, ki.Count);
        Assert.NotEqual(ka, ki[0].Code);
        Assert.Equal(ka, ki[1].Code);
        Assert.True(ki[0].X < ki[1].X);
    }

    /// <summary>
    /// A right-to-left line reads from the right: its first Arabic word stands at the right end,
    /// the last at the left, and "Toy Phone" between them keeps its letters left to right; a
    /// number does too. The width is the same in either order.
    /// </summary>
    [Theory]
    [InlineData("افتح Toy Phone الآن", "Toy Phone")]
    [InlineData("العمر 2026 سنة", "2026")]
    [InlineData("الساعة 9:05 الآن", "9:05")] // a separator between digits stays inside the number
    public void A_right_to_left_line_keeps_a_latin_name_left_to_right_inside_it(string line, string embedded)
    {
        var placed = new List<PlacedGlyph>();
        var width = Stack.Place(line, true, placed);
        Assert.Equal(Stack.Width(line, FontMetrics.LoadSize), width, 3);
        var latin = placed.Where(g => g.Face == 0 && g.Code != ' ').ToList();
        Assert.Equal(embedded.Replace(" ", "", StringComparison.Ordinal), string.Concat(latin.Select(g => (char)g.Code)));
        Assert.True(latin.Zip(latin.Skip(1)).All(p => p.First.X < p.Second.X));
        var arabic = placed.Where(g => g.Face != 0).ToList();
        var words = line.Split(' ');
        // The first word's glyphs are the rightmost: right of every Latin letter.
        Assert.True(arabic.Count(g => g.X > latin[^1].X) >= Glyphs(words[0]).Count);
        Assert.True(arabic.Count(g => g.X < latin[0].X) >= Glyphs(words[^1]).Count);

        // The same text laid out as a label starts from the right.
        var layout = new TextLayout();
        layout.Lay(line, 40, new Vector2(2000, 100), Stack);
        Assert.True(layout.RightToLeft);
        layout.Lay("Toy Phone: " + line, 40, new Vector2(2000, 100), Stack);
        Assert.False(layout.RightToLeft);
    }

    /// <summary>
    /// In Arabic a label's lines start at the right, as the render list hands them to the
    /// window; a switch's name and state keep to the side of their icon, or "Sounds" would stand
    /// beside the music switch.
    /// </summary>
    [Fact]
    public void In_a_right_to_left_language_lines_start_at_the_right_but_a_switch_keeps_its_words_beside_its_icon()
    {
        using var game = new TestGame(runOptions: new Dictionary<string, string> { [LanguageStart.RunOption] = "ar" });
        game.Frames(1);
        game.Get<ToyPhone.Game.Ui.UIController>().OpenSettings();
        game.Frames(1);
        var name = game.Object("soundBtn/name").GetComponent<TextLabel>()!;
        Assert.True(name.Layout.RightToLeft);
        Assert.Equal(TextAlign.Left, DrawnAlignOf(game, name.Text));

        name.AlignIsSide = false;
        game.Frames(1);
        Assert.Equal(TextAlign.Right, DrawnAlignOf(game, name.Text));
    }

    private static TextAlign DrawnAlignOf(TestGame game, string text) =>
        game.Drawn.Items.ToArray().Single(i => i.Kind == DrawKind.Text && i.Text == text).Align;

    private static List<PlacedGlyph> Glyphs(string text)
    {
        var placed = new List<PlacedGlyph>();
        Stack.Place(text, TextLayout.StartsRightToLeft(text), placed);
        return placed;
    }

    /// <summary>
    /// In a language written right to left (its own name is), a text reads from the right even
    /// when it begins with "Toy Phone", and the policy page does on every screenful, whatever
    /// line it starts with; a clock or a Latin name alone keeps reading from the left.
    /// </summary>
    [Fact]
    public void In_a_right_to_left_language_its_texts_and_policy_pages_read_from_the_right()
    {
        using var assets = new PatchedAssets();
        var file = assets.File(DataAssetLoader.TextsFile("en"));
        var texts = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        texts[TextKeys.LanguageName] = "العربية";
        texts[TextKeys.ConsentTitle] = "Toy Phone يسأل أولاً";
        File.WriteAllText(file, texts.ToJsonString());
        var policy = assets.File(Path.Combine(DataAssetLoader.LanguageFolder("en"), "policy", "privacy-policy.html"));
        var paragraphs = string.Concat(Enumerable.Range(1, 30).Select(i => $"<p>Toy Phone {i}: هذه فقرة من سياسة الخصوصية تلتف على أكثر من سطر واحد في الصفحة.</p>"));
        File.WriteAllText(policy, $"<html lang=\"en\"><body><h1>سياسة الخصوصية</h1>{paragraphs}</body></html>");

        using var game = new TestGame(agreedToPrivacy: false, locked: true, assetsRoot: assets.Root);
        game.Frames(2);
        Assert.True(game.World.Assets.RightToLeft);
        Assert.True(game.Object("Block/title").GetComponent<TextLabel>()!.Layout.RightToLeft);
        Assert.False(game.Object("gamePlayPanel/txt").GetComponent<TextLabel>()!.Layout.RightToLeft);

        game.Tap("Block/privacyPolicyBtn");
        game.PassGate();
        game.Frames(1);
        var reader = game.Get<PolicyReader>();
        var body = game.Object("pageText").GetComponent<TextLabel>()!;
        for (var screen = 0; screen < 6; screen++)
        {
            Assert.True(body.Layout.RightToLeft, $"screen {screen} starting \"{body.Text[..Math.Min(20, body.Text.Length)]}\" reads from the left");
            game.Tap("pageDownBtn");
        }
        Assert.True(reader.TopLine > 0);
    }

    /// <summary>
    /// A game loads the glyphs of the language it plays, not of all nineteen: an English game
    /// holds no Japanese kana. When a grown-up picks Japanese, its texts' characters join before
    /// the next frame is drawn and the Japanese CJK font comes first, so a Han character shared
    /// with Chinese is drawn in its Japanese form; the labels lay themselves out again with it.
    /// </summary>
    [Fact]
    public void Choosing_a_language_brings_its_glyphs_and_puts_its_own_font_first()
    {
        using var game = new TestGame();
        game.Frames(1);
        var japanese = new DataAssetLoader(new AssetLibrary(AssetsRoot)).LoadAll().Languages.Single(l => l.Code == "ja");
        var kana = japanese.Texts.Values.SelectMany(t => t.EnumerateRunes()).First(r => r.Value is >= 0x3040 and <= 0x30FF).Value;
        Assert.DoesNotContain(kana, game.World.Assets.Glyphs.Codepoints);
        var english = game.World.Assets.Font;

        game.Get<GameLanguage>().Choose("ja");
        game.Frames(1);

        Assert.Contains(kana, game.World.Assets.Glyphs.Codepoints);
        var stack = game.World.Assets.Font;
        Assert.NotSame(english, stack);
        Assert.Equal("NotoSansCJK-Bold.ja.ttf", stack.Faces[1].Name);
        var label = game.Object("settingsController/policyLinkBtn/text").GetComponent<TextLabel>()!;
        Assert.Same(stack, label.Layout.Font);
    }
}
