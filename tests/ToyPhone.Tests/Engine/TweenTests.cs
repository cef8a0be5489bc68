/*
 * Runs tweens and tween sequences in a small engine world and checks where a property stands after
 * a counted number of frames. Setup makes the world with one child object and hands back both.
 * Each test starts tweens through w.World.Tweens, steps the clock with Frames or Frame, then reads
 * the position, rotation, scale or alpha. The expected numbers count 60 frames to a second, so 30
 * frames are half a second. A test disposes its own world, so nothing carries over from one to the
 * next.
 */
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class TweenTests
{
    private static (EngineWorld W, RectTransform Rect) Setup()
    {
        // Filled by the callback on the next line, which has to run inside the constructor because
        // the object is read straight after it.
        GameObject? o = null;
        var w = new EngineWorld(world => o = world.Root.AddChild("o"));
        return (w, o!.Rect);
    }

    [Fact]
    public void A_linear_move_waits_its_delay_then_passes_through_fractions_without_snapping()
    {
        var (w, rect) = Setup();
        using var _ = w;
        w.World.Tweens.MoveAnchored(rect, new Vector2(10, 0), 1f, Ease.Linear, delay: 0.5f);
        // Thirty frames use up exactly the 0.5 s delay, so X is still 0. The next frame is the
        // first to move it, by about 10/60 or 0.17, and it must stay a fraction.
        w.Frames(30);
        Assert.Equal(0, rect.AnchoredPosition.X, 3);
        w.Frames(1);
        Assert.InRange(rect.AnchoredPosition.X, 0.01f, 0.5f);
        Assert.NotEqual(MathF.Round(rect.AnchoredPosition.X), rect.AnchoredPosition.X);
        w.Frames(60);
        Assert.Equal(10, rect.AnchoredPosition.X, 4);
    }

    /// <summary>
    /// From 240 to 0 the short way leads up through 300 to 360, yet the rotation has to read 0 at
    /// the end, not 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 120f, 60f)]
    [InlineData(240f, 0f, 300f)]
    [InlineData(10f, -15f, -2.5f)]
    public void Rotation_takes_the_shorter_way(float from, float to, float halfway)
    {
        var (w, rect) = Setup();
        using var _ = w;
        rect.Rotation = from;
        w.World.Tweens.Rotate(rect, to, 1f, Ease.Linear);
        w.Frames(30);
        Assert.Equal(halfway, rect.Rotation, 1);
        w.Frames(31);
        Assert.Equal(to, rect.Rotation, 3);
    }

    [Fact]
    public void The_tween_started_later_decides_even_when_the_earlier_one_would_finish_after_it()
    {
        var (w, rect) = Setup();
        using var _ = w;
        w.World.Tweens.ScaleTo(rect, new Vector2(3, 3), 2f, Ease.Linear);
        w.Frames(6);
        // This one ends after about 0.6 s and the first would run for 2 s. The 240 frames outlast
        // both, so a first tween still at work would leave the scale at 3.
        w.World.Tweens.ScaleTo(rect, Vector2.One, 0.5f);
        w.Frames(240);
        Assert.Equal(Vector2.One, rect.Scale);
    }

    [Fact]
    public void Of_two_tweens_beginning_in_the_same_frame_only_the_later_one_moves_the_object()
    {
        // A toggle row lowers a raised button and raises it again in one press: it must not dip.
        var (w, rect) = Setup();
        using var _ = w;
        rect.AnchoredPosition = new Vector2(0, 100);
        w.World.Tweens.MoveAnchoredY(rect, 0, 0.5f, Ease.OutBack, delay: 0.1f);
        // Start and target are both 100, so even the overshoot of OutBack has no distance to act
        // on. A dip could only come from the earlier tween writing before this one reads its
        // start.
        w.World.Tweens.MoveAnchoredY(rect, 100, 0.5f, Ease.OutBack, delay: 0.1f);
        for (var i = 0; i < 20; i++)
        {
            // Frames of 0.04 s cross the delay in the middle of a frame, as a real frame clock does.
            w.World.Frame(0.04f);
            Assert.Equal(100f, rect.AnchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void A_later_tween_still_in_its_delay_lets_the_earlier_one_run_until_it_begins()
    {
        var (w, rect) = Setup();
        using var _ = w;
        w.World.Tweens.MoveAnchoredY(rect, 100, 1f, Ease.Linear);
        w.World.Tweens.MoveAnchoredY(rect, -50, 0.5f, Ease.Linear, delay: 0.5f);
        // One frame before the delay ends, the first tween has come 29/60 of the way, about 48.
        // Both tweens would end at 1 s, and the one that began later must win.
        w.Frames(29);
        Assert.InRange(rect.AnchoredPosition.Y, 40, 50);
        w.Frames(120);
        Assert.Equal(-50, rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Out_back_overshoots_and_settles_on_the_target()
    {
        var (w, rect) = Setup();
        using var _ = w;
        w.World.Tweens.MoveAnchoredY(rect, 100, 0.5f, Ease.OutBack);
        var peak = 0f;
        // Looks at each frame because the overshoot lies in the middle of the move; the ten frames
        // beyond the 30 of the tween let it settle.
        for (var i = 0; i < 40; i++)
        {
            w.Frames(1);
            peak = MathF.Max(peak, rect.AnchoredPosition.Y);
        }
        Assert.True(peak > 100.5f, $"peak {peak}");
        Assert.Equal(100, rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Opacity_fades_and_game_time_zero_freezes_tweens()
    {
        // Builds its own world because the CanvasGroup is added to the object itself, which Setup
        // does not return.
        GameObject? o = null;
        using var w = new EngineWorld(world => o = world.Root.AddChild("o"));
        var group = o!.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        w.World.Tweens.Fade(group, 1f, 1f, Ease.Linear);
        w.Frames(30);
        var half = group.Alpha;
        w.World.Time.TimeScale = 0;
        w.Frames(60);
        // An exact match: 60 frames of running time would have brought the fade to 1. The 40
        // frames after the restart complete the 30 already played.
        Assert.Equal(half, group.Alpha);
        w.World.Time.TimeScale = 1;
        w.Frames(40);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_sequence_plays_its_steps_in_order_then_waiting_for_the_end_and_wait_for_a_time()
    {
        var (w, rect) = Setup();
        using var _ = w;
        w.World.Tweens.Sequence()
            .MoveAnchored(rect, new Vector2(10, 0), 0.5f, Ease.Linear)
            .Then()
            .MoveAnchored(rect, new Vector2(10, 20), 0.5f, Ease.Linear)
            .Wait(1f)
            .MoveAnchored(rect, Vector2.Zero, 0.5f, Ease.Linear);

        w.Frames(30);
        Assert.Equal(new Vector2(10, 0), rect.AnchoredPosition);
        w.Frames(15);
        Assert.Equal(10, rect.AnchoredPosition.X, 3);
        Assert.InRange(rect.AnchoredPosition.Y, 5, 15);
        // The last step waits a second from the start of the one before it, not from its end.
        w.Frames(44);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        // The last step is due at 0.5 + 1 = 1.5 s, which is frame 90. One frame is a thirtieth of
        // the way back, so Y reads about 19.3.
        w.Frames(1);
        Assert.InRange(rect.AnchoredPosition.Y, 18, 19.9f);
        w.Frames(30);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
    }

    [Fact]
    public void A_later_step_takes_over_from_an_earlier_one_still_under_way_and_cancelling_drops_the_steps_to_come()
    {
        var (w, rect) = Setup();
        using var _ = w;
        w.World.Tweens.Sequence().ScaleTo(rect, new Vector2(3, 3), 2f, Ease.Linear).Wait(0.5f).ScaleTo(rect, Vector2.One, 0.5f, Ease.Linear);
        // At 1.5 s the second step has been over for half a second, while the first would still
        // have had another half second to run.
        w.Frames(90);
        Assert.Equal(Vector2.One, rect.Scale);

        w.World.Tweens.Sequence().ScaleTo(rect, new Vector2(2, 2), 0.25f, Ease.Linear).Wait(0.5f).ScaleTo(rect, Vector2.One, 0.25f, Ease.Linear);
        // Frame 20 lies between the end of the first step (frame 15) and the start of the second
        // (frame 30), so cancelling leaves the scale at 2.
        w.Frames(20);
        w.World.Tweens.CancelSequences(rect);
        w.Frames(60);
        Assert.Equal(new Vector2(2, 2), rect.Scale);
    }
}
