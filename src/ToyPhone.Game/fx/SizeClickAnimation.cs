using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A bounce that makes a button swell and shrink back: once when it first runs, then on every
/// press of <see cref="btn"/> and whenever the screen controller asks for it. Each bounce swells
/// at once and shrinks <see cref="Hold"/> seconds later; the shrinks still due are kept in a
/// small list instead of a routine a bounce, so a press makes no garbage.
/// </summary>
public sealed class SizeClickAnimation : Component
{
    private const float Delay = 0.1f;
    private const float Duration = 0.5f;
    private const float Hold = 0.4f;

    public Button? btn;
    public RectTransform? rect;
    public Vector2 sizeBounds = new(1.1f, 1.1f);

    private List<double> shrinksDue = new(4);

    private RectTransform Target => rect ?? Rect;

    protected override void OnFirstRun()
    {
        ChangeSize();
        btn?.AddListener(ChangeSize);
    }

    protected override void OnFrame()
    {
        if (shrinksDue.Count == 0)
        {
            return;
        }
        var now = World.Time.Time;
        while (shrinksDue.Count > 0 && now >= shrinksDue[0] - 1e-9)
        {
            shrinksDue.RemoveAt(0);
            World.Tweens.ScaleTo(Target, Vector2.One, Duration, Ease.Smooth, Delay);
        }
    }

    // Hiding the widget drops the shrinks still due, as it would stop a routine.
    protected override void OnDisabled() => shrinksDue.Clear();

    // A clone is a shallow copy: it needs a list of its own.
    protected override void OnCloned() => shrinksDue = new List<double>(4);

    /// <summary>Starts one bounce; a bounce under way is taken over, the scale started last decides.</summary>
    public void ChangeSize()
    {
        // A hidden widget cannot bounce; the next bounce after it is shown again puts it right.
        if (!IsActiveAndEnabled)
        {
            return;
        }
        World.Tweens.ScaleTo(Target, sizeBounds, Duration, Ease.Smooth, Delay);
        shrinksDue.Add(World.Time.Time + Hold);
    }
}
