using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;
using Xunit;
using static ToyPhone.Game.Ui.TutrorialController;

namespace ToyPhone.Tests.Ui;

/// <summary>The pointing hand, watched as the child would see it while the game runs by itself.</summary>
public sealed class TutorialTests
{
    private static readonly Vector2[] Keys = TutorialScene.GamePlayPoints;
    private static readonly Vector2[] Book = TutorialScene.NoteBookPoints;

    [Fact]
    public void Five_idle_seconds_on_the_keypad_fade_the_hand_in_and_it_tours_the_keys()
    {
        using var game = new TestGame();
        var hand = new Hand(game);

        hand.RunTo(4.9);
        Assert.Equal(tutorState.Disabled, hand.Tutorial.state);
        Assert.Equal(0, hand.Opacity);

        var start = hand.RunUntilShown();
        Assert.InRange(start, 5.0, 5.05);
        hand.RunTo(start + 0.5);
        Assert.InRange(hand.Opacity, 0.2f, 0.8f);
        hand.RunTo(start + 1.05);
        Assert.Equal(1, hand.Opacity);

        // Still at rest until 1.5 s after the start, then 1.5 s to the first key.
        hand.RunTo(start + 1.45);
        Assert.Equal(TutorialScene.RestPoint, hand.Position);
        hand.RunTo(start + 1.6);
        Assert.NotEqual(TutorialScene.RestPoint, hand.Position);
        hand.RunTo(start + 2.9);
        Assert.NotEqual(Keys[0], hand.Position);
        hand.RunTo(start + 3.05);
        Assert.Equal(Keys[0], hand.Position);

        // Each further point 1.7 s after the one before, each move 1.5 s long.
        for (var i = 1; i < 4; i++)
        {
            var moveStart = start + 1.5 + 1.7 * i;
            hand.RunTo(moveStart - 0.05);
            Assert.Equal(Keys[i - 1], hand.Position);
            hand.RunTo(moveStart + 1.4);
            Assert.NotEqual(Keys[i], hand.Position);
            hand.RunTo(moveStart + 1.55);
            Assert.Equal(Keys[i], hand.Position);
        }
    }

    [Fact]
    public void A_touch_during_the_fade_in_fades_the_hand_out_and_a_held_finger_keeps_it_hidden()
    {
        using var game = new TestGame();
        var hand = new Hand(game);
        var start = hand.RunUntilShown();
        hand.RunTo(start + 0.5);

        game.World.Input.PressPointer(new Vector2(1070, 10));
        var last = hand.Opacity;
        hand.Watch(8, () =>
        {
            Assert.True(hand.Opacity <= last, "the hand only fades out while the finger is down");
            last = hand.Opacity;
            Assert.NotEqual(tutorState.Visualising, hand.Tutorial.state);
            Assert.Equal(0, hand.Tutorial.timer);
        });
        Assert.Equal(0, hand.Opacity);

        game.World.Input.ReleasePointer();
        var lifted = game.World.Time.Time;
        Assert.InRange(hand.RunUntilShown() - lifted, 4.95, 5.05);
    }

    [Fact]
    public void With_the_settings_panel_open_the_hand_never_shows_and_it_shows_five_seconds_after_the_panel_closes()
    {
        using var game = new TestGame();
        var hand = new Hand(game);
        game.Tap("settingsBtn");
        Assert.Equal(UIState.other, game.Ui().state);

        hand.Watch(12, () => Assert.Equal(0, hand.Opacity));
        Assert.Equal(tutorState.Disabled, hand.Tutorial.state);

        // Closed with the back key, so no touch restarts the idle count.
        game.Back();
        var closed = game.World.Time.Time;
        Assert.Equal(UIState.picture, game.Ui().state);
        Assert.InRange(hand.RunUntilShown() - closed, 4.95, 5.05);
    }

