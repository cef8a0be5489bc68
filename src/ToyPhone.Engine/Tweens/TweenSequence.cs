using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Tweens;

/// <summary>
/// Tweens one after another, written as they play:
/// <c>Tweens.Sequence().ScaleTo(rect, big, 0.5f).Wait(0.4f).ScaleTo(rect, Vector2.One, 0.5f)</c>.
/// Each step joins the tween system when its moment in the sequence comes, so a later step takes
/// over from an earlier one of the same property exactly as a tween started at that moment would.
/// <see cref="Then"/> moves on to where the last step ends, <see cref="Wait"/> by a time.
/// </summary>
/// <remarks>Sequences are pooled by the tween system, so that a press that starts one allocates
/// nothing; they are written in one go and never kept.</remarks>
public sealed class TweenSequence
{
    private readonly TweenSystem _system;
    private readonly List<Step> _steps = new(4);
    private float _cursor;
    private float _lastEnd;
    private bool _afterLast;
    private int _next;

    internal TweenSequence(TweenSystem system) => _system = system;

    internal double StartedAt { get; private set; }

    internal bool IsActive { get; private set; }

    public TweenSequence ScaleTo(RectTransform rect, Vector2 scale, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.Scale, scale, duration, ease, delay);

    public TweenSequence MoveAnchored(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.AnchoredPosition, to, duration, ease, delay);

    /// <summary>Rotates to an absolute angle, the shorter way round.</summary>
    public TweenSequence Rotate(RectTransform rect, float degrees, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.Rotation, new Vector2(degrees, 0), duration, ease, delay);

    public TweenSequence Fade(CanvasGroup group, float opacity, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(group, TweenProperty.Opacity, new Vector2(opacity, 0), duration, ease, delay);

    /// <summary>
    /// The next step starts when the last one ends (its delay and its duration): from the frame
    /// after the one in which the last step took its final value.
    /// </summary>
    public TweenSequence Then()
    {
        _cursor = Math.Max(_cursor, _lastEnd);
        _afterLast = true;
        return this;
    }

    /// <summary>The next step starts this many seconds of scaled time later than the last one did.</summary>
    public TweenSequence Wait(float seconds)
    {
        _cursor += Math.Max(0, seconds);
        _afterLast = false;
        return this;
    }

    internal void Begin(double now)
    {
        StartedAt = now;
        IsActive = true;
        _cursor = 0;
        _lastEnd = 0;
        _afterLast = false;
        _next = 0;
        _steps.Clear();
    }

    /// <summary>
    /// Hands the steps whose moment has come to the tween system; true while steps are still to
    /// come. Before the frame's tweens move, a step that waits for the last one's end stays back.
    /// </summary>
    internal bool StartDue(double now, bool tweensMoved)
    {
        while (_next < _steps.Count && now >= StartedAt + _steps[_next].At - 1e-9 && (tweensMoved || !_steps[_next].AfterLast))
        {
            var step = _steps[_next++];
            _system.Add(step.Target, step.Property, step.To, step.Duration, step.Delay, step.Ease);
        }
        IsActive = _next < _steps.Count;
        return IsActive;
    }

    /// <summary>Drops the steps still to come when one of them drives <paramref name="target"/>.</summary>
    internal void CancelFor(object target)
    {
        for (var i = _next; i < _steps.Count; i++)
        {
            if (_steps[i].Target == target)
            {
                _next = _steps.Count;
                IsActive = false;
                return;
            }
        }
    }

    internal void Release() => _steps.Clear();

    private TweenSequence Add(object target, TweenProperty property, Vector2 to, float duration, Ease ease, float delay)
    {
        _lastEnd = _cursor + Math.Max(0, delay) + Math.Max(0, duration);
        if (_cursor <= 0)
        {
            _system.Add(target, property, to, duration, delay, ease);
        }
        else
        {
            _steps.Add(new Step(_cursor, _afterLast, target, property, to, duration, delay, ease));
        }
        _afterLast = false;
        return this;
    }

    private readonly record struct Step(float At, bool AfterLast, object Target, TweenProperty Property, Vector2 To, float Duration, float Delay, Ease Ease);
}
