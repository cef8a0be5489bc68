using System.Globalization;
using System.Numerics;

namespace ToyPhone.Engine.Scene;

/// <summary>
/// The screen (or window) the canvas is shown on, in pixels. The 1080 x 1920 canvas is scaled to
/// fit it whole and centred; what lies beside the canvas on a wide screen is still the screen's,
/// and the grown-ups' panels lay themselves out over all of it.
/// </summary>
public readonly record struct ScreenShape(int Width, int Height)
{
    /// <summary>A portrait screen the canvas's own size: what a run without a window lays out for unless told otherwise.</summary>
    public static readonly ScreenShape Design = new((int)World.DesignWidth, (int)World.DesignHeight);

    /// <summary>Window pixels per canvas unit: the canvas scaled to fit whole.</summary>
    public float Scale => MathF.Min(Math.Max(Width, 1) / World.DesignWidth, Math.Max(Height, 1) / World.DesignHeight);

    /// <summary>The whole screen in canvas units, centred on the canvas's centre.</summary>
    public Vector2 CanvasSize => new(Math.Max(Width, 1) / Scale, Math.Max(Height, 1) / Scale);

    /// <summary>Wider than tall.</summary>
    public bool Landscape => Width > Height;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");

    /// <summary>Reads "WIDTHxHEIGHT" in pixels, each from 1 to 16384.</summary>
    public static bool TryParse(string text, out ScreenShape shape)
    {
        shape = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > 16384 || height is < 1 or > 16384)
        {
            return false;
        }
        shape = new ScreenShape(width, height);
        return true;
    }
}
