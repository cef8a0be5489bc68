using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Ui;

/// <summary>
/// Lays a grown-ups' panel out for the screen it is shown on. The panel's object covers the whole
/// screen, not only the phone's canvas, so that its dimming layer does too. On a portrait screen
/// its contents stand as they were built, at the canvas's scale. On a landscape one they take
/// their landscape places (wider rows, columns side by side) and the panel grows until its
/// contents fill the screen's height or width, no further than letters of a comfortable size:
/// a parent at a laptop reads the card at the screen's own size, not at the phone's.
/// </summary>
public sealed class GrownUpsPage : LayoutGroup
{
    /// <summary>The share of the screen's height and width the contents may take on a landscape screen.</summary>
    public const float Fill = 0.94f;

    /// <summary>The largest a panel's unit grows to on the screen, in pixels: its 40-unit texts at about 28 px.</summary>
    public const float MaxPixelsPerUnit = 0.7f;

    /// <summary>What the contents take on a landscape screen, in the panel's own units; zero keeps the portrait layout at the canvas's scale.</summary>
    public Vector2 landscapeSize;

    /// <summary>The places of the contents: as built (portrait), and on a landscape screen.</summary>
    public readonly List<Spot> spots = new();

    /// <summary>A child's rectangle on each shape of screen: its offset from the panel's centre and its size.</summary>
    public readonly record struct Spot(RectTransform Rect, Vector2 PortraitOffset, Vector2 PortraitSize, Vector2 LandscapeOffset, Vector2 LandscapeSize);

    /// <summary>Laid out for a landscape screen the last time the panel was applied.</summary>
    public bool Landscape { get; private set; }

    /// <summary>Told, with the new shape (true for landscape), when the panel changes between the two: for what a place alone does not say, such as a grid's cells.</summary>
    public event Action<bool>? Reshaped;

    private bool? _shaped;

    /// <summary>The panel's scale on the canvas: 1 on a portrait screen.</summary>
    public float PageScale { get; private set; } = 1;

    /// <summary>Gives <paramref name="child"/> another place on a landscape screen; where it stands now is its portrait place.</summary>
    public void Place(GameObject child, Vector2 landscapeOffset, Vector2? landscapeSize = null)
    {
        var rect = child.Rect;
        spots.Add(new Spot(rect, rect.AnchoredPosition, rect.SizeDelta, landscapeOffset, landscapeSize ?? rect.SizeDelta));
    }

    protected override void Apply()
    {
        var screen = World.Screen;
        var whole = screen.CanvasSize;
        Landscape = screen.Landscape && landscapeSize.X > 0 && landscapeSize.Y > 0;
        var scale = 1f;
        if (Landscape)
        {
            scale = MathF.Min(whole.Y * Fill / landscapeSize.Y, whole.X * Fill / landscapeSize.X);
            scale = MathF.Min(scale, MaxPixelsPerUnit / screen.Scale);
        }
        PageScale = scale;
        // Over the whole screen, centred on the canvas, whatever scale the panel it sits in has.
        var parent = GameObject.Parent!.Rect;
        var toCanvas = parent.LocalToCanvas;
        var parentScale = new Vector2(toCanvas.M11, toCanvas.M12).Length();
        var canvasCentre = new Vector2(World.DesignWidth, World.DesignHeight) / 2;
        Rect.AnchorMin = Rect.AnchorMax = Rect.Pivot = new Vector2(0.5f, 0.5f);
        Rect.AnchoredPosition = (canvasCentre - parent.CanvasCentre) / parentScale;
        Rect.Scale = new Vector2(scale / parentScale);
        Rect.SizeDelta = whole / scale;
        foreach (var spot in spots)
        {
            spot.Rect.AnchoredPosition = Landscape ? spot.LandscapeOffset : spot.PortraitOffset;
            spot.Rect.SizeDelta = Landscape ? spot.LandscapeSize : spot.PortraitSize;
        }
        if (_shaped != Landscape)
        {
            _shaped = Landscape;
            Reshaped?.Invoke(Landscape);
        }
    }
}
