using System.Collections;
using System.Numerics;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>A short particle burst wherever the child presses the screen, whatever the press hits.</summary>
public sealed class TapEffect : Component
{
    public const float BurstSeconds = 2f;

    /// <summary>The effect cloned for each press; a template outside the scene.</summary>
    public ParticleSystem? particle;

    private readonly WaitForSeconds burstLife = new(BurstSeconds);

    protected override void OnFrame()
    {
        if (World.Input.PointerDown)
        {
            StartRoutine(SpawnParticle());
        }
    }

    private IEnumerator SpawnParticle()
    {
        if (particle == null)
        {
            yield break;
        }
        // The pointer is already in canvas units; this object spans the canvas from its lower-left corner.
        var position = World.Input.PointerPosition;
        var clone = World.Instantiate(particle.GameObject, GameObject);
        clone.Rect.AnchorMin = clone.Rect.AnchorMax = Vector2.Zero;
        clone.Rect.Pivot = new Vector2(0.5f, 0.5f);
        clone.Rect.SizeDelta = Vector2.Zero;
        clone.Rect.AnchoredPosition = position;
        clone.GetComponent<ParticleSystem>()?.Play();
        yield return burstLife;
        Destroy(clone);
    }
}