    [Fact]
    public void The_phone_book_has_its_own_tour_and_the_keypad_tour_goes_on_where_it_stopped()
    {
        using var game = new TestGame();
        var hand = new Hand(game);

        var start = hand.RunUntilShown();
        hand.RunTo(start + 3.05);
        hand.AssertPointsAt("btnArea/0");
        // The second key is under way when the child opens the phone book.
        hand.RunTo(start + 3.3);
        game.Tap("notebookBtn");
        Assert.Equal(UIState.phonebook, game.Ui().state);

        start = hand.RunUntilShown();
        hand.RunTo(start + 3.05);
        Assert.Equal(Book[0], hand.Position);
        hand.AssertPointsAt("animalsPanel/" + game.Scheduler().animals[0].name);
        hand.RunTo(start + 4.75);
        Assert.Equal(Book[1], hand.Position);
        hand.RunTo(start + 1.5 + 1.7 * 4 + 1.55);
        Assert.Equal(Book[4], hand.Position);
        hand.AssertPointsAt("backBtn");

        game.Tap("backBtn");
        start = hand.RunUntilShown();
        hand.RunTo(start + 3.05);
        Assert.Equal(Keys[2], hand.Position);
        hand.AssertPointsAt("btnArea/8");
        hand.RunTo(start + 4.75);
        hand.AssertPointsAt("soundsBtn");
        hand.RunTo(start + 6.45);
        hand.AssertPointsAt("notebookBtn");
    }

    [Fact]
    public void An_incoming_call_fades_the_hand_out_and_the_idle_count_starts_when_the_call_screen_closes()
    {
        using var game = new TestGame();
        game.CloseDailyGate();
        var hand = new Hand(game);
        var start = hand.RunUntilShown();
        hand.RunTo(start + 1.2);

        game.Scheduler().CallAnimal(AnimalCall.CallState.In);
        hand.Watch(1.05, () => { });
        Assert.Equal(tutorState.Calling, hand.Tutorial.state);
        Assert.Equal(0, hand.Opacity);
        // Ten seconds ringing untouched: longer than the idle time, yet nothing shows.
        hand.Watch(10, () => Assert.Equal(0, hand.Opacity));

        // The child declines; the call screen hides itself once the end sound is over.
        game.Tap("inEndCall");
        game.WaitForCallEnd();
        var closed = game.World.Time.Time;
        Assert.Equal(UIState.incoming_call, game.Ui().state);
        Assert.True(game.Shown("gamePlayPanel"));
        start = hand.RunUntilShown();
        Assert.InRange(start - closed, 4.95, 5.05);

        // The keypad is on screen again, so the hand points at its keys.
        hand.RunTo(start + 3.05);
        Assert.Contains(hand.Position, Keys);
        Assert.NotNull(hand.ButtonUnderFinger());
    }

    /// <summary>The hand as the child sees it, and a clock to run the game by.</summary>
    private sealed class Hand
    {
        private readonly TestGame _game;

        public Hand(TestGame game)
        {
            _game = game;
            Tutorial = game.Get<TutrorialController>();
            Picture = game.Object("tutorial/hand");
        }

        public TutrorialController Tutorial { get; }
        public GameObject Picture { get; }
        public float Opacity => CanvasGroup.OpacityOf(Picture);
        public Vector2 Position => Picture.Rect.AnchoredPosition;

        /// <summary>The canvas point the fingertip touches.</summary>
        public Vector2 Fingertip => Vector2.Transform(Vector2.Zero, Picture.Rect.LocalToCanvas);

        public Button? ButtonUnderFinger() => _game.World.Ui.HitTest(Fingertip)?.GetComponentInParent<Button>();

        /// <summary>The fingertip is on the named button, and a press there would reach it through the hand.</summary>
        public void AssertPointsAt(string name)
        {
            var expected = _game.Player.Resolve(name).GetComponent<Button>();
            Assert.NotNull(expected);
            Assert.Same(expected, ButtonUnderFinger());
        }

        public void RunTo(double time)
        {
            while (_game.World.Time.Time < time - 1e-6)
            {
                _game.Frames(1);
            }
        }

        /// <summary>Runs until the hand starts to show; returns that moment.</summary>
        public double RunUntilShown()
        {
            _game.Player.WaitUntil(() => Tutorial.state == tutorState.Visualising, 20, "the hand to show");
            return _game.World.Time.Time;
        }

        public void Watch(double seconds, Action look)
        {
            var end = _game.World.Time.Time + seconds;
            while (_game.World.Time.Time < end - 1e-6)
            {
                _game.Frames(1);
                look();
            }
        }
    }
}
