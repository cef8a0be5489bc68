using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>A bounce that makes a button swell and shrink back. (Filled in with the ambient animations.)</summary>
public sealed class SizeClickAnimation : Component
{
    public Button? btn;
    public RectTransform? rect;
    public Vector2 sizeBounds = new(1.1f, 1.1f);

    public void ChangeSize()
    {
    }
}
