namespace ToyPhone.Engine.Timing;

/// <summary>Seedable random numbers. A float range includes both ends; an integer range excludes the top.</summary>
public sealed class GameRandom
{
    private const int FloatSteps = 1 << 24;
    private readonly Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed.HasValue ? new Random(seed.Value) : new Random();
    }

    /// <summary>A float drawn uniformly from [min, max], both ends possible.</summary>
    public float Range(float min, float max)
    {
        var fraction = _random.Next(FloatSteps + 1) / (double)FloatSteps;
        return (float)(min + (max - min) * fraction);
    }

    /// <summary>An integer drawn uniformly from [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
