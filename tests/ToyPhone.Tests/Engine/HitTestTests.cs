/*
 * Checks which button a pointer press reaches when buttons overlap, are covered, hidden, disabled,
 * rotated or scaled, or hold a picture, and that a throwing click handler does not stop the frame.
 * The hit tests share a fixture with two overlapping buttons that count their clicks. Input is set
 * on the world first and takes effect when a frame is run, so each press is followed by at least
 * one frame before the counters are read.
 */
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class HitTestTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            // Back covers x 340 to 740 and Front x 440 to 840, both y 760 to 1160. So x 360 is on
            // Back alone, 800 on Front alone, and 600 on both, where Front wins because it was
            // added later.
            W = new EngineWorld(world =>
            {
                Back = MakeButton(world.Root, "back", new Vector2(540, 960), new Vector2(400, 400));
                Front = MakeButton(world.Root, "front", new Vector2(640, 960), new Vector2(400, 400));
            });
            W.Frames(1);
        }

        public EngineWorld W { get; }
        public Button Back { get; private set; } = null!;
        public Button Front { get; private set; } = null!;
        public int BackClicks;
        public int FrontClicks;

        private Button MakeButton(GameObject parent, string name, Vector2 centre, Vector2 size)
        {
            var o = parent.AddChild(name);
            // With both anchors at zero the position is counted from the parent's corner, so it
            // can be compared directly with the pointer's coordinates.
            o.Rect.AnchorMin = o.Rect.AnchorMax = Vector2.Zero;
            o.Rect.AnchoredPosition = centre;
            o.Rect.SizeDelta = size;
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            b.AddListener(() =>
            {
                if (name == "back") BackClicks++; else FrontClicks++;
            });
            return b;
        }

        public void Press(float x, float y)
        {
            // Press and release each get a frame of their own, so the next call starts with the
            // pointer up and counts as a new press.
            W.World.Input.PressPointer(new Vector2(x, y));
            W.Frames(1);
            W.World.Input.ReleasePointer();
            W.Frames(1);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_press_where_two_buttons_overlap_clicks_only_the_front_one()
    {
        using var f = new Fixture();
        f.Press(600, 960);
        Assert.Equal((0, 1), (f.BackClicks, f.FrontClicks));
        f.Press(360, 960);
        Assert.Equal((1, 1), (f.BackClicks, f.FrontClicks));
    }

    [Fact]
    public void A_held_press_clicks_once_and_a_second_finger_is_not_a_second_press()
    {
        using var f = new Fixture();
        f.W.World.Input.PressPointer(new Vector2(360, 960));
        f.W.Frames(1);
        // The first press was never released, so this one, on Front alone, must not count. The
        // click on Back comes without a release, which shows that a button clicks when pressed.
        f.W.World.Input.PressPointer(new Vector2(800, 960));
        f.W.Frames(5);
        Assert.Equal((1, 0), (f.BackClicks, f.FrontClicks));
    }

    [Fact]
    public void A_blocking_layer_catches_presses_and_a_non_interactable_or_hidden_button_ignores_them()
    {
        using var f = new Fixture();
        // Added to the root after both buttons and stretched over it, the blocker lies in front of
        // them.
        var blocker = f.W.World.Root.AddChild("block");
        blocker.Rect.Stretch();
        blocker.AddComponent<Blocker>();
        f.Press(360, 960);
        f.Press(800, 960);
        Assert.Equal((0, 0), (f.BackClicks, f.FrontClicks));
        blocker.SetActive(false);
        f.Front.Interactable = false;
        f.Press(800, 960);
        Assert.Equal(0, f.FrontClicks);
        f.Front.GameObject.SetActive(false);
        // This point lies on both buttons; with Front hidden the press falls through to Back,
        // whose count was still zero.
        f.Press(600, 960);
        Assert.Equal(1, f.BackClicks);
    }

    [Fact]
    public void A_rotated_and_scaled_button_is_hit_where_it_is_drawn()
    {
        using var f = new Fixture();
        f.Front.GameObject.SetActive(false);
        f.Back.Rect.SizeDelta = new Vector2(400, 100);
        f.Back.Rect.Rotation = 90;
        // Turned by 90 degrees, the 400 by 100 button covers x 490 to 590 and y 760 to 1160. This
        // point is inside only because of the turn, and (700, 960) below would be inside only
        // without it.
        f.Press(540, 1100);
        Assert.Equal(1, f.BackClicks);
        f.Press(700, 960);
        Assert.Equal(1, f.BackClicks);
        f.Back.Rect.Rotation = 0;
        f.Back.Rect.Scale = new Vector2(2, 2);
        // Doubled, the button reaches from x 140 to 940; unscaled it would end at 740.
        f.Press(900, 960);
        Assert.Equal(2, f.BackClicks);
    }

    [Fact]
    public void A_press_on_a_picture_inside_a_button_clicks_the_button()
    {
        using var f = new Fixture();
        f.Front.GameObject.SetActive(false);
        var picture = f.Back.GameObject.AddChild("picture");
        picture.Rect.SizeDelta = new Vector2(100, 100);
        // The picture has an Image but no Button, so the press has to find its way to the parent.
        picture.AddComponent<Image>();
        f.Press(540, 960);
        Assert.Equal(1, f.BackClicks);
    }
}

public class ButtonFailureTests
{
    [Fact]
    public void A_failing_click_handler_is_logged_and_the_frame_goes_on()
    {
        Probe? probe = null;
        GameObject? buttonObject = null;
        using var w = new EngineWorld(world =>
        {
            probe = world.Root.AddChild("probe").AddComponent<Probe>();
            buttonObject = world.Root.AddChild("broken");
            buttonObject.Rect.SizeDelta = new Vector2(200, 200);
            buttonObject.AddComponent<Image>();
        });
        buttonObject!.AddComponent<Button>().AddListener(() => throw new InvalidOperationException("boom"));
        w.Frames(1);
        var framesBefore = probe!.Frames;
        w.Player.Tap("broken");
        // The tap runs two frames, and the probe must see both although the handler threw in
        // between.
        Assert.Equal(framesBefore + 2, probe.Frames);
        Assert.Contains(w.Host.Log.Lines, l => l.Level == ToyPhone.Engine.Logging.LogLevel.Error && l.Text.Contains("boom"));
    }
}
