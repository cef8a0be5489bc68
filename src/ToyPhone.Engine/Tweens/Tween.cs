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
/// reached through their target and property, never held.</remarks>
internal sealed class Tween
{
    public object Target { get; private set; } = null!;
    public TweenProperty Property { get; private set; }
    public Vector2 To { get; private set; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; }
    public long Order { get; private set; }
    public float Elapsed { get; set; }
    public bool Begun { get; set; }
    public Vector2 From { get; set; }
    public bool IsActive { get; private set; }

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
