using System.Numerics;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>How a label's text is broken into lines and sized in its box, with the shipped font.</summary>
public class TextLayoutTests
{
    private static readonly FontMetrics Font = FontMetrics.Read(FontMetrics.Find(AssetLibrary.Locate())!);

    private const string Sentence = "Dafür fragen wir das Geburtsjahr eines Erwachsenen.";

    public enum Outcome
    {
        /// <summary>At the designed size.</summary>
        Designed,
        /// <summary>Smaller than designed, at least the smallest size.</summary>
        Shrunk,
        /// <summary>At the smallest size, and still too large for the box.</summary>
        TooLarge,
    }

    [Theory]
    // width and height of the box, designed size; lines expected; outcome
    [InlineData(Sentence, 2000, 60, 40, 1, Outcome.Designed)]   // one line with room to spare
    [InlineData(Sentence, 600, 120, 40, 2, Outcome.Designed)]   // wraps at a space, two lines fit the height
    [InlineData(Sentence, 600, 50, 40, 1, Outcome.Shrunk)]      // two lines are too tall, one line fits a smaller size
    [InlineData(Sentence, 300, 30, 40, 3, Outcome.TooLarge)]    // even the smallest size needs more room
    [InlineData("Datenschutzerklärung", 380, 60, 40, 1, Outcome.Shrunk)] // one long word shrinks rather than breaking
    [InlineData("Eins\nZwei", 2000, 200, 40, 2, Outcome.Designed)] // a line break of the text stays
    [InlineData("Eins\n\nDrei", 2000, 200, 40, 3, Outcome.Designed)] // and so does an empty line
    public void A_text_wraps_at_spaces_and_shrinks_to_no_less_than_60_percent(string text, float width, float height, float size, int lines, Outcome outcome)
    {
        var layout = new TextLayout();
        layout.Lay(text, size, new Vector2(width, height), Font);

        Assert.Equal(lines, layout.Lines.Count);
        Assert.Equal(outcome != Outcome.TooLarge, layout.Fits);
        switch (outcome)
        {
            case Outcome.Designed:
                Assert.Equal(size, layout.Size);
                break;
            case Outcome.Shrunk:
                Assert.InRange(layout.Size, size * TextLayout.SmallestShare, size - 0.01f);
                break;
            case Outcome.TooLarge:
                Assert.Equal(size * TextLayout.SmallestShare, layout.Size, 3);
                break;
        }
        // Every line is a run of the text as measured, without the spaces of its wrap, and the extent holds them.
        var words = string.Join(" ", layout.Lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.Equal(text.Replace('\n', ' '), words);
        foreach (var line in layout.Lines)
        {
            Assert.Equal(Font.Width(text.AsSpan(line.Start, line.Length), layout.Size), line.Width, 3);
            Assert.InRange(line.Width, 0, layout.Extent.X);
        }
        Assert.Equal(TextLayout.Height(lines, layout.Size), layout.Extent.Y, 3);
        if (layout.Fits)
        {
            Assert.InRange(layout.Extent.X, 0, width);
            Assert.InRange(layout.Extent.Y, 0, height);
            // Shrinking stops at the largest size that fits: a little larger does not.
            if (outcome == Outcome.Shrunk)
            {
                var larger = new TextLayout();
                larger.Lay(text, layout.Size + 0.05f, new Vector2(width, height), Font);
                Assert.True(larger.Size < layout.Size + 0.05f, "a larger size would have fitted too");
            }
        }
    }

    [Fact]
    public void Wrapped_lines_are_balanced_rather_than_leaving_a_word_alone()
    {
        // Greedy breaking at 780 units leaves "Erwachsenen." alone on the second line.
        var layout = new TextLayout();
        layout.Lay(Sentence, 34, new Vector2(780, 84), Font);

        Assert.Equal(2, layout.Lines.Count);
        var (first, second) = (layout.Lines[0].Width, layout.Lines[1].Width);
        Assert.True(MathF.Abs(first - second) < Font.Width("Erwachsenen.", 34), $"lines of {first:0} and {second:0}");
        Assert.Equal(34, layout.Size);
    }

    [Fact]
    public void A_label_that_does_not_fit_is_logged_once_with_its_path_and_origin_and_laid_out_again_when_its_box_grows()
    {
        TextLabel? label = null;
        using var world = new EngineWorld(w =>
        {
            var o = w.Root.AddChild("card").AddChild("note");
            o.Rect.SizeDelta = new Vector2(300, 30);
            label = o.AddComponent<TextLabel>();
            label.FontSize = 40;
            label.Text = Sentence;
            label.TextOrigin = "language \"de\", text \"consent.note\"";
        });
        world.Frames(3);

        var warnings = world.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("does not fit", StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains("\"card/note\" (language \"de\", text \"consent.note\")", warning.Text);
        Assert.False(label!.Layout.Fits);

        label.Rect.SizeDelta = new Vector2(1400, 60);
        world.Frames(1);

        Assert.True(label.Layout.Fits);
        Assert.Equal(40, label.Layout.Size);
        Assert.Single(world.Host.Log.Lines, l => l.Text.Contains("does not fit", StringComparison.Ordinal));
    }
}
