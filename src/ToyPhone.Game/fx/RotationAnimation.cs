using System.Collections;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;

namespace ToyPhone.Game.Fx;

/// <summary>
/// An element that keeps turning by a third of a turn every 0.8 s, always the same way round,
/// for as long as it is shown.
/// </summary>
public sealed class RotationAnimation : Component
{
    private static readonly float[] Targets = { 120f, 240f, 0f };
    private const float Delay = 0.1f;
    private const float Duration = 0.5f;

    public RectTransform? rect;

    private readonly WaitForSeconds step = new(0.8f);

    private RectTransform Target => rect ?? Rect;

    protected override void OnEnabled()
    {
        StartRoutine(Rotation());
    }

    private IEnumerator Rotation()
    {
        for (var i = 0; ; i = (i + 1) % Targets.Length)
        {
            // Each target is a third of a turn ahead, so the shorter way is always the positive one.
            World.Tweens.Rotate(Target, Targets[i], Duration, Ease.Smooth, Delay);
            yield return step;
        }
    }
}
