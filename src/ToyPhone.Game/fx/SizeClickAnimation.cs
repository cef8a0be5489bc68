using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A bounce that makes a button swell and shrink back: once when it first runs, then on every
/// press of <see cref="btn"/> and whenever the screen controller asks for it. Each bounce swells
/// at once and shrinks <see cref="Hold"/> seconds later, cutting the swell short.
/// </summary>
public sealed class SizeClickAnimation : Component
{
    private const float Delay = 0.1f;
    private const float Duration = 0.5f;
    private const float Hold = 0.4f;

    public Button? btn;
    public RectTransform? rect;
    public Vector2 sizeBounds = new(1.1f, 1.1f);

    private RectTransform Target => rect ?? Rect;

    protected override void OnFirstRun()
    {
        ChangeSize();
        btn?.AddListener(ChangeSize);
    }

    // Hiding the widget drops the shrinks still to come, as it would stop a routine.
    protected override void OnDisabled() => World.Tweens.CancelSequences(Target);

    /// <summary>Starts one bounce; a bounce under way is taken over, the scale started last decides.</summary>
    public void ChangeSize()
    {
        // A hidden widget cannot bounce; the next bounce after it is shown again puts it right.
        if (!IsActiveAndEnabled)
        {
            return;
        }
        World.Tweens.Sequence()
            .ScaleTo(Target, sizeBounds, Duration, Ease.Smooth, Delay)
            .Wait(Hold)
            .ScaleTo(Target, Vector2.One, Duration, Ease.Smooth, Delay);
    }
}
