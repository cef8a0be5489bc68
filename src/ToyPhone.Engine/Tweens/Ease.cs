namespace ToyPhone.Engine.Tweens;

public enum Ease
{
    /// <summary>The default smooth ease: fast start, gentle stop.</summary>
    Smooth,
    Linear,
    /// <summary>Overshoots the target slightly and settles back onto it.</summary>
    OutBack,
}

public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.OutBack:
                var u = t - 1f;
                return u * u * ((BackOvershoot + 1f) * u + BackOvershoot) + 1f;
            default:
                return 1f - (1f - t) * (1f - t);
        }
    }
}
