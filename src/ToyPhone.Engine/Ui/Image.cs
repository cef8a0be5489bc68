namespace ToyPhone.Engine.Ui;

/// <summary>A picture stretched over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// The band, in the picture's pixels, along each edge that keeps its own size while the rest
    /// stretches: a rounded card's corners stay round however large the card. Drawn at one canvas
    /// unit a pixel, and at most half the rectangle's width or height. 0 stretches the whole picture.
    /// </summary>
    public float SliceBorder { get; set; }

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the picture's own size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
        {
            Rect.SizeDelta = new System.Numerics.Vector2(Sprite.Width, Sprite.Height);
        }
    }
}
