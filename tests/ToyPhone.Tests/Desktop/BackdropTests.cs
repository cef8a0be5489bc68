using System.Numerics;
using ToyPhone.Desktop;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Tests.Desktop;

public class BackdropTests
{
    // Window size, then the covering scale and where the canvas's top-left corner lands (off the window when cropped).
    [Theory]
    [InlineData(1920, 1080, 1.777778f, 0f, -1166.667f)] // landscape full screen: cropped above and below
    [InlineData(540, 960, 0.5f, 0f, 0f)]                // the design's own shape: cover and fit agree
    [InlineData(540, 1200, 0.625f, -67.5f, 0f)]         // too tall: cropped left and right
    public void A_backdrop_covers_the_window_centred_and_uniformly_scaled(int width, int height, float scale, float left, float top)
    {
        var cover = Letterbox.Cover(width, height);

        Assert.Equal(scale, cover.Scale, 0.0001f);
        var topLeft = cover.ToWindow(new Vector2(0, 1920));
        var bottomRight = cover.ToWindow(new Vector2(1080, 0));
        Assert.Equal(left, topLeft.X, 0.01f);
        Assert.Equal(top, topLeft.Y, 0.01f);
        // Both edges reach past the window (or onto it), by the same amount on either side.
        Assert.True(topLeft.X <= 0.01f && topLeft.Y <= 0.01f && bottomRight.X >= width - 0.01f && bottomRight.Y >= height - 0.01f);
        Assert.Equal(-topLeft.X, bottomRight.X - width, 0.01f);
        Assert.Equal(-topLeft.Y, bottomRight.Y - height, 0.01f);
        Assert.Equal(cover, Letterbox.Fit(width, height).Covering());
    }

    // Kind, canvas position of the pivot, size, pivot, rotation; whether it is drawn as a backdrop.
    [Theory]
    [InlineData(DrawKind.Picture, 540f, 960f, 1080f, 1920f, 0.5f, 0.5f, 0f, true)]  // a background, pivot in the middle
    [InlineData(DrawKind.Fill, 0f, 0f, 1080f, 1920f, 0f, 0f, 0f, true)]             // a dimming layer
    [InlineData(DrawKind.Text, 540f, 960f, 1080f, 1920f, 0.5f, 0.5f, 0f, false)]    // words are never stretched to the window
    [InlineData(DrawKind.Picture, 540f, 960f, 1080f, 1920f, 0.5f, 0.5f, 3f, false)] // turned
    [InlineData(DrawKind.Picture, 600f, 960f, 1080f, 1920f, 0.5f, 0.5f, 0f, false)] // moved off the canvas's place
    [InlineData(DrawKind.Picture, 540f, 960f, 900f, 1600f, 0.5f, 0.5f, 0f, false)]  // smaller than the canvas (a panel)
    public void Only_a_layer_covering_the_whole_canvas_is_a_backdrop(DrawKind kind, float x, float y, float w, float h, float px, float py, float rotation, bool backdrop)
    {
        var item = new DrawItem { Kind = kind, Position = new Vector2(x, y), Size = new Vector2(w, h), Pivot = new Vector2(px, py), Rotation = rotation };

        Assert.Equal(backdrop, RaylibRenderer.IsBackdrop(in item));
    }
}
