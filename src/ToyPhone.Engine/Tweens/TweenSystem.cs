using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Tweens;

/// <summary>
/// Advances every tween once a frame in scaled time. When two tweens drive the same property of
/// the same object, the one started later decides: as it begins it ends the earlier one. Tweens
/// do not belong to routines, so stopping a routine leaves a tween under way.
/// </summary>
public sealed class TweenSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly Stack<Tween> _free = new();
    private readonly List<TweenSequence> _sequences = new();
    private readonly Stack<TweenSequence> _freeSequences = new();
    private readonly GameTime _time;
    private long _nextOrder;

    public TweenSystem(GameTime time) => _time = time;

    public int Count => _tweens.Count;

    /// <summary>A sequence that starts now; write its steps in the same call chain.</summary>
    public TweenSequence Sequence()
    {
        var sequence = _freeSequences.Count > 0 ? _freeSequences.Pop() : new TweenSequence(this);
        sequence.Begin(_time.Time);
        _sequences.Add(sequence);
        return sequence;
    }

    /// <summary>Drops the steps still to come of every sequence that drives <paramref name="target"/>; tweens under way go on.</summary>
    public void CancelSequences(object target)
    {
        foreach (var sequence in _sequences)
        {
            sequence.CancelFor(target);
        }
    }

    public void MoveAnchored(RectTransform rect, Vector2 to, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.AnchoredPosition, to, duration, delay, ease);

    public void MoveAnchoredY(RectTransform rect, float y, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.AnchoredY, new Vector2(y, 0), duration, delay, ease);

    /// <summary>Rotates to an absolute angle, the shorter way round.</summary>
    public void Rotate(RectTransform rect, float degrees, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.Rotation, new Vector2(degrees, 0), duration, delay, ease);

    public void ScaleTo(RectTransform rect, Vector2 scale, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(rect, TweenProperty.Scale, scale, duration, delay, ease);

    public void Fade(CanvasGroup group, float opacity, float duration, Ease ease = Ease.Smooth, float delay = 0) =>
        Add(group, TweenProperty.Opacity, new Vector2(opacity, 0), duration, delay, ease);

    /// <summary>Ends every tween of that property of that object.</summary>
    public void Kill(object target, TweenProperty property)
    {
        foreach (var t in _tweens)
        {
            if (t.Target == target && t.Property == property)
            {
                t.Kill();
            }
        }
    }

    public bool IsTweening(object target, TweenProperty property)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Target == target && t.Property == property)
            {
                return true;
            }
        }
        return false;
    }

    internal void Add(object target, TweenProperty property, Vector2 to, float duration, float delay, Ease ease)
    {
        var tween = _free.Count > 0 ? _free.Pop() : new Tween();
        tween.Init(target, property, to, Math.Max(0, duration), Math.Max(0, delay), ease, _nextOrder++);
        _tweens.Add(tween);
    }

    internal void Advance(float dt)
    {
        StartDueSteps(tweensMoved: false);
        // Indexing, not a copy: tweens added while advancing start next frame.
        var count = _tweens.Count;
        // Every tween whose delay ends this frame begins before any of them moves, so that a
        // later tween ends an earlier one of the same property before that one takes a step.
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive)
            {
                continue;
            }
            t.Elapsed += dt;
            if (!t.Begun && t.Elapsed >= t.Delay)
            {
                Begin(t);
            }
        }
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.Begun)
            {
                continue;
            }
            var progress = t.Duration <= 0 ? 1f : Math.Min(1f, (t.Elapsed - t.Delay) / t.Duration);
            Apply(t, Easing.Evaluate(t.Ease, progress), progress >= 1f);
            if (progress >= 1f)
            {
                t.Kill();
            }
        }
        RecycleEnded();
        StartDueSteps(tweensMoved: true);
    }

    /// <summary>
    /// Steps whose moment has come join before any tween of this frame moves, as if started in
    /// the frame's hooks; those that wait for the last step's end join once it has moved.
    /// </summary>
    private void StartDueSteps(bool tweensMoved)
    {
        if (_sequences.Count == 0)
        {
            return;
        }
        var now = _time.Time;
        var kept = 0;
        for (var i = 0; i < _sequences.Count; i++)
        {
            var sequence = _sequences[i];
            if (sequence.IsActive && sequence.StartDue(now, tweensMoved))
            {
                _sequences[kept++] = sequence;
            }
            else
            {
                sequence.Release();
                _freeSequences.Push(sequence);
            }
        }
        _sequences.RemoveRange(kept, _sequences.Count - kept);
    }

    private void RecycleEnded()
    {
        // Most frames end no tween: then the list stays as it is, unwritten.
        var kept = 0;
        while (kept < _tweens.Count && _tweens[kept].IsActive)
        {
            kept++;
        }
        for (var i = kept; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive)
            {
                _tweens[kept++] = t;
            }
            else
            {
                t.Release();
                _free.Push(t);
            }
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    private void Begin(Tween t)
    {
        t.Begun = true;
        foreach (var other in _tweens)
        {
            if (other == t || !other.IsActive || other.Target != t.Target || other.Property != t.Property)
            {
                continue;
            }
            if (other.Order < t.Order)
            {
                other.Kill();
            }
            else if (other.Begun)
            {
                t.Kill();
                return;
            }
        }
        t.From = Read(t);
    }

    private static Vector2 Read(Tween t) => t.Target switch
    {
        RectTransform r => t.Property switch
        {
            TweenProperty.AnchoredPosition => r.AnchoredPosition,
            TweenProperty.AnchoredY => new Vector2(r.AnchoredPosition.Y, 0),
            TweenProperty.Rotation => new Vector2(r.Rotation, 0),
            _ => r.Scale,
        },
        CanvasGroup g => new Vector2(g.Alpha, 0),
        _ => Vector2.Zero,
    };

    private static void Apply(Tween t, float eased, bool finished)
    {
        switch (t.Target)
        {
            case RectTransform r:
                switch (t.Property)
                {
                    case TweenProperty.AnchoredPosition:
                        r.AnchoredPosition = finished ? t.To : Vector2.Lerp(t.From, t.To, eased);
                        break;
                    case TweenProperty.AnchoredY:
                        var y = finished ? t.To.X : t.From.X + (t.To.X - t.From.X) * eased;
                        r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y);
                        break;
                    case TweenProperty.Rotation:
                        var delta = ShortestDelta(t.From.X, t.To.X);
                        r.Rotation = finished ? t.To.X : t.From.X + delta * eased;
                        break;
                    default:
                        r.Scale = finished ? t.To : Vector2.Lerp(t.From, t.To, eased);
                        break;
                }
                break;
            case CanvasGroup g:
                g.Alpha = finished ? t.To.X : t.From.X + (t.To.X - t.From.X) * eased;
                break;
        }
    }

    /// <summary>The signed turn from one angle to another, the shorter way: in (-180, 180].</summary>
    public static float ShortestDelta(float from, float to)
    {
        var delta = (to - from) % 360f;
        if (delta > 180f)
        {
            delta -= 360f;
        }
        else if (delta <= -180f)
        {
            delta += 360f;
        }
        return delta;
    }
}
