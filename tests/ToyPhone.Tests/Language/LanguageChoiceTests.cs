using System.Text;
using System.Text.Json.Nodes;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;
using ToyPhone.Tests.Ui;

namespace ToyPhone.Tests.Language;

/// <summary>The grid of languages fits its section of the settings page however many languages there are.</summary>
public class LanguageChoiceTests
{
    private static readonly FontMetrics Font = FontMetrics.Read(FontMetrics.Find(AssetLibrary.Locate())!);

    /// <summary>Each language's name in itself, as the families of the world write them, and one the game may have next.</summary>
    private static readonly string[] World =
    {
        "English", "Deutsch", "Français", "Español", "Español de América", "Italiano", "Português (Brasil)", "Русский",
        "Українська", "Polski", "Türkçe", "Bahasa Indonesia", "Tiếng Việt", "简体中文", "日本語", "한국어", "हिन्दी", "বাংলা", "العربية",
        "Nederlands",
    };

    /// <summary>
    /// From a few languages to twenty in the section the page gives the choice: the long names
    /// (two words, or one long word such as "Українська") decide how many columns there can be.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(17)]
    [InlineData(20)]
    public void Every_name_fits_a_button_a_finger_can_hit_at_a_size_a_grown_up_reads(int count)
    {
        var names = World.Take(count).ToArray();
        var box = SettingsPanelScene.Languages.Size;

        var (columns, cell, size) = LanguageChoice.Fit(names, box, Font);

        var rows = (count + columns - 1) / columns;
        Assert.True(cell.Y >= LanguageChoice.LeastButton, $"{count} languages: buttons {cell.Y:0} high");
        Assert.True(size >= LanguageChoice.LeastNameSize, $"{count} languages: names at {size:0.#}");
        Assert.True(columns * cell.X + (columns - 1) * LanguageChoice.Spacing.X <= box.X - 2 * LanguageChoice.Margin.X + 0.01f);
        Assert.True(rows * cell.Y + (rows - 1) * LanguageChoice.Spacing.Y <= box.Y - 2 * LanguageChoice.Margin.Y + 0.01f);
        var layout = new TextLayout();
        Assert.All(names, name =>
        {
            layout.Lay(name, size, LanguageChoice.NameBox(cell), Font);
            Assert.True(layout.Fits && layout.Size >= size - 0.01f, $"\"{name}\" needs {layout.Size:0.#} of {size:0.#}");
        });
    }

    [Fact]
    public void Few_languages_are_drawn_larger_than_many()
    {
        var box = SettingsPanelScene.Languages.Size;
        Assert.True(LanguageChoice.Fit(World.Take(3).ToArray(), box, Font).NameSize > LanguageChoice.Fit(World, box, Font).NameSize);
    }

    /// <summary>
    /// Nineteen languages beside English, each a folder in a scratch copy of the assets (a copy of
    /// English's under a code kept for private use), named as the next languages would be, in
    /// Latin, Cyrillic and Greek letters.
    /// </summary>
    private static readonly string[] Next =
    {
        "Nederlands", "Svenska", "Ελληνικά", "Čeština", "Magyar", "Română", "Български", "Suomi", "Dansk", "Norsk bokmål",
        "Hrvatski", "Slovenčina", "Беларуская", "Қазақ тілі", "Català", "Lietuvių", "Latviešu", "Eesti", "Slovenščina",
    };

    [Fact]
    public void Twenty_languages_fit_the_settings_page_at_every_window_size_and_each_is_chosen_by_a_tap()
    {
        using var assets = new PatchedAssets();
        var languages = assets.File(DataAssetLoader.LanguagesFolder);
        foreach (var folder in Directory.GetDirectories(languages).Where(f => Path.GetFileName(f) != LanguageStart.Fallback))
        {
            Directory.Delete(folder, recursive: true);
        }
        var codes = Next.Select((_, i) => "qa" + (char)('a' + i)).ToArray();
        foreach (var (code, name) in codes.Zip(Next))
        {
            var folder = Path.Combine(languages, code);
            PatchedAssets.CopyFolder(Path.Combine(languages, LanguageStart.Fallback), folder);
            var file = Path.Combine(folder, "texts.json");
            var texts = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            texts[TextKeys.LanguageName] = name;
            File.WriteAllText(file, texts.ToJsonString());
        }

        using var game = TextFitTests.Open(TextFitTests.Screens.Single(s => s.Name == "settings panel"), LanguageStart.Fallback, assets.Root);
        var faults = new StringBuilder();
        foreach (var window in TextFitTests.Windows)
        {
            faults.Append(TextFitTests.TextsOutsideTheirBoxes(game, window));
            foreach (var fault in GrownUpsReadingTests.Faults(game, "settingsController"))
            {
                faults.AppendLine($"{window.Width} x {window.Height}: {fault}");
            }
        }

        Assert.True(faults.Length == 0, faults.ToString());
        Assert.False(game.Logged(LogLevel.Warning, "does not fit"), string.Join("\n", game.LogLines.Select(l => l.Text)));
        Assert.All(codes.Zip(Next), language =>
            Assert.Equal(language.Second, game.Object($"settingsController/languages/{language.First}/name").GetComponent<TextLabel>()!.Text));
        game.Tap($"settingsController/languages/{codes[^1]}");
        Assert.Equal(codes[^1], game.Get<GameLanguage>().Code);
    }
}
