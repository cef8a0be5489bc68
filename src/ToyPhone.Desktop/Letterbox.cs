using System.Numerics;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// Where the 1080 x 1920 design canvas sits in a window: scaled to fit whole and centred; the
/// backdrops fill the rest of the window (<see cref="Cover"/>). Window pixels have y down from the top-left corner;
/// canvas units have y up from the bottom-left corner.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The fit for a window of the given size in pixels; a minimised (empty) window counts as one pixel.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var scale = MathF.Min(w / World.DesignWidth, h / World.DesignHeight);
        return new Letterbox(scale, (w - World.DesignWidth * scale) / 2f, (h - World.DesignHeight * scale) / 2f);
    }

    /// <summary>
    /// The canvas scaled to cover the whole window, centred, its overflow cropped by the window's
    /// edges: where a backdrop (a picture the size of the canvas) is drawn, so that a wide or
    /// tall window shows no bars. The same centre as <see cref="Fit"/>, never stretched.
    /// </summary>
    public static Letterbox Cover(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var scale = MathF.Max(w / World.DesignWidth, h / World.DesignHeight);
        return new Letterbox(scale, (w - World.DesignWidth * scale) / 2f, (h - World.DesignHeight * scale) / 2f);
    }

    /// <summary>The covering box for the same window as this one.</summary>
    public Letterbox Covering() => Cover((int)MathF.Round(2 * OffsetX + Width), (int)MathF.Round(2 * OffsetY + Height));

    /// <summary>Canvas width in window pixels.</summary>
    public float Width => World.DesignWidth * Scale;

    /// <summary>Canvas height in window pixels.</summary>
    public float Height => World.DesignHeight * Scale;

    public Vector2 ToCanvas(Vector2 windowPixel) => new(
        (windowPixel.X - OffsetX) / Scale,
        World.DesignHeight - (windowPixel.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 canvas) => new(
        OffsetX + canvas.X * Scale,
        OffsetY + (World.DesignHeight - canvas.Y) * Scale);
}
