using System.Collections;
using System.Numerics;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A wobble: tilt one way, swing the other way, back upright. Once each time the widget is shown,
/// or again every few seconds when <see cref="isCicle"/> is set; a repeating wobble stands upright
/// while the phone is at rest and starts again when it wakes.
/// </summary>
public sealed class PhoneBtnAnimation : Component
{
    private const float TiltSeconds = 0.3f;
    private const float UprightSeconds = 0.15f;

    public RectTransform? rect;
    public bool isCicle;

    /// <summary>First and second tilt angle in degrees.</summary>
    public Vector2 angleBounds = new(15, -15);

    private readonly WaitForSeconds tilt = new(TiltSeconds);
    private readonly WaitForSeconds pause = new(0);

    private Routine? wobbling;
    private RestWatch rest;

    private RectTransform Target => rect ?? Rect;

    protected override void OnEnabled()
    {
        rest.Reset();
        wobbling = StartRoutine(Animation());
    }

    protected override void OnFrame()
    {
        if (!isCicle || !rest.Changed(World, out var resting))
        {
            return;
        }
        if (resting)
        {
            StopRoutine(wobbling);
            World.Tweens.Rotate(Target, 0, UprightSeconds, Ease.Linear);
        }
        else
        {
            wobbling = StartRoutine(Animation());
        }
    }

    private IEnumerator Animation()
    {
        // Each turn of the loop is a fresh wobble; looping instead of starting a new routine
        // keeps a repeating wobble from making garbage.
        while (true)
        {
            World.Tweens.Rotate(Target, angleBounds.X, TiltSeconds, Ease.Linear);
            yield return tilt;
            World.Tweens.Rotate(Target, angleBounds.Y, TiltSeconds, Ease.Linear);
            yield return tilt;
            World.Tweens.Rotate(Target, 0, UprightSeconds, Ease.Linear);
            if (!isCicle)
            {
                yield break;
            }
            // The pause is counted from the start of the last swing back upright.
            yield return pause.For(World.Random.Range(2f, 4f));
        }
    }
}
