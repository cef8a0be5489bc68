namespace ToyPhone.Engine.Timing;

/// <summary>Frame and fixed-step time. Scaled time stands still while the time scale is 0.</summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    private double _fixedAccumulator;
    private float _deltaTime;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of this frame; the fixed step's length while a fixed step runs.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        UnscaledDeltaTime = unscaledDelta;
        _deltaTime = unscaledDelta * TimeScale;
        Time += _deltaTime;
        UnscaledTime += unscaledDelta;
        _fixedAccumulator += _deltaTime;
    }

    internal int TakeDueFixedSteps()
    {
        var steps = 0;
        // A hair of tolerance: 1/60 s frames must give exactly 3 steps every 5 frames.
        while (_fixedAccumulator >= FixedStep - 1e-7)
        {
            _fixedAccumulator -= FixedStep;
            steps++;
        }
        return steps;
    }

    internal void EndFrame() => FrameCount++;
}
