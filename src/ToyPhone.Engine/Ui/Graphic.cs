using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>Something drawn in the object's rectangle; a raycast target catches presses there.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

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

public enum TextAlign
{
    Left,
    Centre,
    Right,
}

/// <summary>A line of text in the game's rounded font.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 64;
    public TextAlign Align { get; set; } = TextAlign.Centre;
}

/// <summary>Catches every press on its rectangle, so that nothing behind it can be touched.</summary>
public sealed class Blocker : Graphic
{
    public Blocker()
    {
        Color = new Color(0, 0, 0, 0.5f);
    }
}
