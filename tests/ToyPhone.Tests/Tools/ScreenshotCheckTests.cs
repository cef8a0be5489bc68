using ToyPhone.ShotCheck;

namespace ToyPhone.Tests.Tools;

/// <summary>The screenshot check CI runs on the game's window: a drawn screen passes, a blank one fails.</summary>
public class ScreenshotCheckTests
{
    private static byte[] Pixels(int width, int height, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = colour(x, y);
                var i = (y * width + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = (r, g, b);
            }
        }
        return rgb;
    }

    [Theory]
    // A window that never drew: black, or one cleared colour.
    [InlineData("black", false)]
    [InlineData("cleared", false)]
    // A black window with a few stray pixels between the sampled ones still counts as blank.
    [InlineData("black with strays", false)]
    // Fifteen colour bands are one short of a drawn screen; a gradient is plenty.
    [InlineData("15 bands", false)]
    [InlineData("16 bands", true)]
    [InlineData("gradient", true)]
    public void Only_a_screen_with_enough_colours_looks_drawn(string picture, bool drawn)
    {
        const int width = 64, height = 64;
        Func<int, int, (byte, byte, byte)> colour = picture switch
        {
            "black" => (_, _) => (0, 0, 0),
            "cleared" => (_, _) => (90, 60, 140),
            "black with strays" => (x, y) => x % 4 == 1 && y % 4 == 1 ? ((byte)x, (byte)y, (byte)7) : ((byte)0, (byte)0, (byte)0),
            "15 bands" => (x, _) => ((byte)(x * 15 / width * 10), 0, 0),
            "16 bands" => (x, _) => ((byte)(x * 16 / width * 10), 0, 0),
            _ => (x, y) => ((byte)(x * 4), (byte)(y * 4), 128),
        };
        var rgb = Pixels(width, height, colour);

        var verdict = ScreenshotCheck.Inspect(width, height, rgb);

        Assert.Equal(drawn, verdict.LooksDrawn);
    }

    [Fact]
    public void The_game_screenshot_in_the_docs_looks_drawn_at_its_window_size()
    {
        var docs = new DirectoryInfo(AppContext.BaseDirectory);
        while (!Directory.Exists(Path.Combine(docs.FullName, "docs")))
        {
            docs = docs.Parent!;
        }

        var verdict = ScreenshotCheck.Load(Path.Combine(docs.FullName, "docs", "screenshot.png"));

        Assert.Equal((540, 960), (verdict.Width, verdict.Height));
        Assert.True(verdict.LooksDrawn, verdict.ToString());
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_size_are_refused()
    {
        Assert.Throws<ArgumentException>(() => ScreenshotCheck.Inspect(4, 4, new byte[4 * 4 * 3 - 1]));
    }
}
