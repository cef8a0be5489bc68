using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>
/// The layer cache, which the window puts every frame through, as the tests' drawing does when asked: what it
/// shows (the items it draws, and its layers as the items they were baked from) must be the
/// frame's render list, and it must actually keep what stands still.
/// </summary>
public class LayerCacheTests
{
    [Fact]
    public void Through_a_session_of_taps_a_call_and_a_new_key_set_every_frame_shows_its_render_list_and_still_parts_come_from_layers()
    {
        using var game = new TestGame(throughLayers: true);
        game.Wait(1);
        foreach (var key in new[] { "btnArea/0", "btnArea/4", "btnArea/7" })
        {
            game.Tap(key);
            game.Wait(0.3);
        }
        game.Tap("numbersBtn");
        game.Wait(1);
        game.Tap("notebookBtn");
        game.Wait(0.8);
        game.Tap("backBtn");
        // An idle call comes 25 to 40 s after the last touch; it is answered and hung up.
        game.Wait(42);
        game.Tap("inAceptBtn");
        game.Wait(3);
        game.Tap("outEndCall");
        game.Wait(2);

        var drawn = game.Drawn;
        Assert.True(drawn.FramesShownWrong == 0, $"{drawn.FramesShownWrong} of {drawn.FramesDrawn} frames showed another picture than their list; {drawn.FirstShownWrong}");
        // A cache that never keeps anything shows the right picture too: it must have kept most frames' still parts.
        Assert.True(drawn.FramesWithLayers > drawn.FramesDrawn / 2, $"layers copied in only {drawn.FramesWithLayers} of {drawn.FramesDrawn} frames");
    }

    [Fact]
    public void A_still_screen_is_copied_from_its_layer_and_a_new_key_set_is_shown_in_the_frame_it_comes()
    {
        using var game = new TestGame(throughLayers: true);
        var drawn = game.Drawn;
        game.Wait(1);
        game.Tap("notebookBtn");
        game.Wait(2);
        // The phone book stands still: nothing drawn afresh, one layer copied, the window could skip the frame.
        var baked = drawn.TotalLayersBaked;
        game.Frames(30);
        Assert.Equal(baked, drawn.TotalLayersBaked);
        Assert.Equal(1, drawn.LayersShown);
        Assert.Equal(0, drawn.ItemsDrawnOneByOne);
        Assert.True(drawn.LastFrameUnchanged, "an unchanged frame counts as changed");

        // Back on the keypad, whose keys stand still in a layer while the decorations float; the
        // set button ("numbersBtn", named so of old) puts the music set in their place.
        game.Tap("backBtn");
        game.Wait(2);
        static List<string> Keys(IEnumerable<DrawItem> items) =>
            items.Where(i => i.Sprite?.Name.StartsWith("pictures/keys/", StringComparison.Ordinal) == true).Select(i => i.Sprite!.Name).ToList();
        var before = Keys(drawn.Shown);
        Assert.Equal(12, before.Count);
        Assert.True(drawn.ItemsDrawnOneByOne < drawn.Shown.Count - before.Count, "the still keys are drawn one by one");
        game.Tap("numbersBtn");
        game.Frames(1);
        Assert.False(drawn.LastFrameUnchanged, "the frame of a new key set counts as unchanged");
        var after = Keys(drawn.Shown);
        Assert.Equal(Enumerable.Range(0, 12).Select(k => $"pictures/keys/music/{k}.png"), after);
        Assert.True(drawn.FramesShownWrong == 0, drawn.FirstShownWrong);
    }

    /// <summary>Lists of a few items, frame after frame, against what the cache shows, bakes and copies.</summary>
    public static TheoryData<string> Changes => new() { "moved", "recoloured", "new sprite", "inserted before", "removed", "resized screen", "invalidated" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_inside_a_layer_is_shown_at_once_and_the_rest_is_kept_again(string change)
    {
        var canvas = new ShownPicture();
        var cache = new LayerCache(canvas);
        void Show(List<DrawItem> list, ScreenShape shape)
        {
            canvas.Clear();
            cache.Draw(list.ToArray(), shape);
        }

        var screen = new ScreenShape(1080, 1920);
        var items = Enumerable.Range(0, 6).Select(i => Picture("pictures/still-" + i, i)).ToList();
        for (var frame = 0; frame <= LayerCache.StableFrames; frame++)
        {
            Show(items, screen);
        }
        Assert.Equal(1, cache.LayersShown);
        Assert.True(cache.SameAsLastFrame(items.ToArray(), screen));

        switch (change)
        {
            case "moved": items[3] = items[3] with { Position = new Vector2(500, 500) }; break;
            case "recoloured": items[3] = items[3] with { Color = new Color(0.1f, 0.2f, 0.3f) }; break;
            case "new sprite": items[3] = Picture("pictures/changed", 3); break;
            case "inserted before": items.Insert(0, Picture("pictures/new", 9)); break;
            case "removed": items.RemoveAt(3); break;
            case "resized screen": screen = new ScreenShape(1920, 1080); break;
            case "invalidated": cache.Invalidate(); break;
        }
        if (change != "invalidated")
        {
            Assert.False(cache.SameAsLastFrame(items.ToArray(), screen), "a changed frame counts as the same");
        }
        Show(items, screen);
        Assert.Equal(items, canvas.Picture);
        // Settled again, it is kept again, and then copied without being drawn afresh.
        for (var frame = 0; frame <= LayerCache.StableFrames + 2; frame++)
        {
            Show(items, screen);
            Assert.Equal(items, canvas.Picture);
        }
        Assert.Equal(0, cache.LayersBaked);
        Assert.True(cache.LayersShown > 0);
        Assert.True(canvas.Drawn < items.Count, $"{canvas.Drawn} of {items.Count} items drawn one by one once settled");
    }

    private static DrawItem Picture(string name, int i) => new()
    {
        Kind = DrawKind.Picture,
        Sprite = new Sprite(name, name + ".png", 10, 10),
        Color = new Color(1, 1, 1),
        Position = new Vector2(100 + 50 * i, 200),
        Size = new Vector2(40, 40),
        Pivot = new Vector2(0.5f, 0.5f),
    };
}
