using System.Numerics;

namespace ToyPhone.Bench.Latency;

/// <summary>The game's window: its id and size, and where a canvas point is in it (the canvas letterboxed, y down).</summary>
internal sealed record WindowBox(string Id, int Width, int Height)
{
    public (int X, int Y) ToWindow(Vector2 canvas)
    {
        const float designWidth = 1080, designHeight = 1920;
        var scale = Math.Min(Width / designWidth, Height / designHeight);
        var left = (Width - designWidth * scale) / 2;
        var top = (Height - designHeight * scale) / 2;
        return ((int)MathF.Round(left + canvas.X * scale), (int)MathF.Round(top + (designHeight - canvas.Y) * scale));
    }
}
