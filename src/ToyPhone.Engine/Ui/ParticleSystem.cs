using System.Numerics;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>A burst of small pictures that fly out from the object's centre and fade.</summary>
public sealed class ParticleSystem : Component
{
    private const int StepsKept = 64;

    private Particle[] _particles = Array.Empty<Particle>();

    // Only the drawing reads where the particles are, and a headless run never draws: a frame
    // notes its step here, and the particles take the noted steps, one by one as the frames
    // would have, when they are read (or when the list is full). Whether the burst still plays
    // is known without moving them: every particle still alive is exactly as old as the sum of
    // the steps since the burst began, so the burst plays while that sum is under the longest
    // life.
    private float[] _steps = new float[StepsKept];
    private int _stepCount;
    private float _age;
    private float _longestLife = float.NegativeInfinity;
    private bool _stepEachFrame;

    public Sprite? Sprite { get; set; }
    public int Count { get; set; } = 14;
    public float Lifetime { get; set; } = 0.8f;
    public float MinSpeed { get; set; } = 250;
    public float MaxSpeed { get; set; } = 600;
    public float Size { get; set; } = 56;
    public Color StartColor { get; set; } = Color.White;
    public bool IsPlaying { get; private set; }

    /// <summary>The particles as they are now (the steps noted since they were last read are taken first).</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            TakeNotedSteps();
            return _particles;
        }
    }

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
        // Every particle starts again: steps noted for the last burst no longer matter.
        _stepCount = 0;
        _age = 0;
        _longestLife = float.NegativeInfinity;
        _stepEachFrame = false;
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
            // A comparison, not MathF.Max: a life that is not a number never counts as alive.
            if (_particles[i].Life > _longestLife)
            {
                _longestLife = _particles[i].Life;
            }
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
        _steps = new float[StepsKept];
        _stepCount = 0;
        _age = 0;
        _longestLife = float.NegativeInfinity;
        _stepEachFrame = false;
        InPlayingList = false;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying)
        {
            return;
        }
        if (_stepEachFrame || !(dt >= 0))
        {
            // A step back in time (or not a number) breaks the rule of the sum: until the next
            // burst the particles move in the frame, as they always did.
            _stepEachFrame = true;
            TakeNotedSteps();
            IsPlaying = Step(dt);
            return;
        }
        if (_stepCount == _steps.Length)
        {
            TakeNotedSteps();
        }
        _steps[_stepCount++] = dt;
        _age += dt;
        IsPlaying = _age < _longestLife;
    }

    private void TakeNotedSteps()
    {
        for (var i = 0; i < _stepCount; i++)
        {
            Step(_steps[i]);
        }
        _stepCount = 0;
    }

    /// <summary>Moves every live particle by one frame; true while some particle is still alive.</summary>
    private bool Step(float dt)
    {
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
        return alive;
    }
}
