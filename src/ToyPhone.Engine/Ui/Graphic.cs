using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>Something drawn in the object's rectangle; a raycast target catches presses there.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}
