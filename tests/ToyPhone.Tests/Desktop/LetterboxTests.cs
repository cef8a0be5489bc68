using System.Numerics;
using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

public class LetterboxTests
{
    // Window size, then the expected scale and where the canvas's top-left corner lands in the window.
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]           // the default window: exact fit
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)] // landscape fullscreen: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)]        // too tall: bars above and below
    [InlineData(1000, 1000, 0.520833f, 218.75f, 0f)]
    [InlineData(0, 0, 0.000521f, 0.21875f, 0f)]    // minimised: tiny but still a number
    public void The_canvas_is_scaled_to_fit_whole_and_centred(int width, int height, float scale, float left, float top)
    {
        var box = Letterbox.Fit(width, height);

        Assert.Equal(scale, box.Scale, 0.0001f);
        Assert.Equal(new Vector2(left, top), box.ToWindow(new Vector2(0, 1920)), new Vector2Comparer(0.01f));
        var right = box.ToWindow(new Vector2(1080, 0));
        // Centred: the bars on both sides are equal, and the canvas touches the window on the other axis.
        Assert.Equal(Math.Max(width, 1) - left, right.X, 0.01f);
        Assert.Equal(Math.Max(height, 1) - top, right.Y, 0.01f);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0f, 0f, 1920f)]           // window top-left is canvas top-left (y up)
    [InlineData(540, 960, 0f, 960f, 0f, 0f)]            // window bottom-left is canvas bottom-left
    [InlineData(540, 960, 270f, 480f, 540f, 960f)]      // centres match
    [InlineData(1920, 1080, 960f, 540f, 540f, 960f)]
    [InlineData(1920, 1080, 656.25f, 1080f, 0f, 0f)]    // the canvas's bottom-left corner beside the left bar
    [InlineData(1920, 1080, 100f, 540f, -988.8889f, 960f)] // a press on the bar lies off the canvas
    [InlineData(540, 1200, 135f, 300f, 270f, 1560f)]
    public void Window_pixels_map_to_canvas_units_and_back(int width, int height, float px, float py, float cx, float cy)
    {
        var box = Letterbox.Fit(width, height);

        var canvas = box.ToCanvas(new Vector2(px, py));

        Assert.Equal(new Vector2(cx, cy), canvas, new Vector2Comparer(0.01f));
        Assert.Equal(new Vector2(px, py), box.ToWindow(canvas), new Vector2Comparer(0.01f));
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
