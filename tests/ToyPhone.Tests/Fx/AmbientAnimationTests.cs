/*
 * Samples positions, angles and scales frame by frame while the decorations and buttons animate,
 * and checks their limits, their rhythm and their resting values. Tests of the real screens use
 * TestGame and its Watch; those of a single component put it on a bare object in an EngineWorld.
 * Resting values are mostly compared exactly, because a small error left by one run would add up
 * over the next.
 */
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Game.Fx;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Fx;

/// <summary>The phone's life: floating decorations, the wobble, the turning sparkle and the bounce of the buttons.</summary>
public class AmbientAnimationTests
{
    [Fact]
    public void A_float_wanders_but_never_leaves_its_box_and_is_home_again_after_hiding()
    {
        using var game = new TestGame();
        var cloud = game.Object("cloud");
        var floating = cloud.GetComponent<DirakAnimation>()!;
        var home = floating.Home;
        var farthest = 0f;
        game.Watch(60, () =>
        {
            var offset = Vector2.Abs(cloud.Rect.AnchoredPosition - home);
            // The bounds reach to each side of home, so a bound of 30 would allow offsets from -30
            // to 30.
            Assert.True(offset.X <= floating.bounds.X + 1e-3f && offset.Y <= floating.bounds.Y + 1e-3f, $"the cloud is {offset} from home");
            farthest = Math.Max(farthest, offset.Length());
        });
        Assert.True(farthest > 10, "the cloud did not float");

        game.Screens().OpenNoteBook();
        // Checked before any frame runs: hiding itself must put the cloud home, and the wait after
        // it shows that no float goes on while hidden.
        Assert.Equal(home, cloud.Rect.AnchoredPosition);
        game.Wait(2);
        Assert.Equal(home, cloud.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_float_with_an_empty_box_stands_still()
    {
        using var game = new TestGame();
        game.Frames(1);
        var cloud = game.Object("cloud");
        var floating = cloud.GetComponent<DirakAnimation>()!;
        floating.bounds = Vector2.Zero;
        // The cloud has been floating in its old box since the first frame; hiding and showing it
        // starts the float again with the empty one.
        game.Screens().OpenNoteBook();
        game.Screens().HideNoteBook();
        game.Watch(5, () => Assert.True(Vector2.Distance(floating.Home, cloud.Rect.AnchoredPosition) < 1e-3f));
    }

    [Fact]
    public void A_wobble_without_repeat_tilts_both_ways_once_per_showing_and_comes_to_rest_upright()
    {
        GameObject? widget = null;
        using var world = new EngineWorld(w =>
        {
            widget = w.Root.AddChild("phone");
            widget.AddComponent<PhoneBtnAnimation>();
        });
        // The second round follows the hiding and showing at the end of the first, and must give
        // the same single wobble.
        for (var showing = 0; showing < 2; showing++)
        {
            var angles = new List<float>();
            for (var i = 0; i < 600; i++)
            {
                world.Frames(1);
                angles.Add(widget!.Rect.Rotation);
            }
            // Sampled at the ends of frames: a tilt's peak is passed within a frame of it.
            Assert.InRange(angles.Max(), 14f, 15f + 1e-3f);
            Assert.InRange(angles.Min(), -15f - 1e-3f, -14f);
            // One change of side means one tilt each way; a second wobble in the same showing
            // would add more.
            Assert.Equal(1, Swings(angles));
            // The wobble has to be over within 60 frames and stay at exactly zero for the other
            // 540.
            Assert.All(angles.Skip(60), a => Assert.Equal(0f, a));
            widget!.SetActive(false);
            widget.SetActive(true);
        }
    }

    [Fact]
    public void The_call_button_wobbles_again_every_few_seconds()
    {
        using var game = new TestGame();
        var button = game.Object("callAnimalBtn");
        var starts = new List<double>();
        var uprightFrames = 0;
        game.Watch(30, () =>
        {
            // A wobble passes upright mid-swing for a frame; a new one starts after a long rest.
            if (button.Rect.Rotation == 0f)
            {
                uprightFrames++;
                return;
            }
            // A tilt counts as a new wobble only after 30 upright frames, so the single upright
            // frame in mid-swing does not split one wobble in two. The first tilt has no rest to
            // measure and is taken as it comes.
            if (uprightFrames >= 30 || starts.Count == 0)
            {
                starts.Add(game.World.Time.Time);
            }
            uprightFrames = 0;
        });
        // Six starts span five gaps, at most 5 × 4.65 = 23.25 s, so even the slowest rhythm fits
        // if the first wobble comes within 6.75 s.
        Assert.True(starts.Count >= 6, $"only {starts.Count} wobbles in 30 s");
        Assert.All(starts.Zip(starts.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 2.6 - 0.05, 4.6 + 0.05));
    }

    [Fact]
    public void Three_turning_steps_make_one_full_positive_turn_ending_at_zero()
    {
        using var game = new TestGame();
        var sparkle = game.Object("sparkle");
        Assert.Equal(0f, sparkle.Rect.Rotation);
        var turned = 0f;
        var last = 0f;
        game.Watch(2.4, () =>
        {
            // The angle wraps at a full turn, so plain subtraction would show a jump backwards
            // there; going from 350 to 10 counts as +20. The sum can therefore reach 360 while the
            // angle itself ends at 0.
            var step = TweenSystem.ShortestDelta(last, sparkle.Rect.Rotation);
            Assert.True(step >= -1e-3f, $"the sparkle turned back by {step} degrees");
            turned += step;
            last = sparkle.Rect.Rotation;
        });
        Assert.Equal(360f, turned, 0.01);
        Assert.Equal(0f, sparkle.Rect.Rotation);
    }

    [Fact]
    public void A_bounce_from_the_screen_controller_and_one_from_a_press_overlap_and_end_at_scale_one()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Wait(1.5);
        var button = game.Object("soundsBtn");
        var peak = 0f;
        game.Screens().AnimateBtns();
        // Pressed with no frame in between, so both bounces run on the same button at once. The
        // peak must still stay within 1.1: overlapping bounces may not add up.
        game.Player.Down("soundsBtn");
        game.Watch(0.9, () => peak = Math.Max(peak, button.Rect.Scale.X));
        Assert.InRange(peak, 1.05f, 1.1f + 1e-4f);
        game.Player.Up();
        game.Wait(0.5);
        Assert.Equal(Vector2.One, button.Rect.Scale);
        // The other buttons of the row must come back to exactly one as well.
        Assert.All(game.Object("gamePlayBtns").Children, b => Assert.Equal(Vector2.One, b.Rect.Scale));
    }

    [Fact]
    public void A_bounce_without_a_button_bounces_once_at_start_and_then_only_when_asked()
    {
        SizeClickAnimation? bounce = null;
        GameObject? widget = null;
        using var world = new EngineWorld(w =>
        {
            widget = w.Root.AddChild("badge");
            bounce = widget.AddComponent<SizeClickAnimation>();
        });
        var peak = 0f;
        for (var i = 0; i < 70; i++)
        {
            world.Frames(1);
            peak = Math.Max(peak, widget!.Rect.Scale.X);
        }
        Assert.True(peak > 1.05f);
        Assert.Equal(Vector2.One, widget!.Rect.Scale);
        world.Frames(300);
        // An empty tween list shows that nothing is left running or waiting to bounce again.
        Assert.Equal(0, world.World.Tweens.Count);

        bounce!.ChangeSize();
        // Thirty frames in, the bounce is still well above its resting size; sixty more bring it
        // back to exactly one.
        world.Frames(30);
        Assert.True(widget.Rect.Scale.X > 1.05f);
        world.Frames(60);
        Assert.Equal(Vector2.One, widget.Rect.Scale);
    }

    /// <summary>How many times the angle went from one side to the other.</summary>
    private static int Swings(List<float> angles)
    {
        var swings = 0;
        var side = 0;
        foreach (var a in angles)
        {
            // Angles within 7.5 degrees of upright belong to no side and leave the remembered one
            // alone. So 10, 15, 3, -10, -15, 0 is one swing, counted at -10, and small movements
            // around zero count as none.
            var now = a > 7.5f ? 1 : a < -7.5f ? -1 : 0;
            if (now != 0 && side != 0 && now != side)
            {
                swings++;
            }
            if (now != 0)
            {
                side = now;
            }
        }
        return swings;
    }
}
