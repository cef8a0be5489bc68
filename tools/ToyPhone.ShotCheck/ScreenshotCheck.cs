using StbImageSharp;

namespace ToyPhone.ShotCheck;

/// <summary>What a look at a screenshot found: its size and how many colours a sample of it holds.</summary>
public sealed record ScreenshotVerdict(int Width, int Height, int SampledColours)
{
    /// <summary>Fewer colours than this in the sample is a blank, black or one-colour window.</summary>
    public const int MinimumColours = 16;

    public bool LooksDrawn => SampledColours >= MinimumColours;

    public override string ToString() => $"screenshot {Width}x{Height}, {SampledColours} distinct colours in a sample";
}

/// <summary>
/// Tells a drawn game window from a blank one. A window that failed to draw (no OpenGL, a crash before
/// the first frame, a cleared buffer) saves one flat colour; the game's screen has hundreds.
/// </summary>
public static class ScreenshotCheck
{
    /// <summary>Every fourth pixel of every fourth row is enough to see gradients, pictures and text.</summary>
    private const int Step = 4;

    public static ScreenshotVerdict Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        return Inspect(image.Width, image.Height, image.Data);
    }

    /// <summary>Looks at pixels given as red, green, blue bytes, row after row.</summary>
    public static ScreenshotVerdict Inspect(int width, int height, ReadOnlySpan<byte> rgb)
    {
        if (rgb.Length != width * height * 3)
        {
            throw new ArgumentException($"{rgb.Length} bytes are not {width}x{height} RGB pixels");
        }
        var colours = new HashSet<int>();
        for (var y = 0; y < height; y += Step)
        {
            for (var x = 0; x < width; x += Step)
            {
                var i = (y * width + x) * 3;
                colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
            }
        }
        return new ScreenshotVerdict(width, height, colours.Count);
    }
}
