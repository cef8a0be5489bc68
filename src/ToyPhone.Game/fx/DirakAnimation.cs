using System.Collections;
using System.Numerics;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A decoration that floats about its home position, never leaving the box of
/// <see cref="bounds"/> around it, for as long as it is shown. When the phone comes to rest it
/// glides home and stays there until the phone wakes.
/// </summary>
public sealed class DirakAnimation : Component
{
    public RectTransform? rect;

    /// <summary>Half-width and half-height of the box the widget floats in, in the parent's units.</summary>
    public Vector2 bounds = new(40, 40);

    private const float HomeSeconds = 1f;

    private readonly WaitForSeconds slide = new(0);
    private Vector2 home;
    private Routine? moving;
    private RestWatch rest;

    private RectTransform Target => rect ?? Rect;

    /// <summary>Where the widget stood when the component was created; every target lies around it.</summary>
    public Vector2 Home => home;

    protected override void OnCreated()
    {
        home = Target.AnchoredPosition;
    }

    protected override void OnEnabled()
    {
        rest.Reset();
        moving = StartRoutine(DirakMoving());
    }

    protected override void OnFrame()
    {
        if (!rest.Changed(World, out var resting))
        {
            return;
        }
        if (resting)
        {
            StopRoutine(moving);
            World.Tweens.MoveAnchored(Target, home, HomeSeconds, Ease.Smooth);
        }
        else
        {
            moving = StartRoutine(DirakMoving());
        }
    }

    protected override void OnDisabled()
    {
        World.Tweens.Kill(Target, TweenProperty.AnchoredPosition);
        Target.AnchoredPosition = home;
    }

    private IEnumerator DirakMoving()
    {
        while (true)
        {
            var random = World.Random;
            var duration = random.Range(0.7f, 1.3f);
            var x = random.Range(home.X - bounds.X, home.X + bounds.X);
            var y = random.Range(home.Y - bounds.Y, home.Y + bounds.Y);
            World.Tweens.MoveAnchored(Target, new Vector2(x, y), duration, Ease.Linear);
            yield return slide.For(duration);
        }
    }
}
