namespace ToyPhone.Engine.Ui;

/// <summary>A picture stretched over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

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
