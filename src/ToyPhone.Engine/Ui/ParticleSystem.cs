using System.Numerics;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>A burst of small pictures that fly out from the object's centre and fade.</summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = Array.Empty<Particle>();

    public Sprite? Sprite { get; set; }
    public int Count { get; set; } = 14;
    public float Lifetime { get; set; } = 0.8f;
    public float MinSpeed { get; set; } = 250;
    public float MaxSpeed { get; set; } = 600;
    public float Size { get; set; } = 56;
    public Color StartColor { get; set; } = Color.White;
    public bool IsPlaying { get; private set; }

    public ReadOnlySpan<Particle> Particles => _particles;

    public struct Particle
    {
        public Vector2 Offset;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Spin;
        public Color Tint;
    }

    public void Play()
    {
        if (_particles.Length != Count)
        {
            _particles = new Particle[Count];
        }
        var random = World.Random;
        for (var i = 0; i < _particles.Length; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var speed = random.Range(MinSpeed, MaxSpeed);
            _particles[i] = new Particle
            {
                Offset = Vector2.Zero,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = Lifetime * random.Range(0.7f, 1f),
                Spin = random.Range(-360f, 360f),
                Tint = Palette[random.Range(0, Palette.Length)],
            };
        }
        IsPlaying = true;
        World.Ui.OnPlaying(this);
    }

    /// <summary>Listed among the world's playing systems, which the frame advances.</summary>
    internal bool InPlayingList { get; set; }

    private static readonly Color[] Palette =
    {
        Color.FromHex("#FFD93D"), Color.FromHex("#FF6B9A"), Color.FromHex("#6BCBFF"), Color.FromHex("#8BE37A"), Color.FromHex("#FFFFFF"),
    };

    protected override void OnCloned()
    {
        _particles = Array.Empty<Particle>();
        InPlayingList = false;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying)
        {
            return;
        }
        var alive = false;
        // The drag and the fall are the same for every particle of the frame: worked out once.
        // The steps are written per coordinate, as the vector operators do them, so that code
        // not yet optimised by the runtime makes no call a step (a busy minute moves hundreds of
        // particles a frame).
        var drag = MathF.Max(0, 1f - 2.5f * dt);
        var fall = 300f * dt;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (p.Age >= p.Life)
            {
                continue;
            }
            p.Age += dt;
            p.Velocity.X *= drag;
            p.Velocity.Y *= drag;
            p.Velocity.Y -= fall;
            p.Offset.X += p.Velocity.X * dt;
            p.Offset.Y += p.Velocity.Y * dt;
            alive |= p.Age < p.Life;
        }
        IsPlaying = alive;
    }
}
