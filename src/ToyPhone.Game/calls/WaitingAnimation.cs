using System.Numerics;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Calls;

/// <summary>
/// The gentle motion of the waiting panel while an outgoing call rings back: the hourglass rocks
/// and breathes, and the dots light up one after another. It follows the game clock, so it stops
/// with the panel and starts afresh each time the panel is shown.
/// </summary>
public sealed class WaitingAnimation : Component
{
    private const float RockDegrees = 14f;
    private const float RockPerSecond = 0.8f;
    private const float Breath = 0.06f;
    private const float DotSeconds = 0.4f;

    public GameObject? hourglass;
    public GameObject[] dots = Array.Empty<GameObject>();

    private double _shownAt;

    protected override void OnEnabled()
    {
        _shownAt = World.Time.Time;
        Apply(0);
    }

    protected override void OnFrame() => Apply((float)(World.Time.Time - _shownAt));

    private void Apply(float seconds)
    {
        if (hourglass != null)
        {
            var phase = seconds * RockPerSecond * MathF.Tau;
            hourglass.Rect.Rotation = RockDegrees * MathF.Sin(phase);
            var scale = 1f + Breath * MathF.Sin(phase * 2f);
            hourglass.Rect.Scale = new Vector2(scale, scale);
        }
        if (dots.Length > 0)
        {
            var lit = (int)(seconds / DotSeconds) % (dots.Length + 1);
            for (var i = 0; i < dots.Length; i++)
            {
                var size = i < lit ? 1f : 0.55f;
                dots[i].Rect.Scale = new Vector2(size, size);
            }
        }
    }
}
