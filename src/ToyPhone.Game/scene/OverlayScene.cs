/*
 * Adds a stretched layer under the scene root and hands its tap component a particle burst
 * configured on a detached template.
 */
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Fx;

namespace ToyPhone.Game.Scene;

/// <summary>Composes the layers above the screens: the particle burst under every press.</summary>
public static class OverlayScene
{
    public static void Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        // Its parent is the root, not refs.Screens, so bringing a screen to the front inside that
        // container leaves this layer's order alone.
        var layer = kit.Panel(refs.Kit.Root, "tapEffect");
        var tap = layer.AddComponent<TapEffect>();

        // The template has no parent, so it stays out of the scene tree and is reached through
        // tap.particle.
        var template = SceneKit.Template("particle");
        var burst = template.AddComponent<ParticleSystem>();
        burst.Sprite = kit.Sprite("pictures/ui/particle.png");
        burst.Count = 12;
        burst.Size = 64;
        burst.Lifetime = 0.7f;
        burst.MinSpeed = 220;
        burst.MaxSpeed = 520;
        tap.particle = burst;
    }
}
