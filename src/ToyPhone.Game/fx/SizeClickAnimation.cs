using System.Collections;
using System.Numerics;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A bounce that makes a button swell and shrink back: once when it first runs, then on every
/// press of <see cref="btn"/> and whenever the screen controller asks for it.
/// </summary>
public sealed class SizeClickAnimation : Component
{
    private const float Delay = 0.1f;
    private const float Duration = 0.5f;
    private const float Hold = 0.4f;

    public Button? btn;
    public RectTransform? rect;
    public Vector2 sizeBounds = new(1.1f, 1.1f);

    private readonly WaitForSeconds hold = new(Hold);

    private RectTransform Target => rect ?? Rect;

    protected override void OnFirstRun()
    {
        ChangeSize();
        btn?.AddListener(ChangeSize);
    }

    /// <summary>Starts one bounce; a bounce under way is taken over, the scale started last decides.</summary>
    public void ChangeSize()
    {
        // A hidden widget cannot run a routine; the next bounce after it is shown again puts it right.
        if (!IsActiveAndEnabled)
        {
            return;
        }
        StartRoutine(Bounce());
    }

    private IEnumerator Bounce()
    {
        World.Tweens.ScaleTo(Target, sizeBounds, Duration, Ease.Smooth, Delay);
        yield return hold;
        World.Tweens.ScaleTo(Target, Vector2.One, Duration, Ease.Smooth, Delay);
        yield return hold;
    }
}
