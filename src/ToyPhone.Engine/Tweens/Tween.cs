using System.Numerics;

namespace ToyPhone.Engine.Tweens;

public enum TweenProperty
{
    AnchoredPosition,
    AnchoredY,
    Rotation,
    Scale,
    Opacity,
}

/// <summary>
/// One animation of one property from wherever it is when the tween begins (after its delay) to a
/// target. Values are never snapped to whole units.
/// </summary>
/// <remarks>Tweens are pooled by the tween system, so that a steady frame allocates nothing; they are
/// reached through their target and property, never held. The system reads and writes their state
/// a dozen times a tween a frame, so it is kept in plain fields: code that the runtime has not
/// optimised yet (the first minutes of a run) makes no call for each.</remarks>
internal sealed class Tween
{
    public object Target = null!;
    public TweenProperty Property;
    public Vector2 To;
    public float Duration;
    public float Delay;
    public Ease Ease;
    public long Order;
    public float Elapsed;
    public bool Begun;
    public Vector2 From;
    public bool IsActive;

    public void Init(object target, TweenProperty property, Vector2 to, float duration, float delay, Ease ease, long order)
    {
        Target = target;
        Property = property;
        To = to;
        Duration = duration;
        Delay = delay;
        Ease = ease;
        Order = order;
        Elapsed = 0;
        Begun = false;
        From = Vector2.Zero;
        IsActive = true;
    }

    public void Kill() => IsActive = false;

    public void Release() => Target = null!;
}
