using System.Collections;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;

namespace ToyPhone.Game.Fx;

/// <summary>
/// An element that keeps turning by a third of a turn every 0.8 s, always the same way round,
/// for as long as it is shown. At rest it finishes the step under way and waits; on waking it
/// goes on from the next step.
/// </summary>
public sealed class RotationAnimation : Component
{
    private static readonly float[] Targets = { 120f, 240f, 0f };
    private const float Delay = 0.1f;
    private const float Duration = 0.5f;

    public RectTransform? rect;

    private readonly WaitForSeconds step = new(0.8f);
    private Routine? turning;
    private RestWatch rest;
    private int next;

    private RectTransform Target => rect ?? Rect;

    protected override void OnEnabled()
    {
        rest.Reset();
        next = 0;
        turning = StartRoutine(Rotation());
    }

    protected override void OnFrame()
    {
        if (!rest.Changed(World, out var resting))
        {
            return;
        }
        if (resting)
        {
            StopRoutine(turning);
        }
        else
        {
            turning = StartRoutine(Rotation());
        }
    }

    private IEnumerator Rotation()
    {
        while (true)
        {
            // Each target is a third of a turn ahead, so the shorter way is always the positive one.
            World.Tweens.Rotate(Target, Targets[next], Duration, Ease.Smooth, Delay);
            next = (next + 1) % Targets.Length;
            yield return step;
        }
    }
}
