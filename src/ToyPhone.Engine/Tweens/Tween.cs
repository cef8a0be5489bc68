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
public sealed class Tween
{
    internal Tween(object target, TweenProperty property, Vector2 to, float duration, float delay, Ease ease, long order)
    {
        Target = target;
        Property = property;
        To = to;
        Duration = duration;
        Delay = delay;
        Ease = ease;
        Order = order;
    }

    public object Target { get; }
    public TweenProperty Property { get; }
    public Vector2 To { get; }
    public float Duration { get; }
    public float Delay { get; }
    public Ease Ease { get; }
    internal long Order { get; }
    internal float Elapsed { get; set; }
    internal bool Begun { get; set; }
    internal Vector2 From { get; set; }
    public bool IsActive { get; private set; } = true;

    public void Kill() => IsActive = false;
}
