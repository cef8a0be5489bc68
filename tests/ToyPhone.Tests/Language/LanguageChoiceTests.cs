using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Text;
using ToyPhone.Game.Language;
using ToyPhone.Game.Scene;

namespace ToyPhone.Tests.Language;

/// <summary>The grid of languages fits its section of the settings page however many languages there are.</summary>
public class LanguageChoiceTests
{
    private static readonly FontMetrics Font = FontMetrics.Read(FontMetrics.Find(AssetLibrary.Locate())!);

    /// <summary>Each language's name in itself, as the families of the world write them.</summary>
    private static readonly string[] World =
    {
        "English", "Deutsch", "Français", "Español", "Español de América", "Italiano", "Português (Brasil)", "Русский",
        "Українська", "Polski", "Türkçe", "Bahasa Indonesia", "Tiếng Việt", "简体中文", "日本語", "한국어", "हिन्दी", "বাংলা", "العربية",
    };

    /// <summary>
    /// Up to sixteen languages in the section the page gives the choice today (940 x 440); the
    /// nineteen of the list need a taller section (their long single words, such as
    /// "Українська", no longer fit five columns at a readable size).
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(13)]
    [InlineData(16)]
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
}
