using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Fx;

/// <summary>
/// A short particle burst wherever the child presses the screen, whatever the press hits. The
/// bursts are copies of one template kept in a pool, and their lifetimes are counted here rather
/// than by a routine each, so that a press makes no garbage once there have been as many bursts
/// at once as there are now.
/// </summary>
public sealed class TapEffect : Component
{
    public const float BurstSeconds = 2f;

    /// <summary>The effect cloned for each press; a template outside the scene.</summary>
    public ParticleSystem? particle;

    private readonly List<Burst> bursts = new();
    private ObjectPool? pool;

    private struct Burst
    {
        public GameObject Copy;
        public double Ends;
    }

    /// <summary>Bursts on screen now.</summary>
    public int LiveBursts => bursts.Count;

    protected override void OnFrame()
    {
        RetireEnded();
        if (World.Input.PointerDown)
        {
            Spawn();
        }
    }

    private void Spawn()
    {
        if (particle == null)
        {
            return;
        }
        pool ??= new ObjectPool(particle.GameObject);
        // The pointer is already in canvas units; this object spans the canvas from its lower-left corner.
        var copy = pool.Take(GameObject);
        copy.Rect.AnchorMin = copy.Rect.AnchorMax = Vector2.Zero;
        copy.Rect.Pivot = new Vector2(0.5f, 0.5f);
        copy.Rect.SizeDelta = Vector2.Zero;
        copy.Rect.AnchoredPosition = World.Input.PointerPosition;
        copy.GetComponent<ParticleSystem>()?.Play();
        bursts.Add(new Burst { Copy = copy, Ends = World.Time.Time + BurstSeconds });
    }

    private void RetireEnded()
    {
        // Every burst lasts as long and game time never runs back, so the list is in the order
        // the bursts end: the ended ones are its front, and a frame in which none ends looks at
        // one burst, not at the sixty that thirty presses a second keep on screen.
        var now = World.Time.Time;
        var ended = 0;
        while (ended < bursts.Count && now >= bursts[ended].Ends - 1e-9)
        {
            pool?.Return(bursts[ended].Copy);
            ended++;
        }
        bursts.RemoveRange(0, ended);
    }
}
