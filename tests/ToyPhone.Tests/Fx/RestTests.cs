using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Fx;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Fx;

/// <summary>The phone at rest: a minute without a touch, a key or a call stills the decorations and lets the window slow down.</summary>
public class RestTests
{
    /// <summary>A game whose animals never call by themselves, so that a minute can pass untouched.</summary>
    private static TestGame QuietGame() => new(build: world =>
    {
        GameScene.Build(world);
        world.FindObjectOfType<AnimalCall>()!.timoOutBounds = new Vector2(100_000, 100_000);
    });

    private static (Vector2 Cloud, float Sparkle, float Wobble) Pose(TestGame game) =>
        (game.Object("cloud").Rect.AnchoredPosition, game.Object("sparkle").Rect.Rotation, game.Object("callAnimalBtn").Rect.Rotation);

    [Fact]
    public void After_a_minute_untouched_everything_stands_still_and_a_touch_wakes_it_in_the_same_frame()
    {
        using var game = QuietGame();
        game.Frames(1);
        game.Wait(59);
        Assert.False(game.World.Application.AtRest);

        game.Wait(1.1);
        Assert.True(game.World.Application.AtRest);
        game.Wait(3); // the decorations glide home and finish the step under way
        var pose = Pose(game);
        game.Watch(20, () => Assert.Equal(pose, Pose(game)));
        Assert.Equal(game.Object("cloud").GetComponent<DirakAnimation>()!.Home, pose.Cloud);
        Assert.Equal(0f, pose.Wobble);
        Assert.True(game.World.Application.AtRest);

        game.World.Input.PressPointer(new Vector2(540, 1880));
        game.Frames(1);
        Assert.False(game.World.Application.AtRest);
        game.World.Input.ReleasePointer();
        game.Wait(2);
        Assert.NotEqual(pose, Pose(game));
    }

    [Fact]
    public void A_call_on_screen_keeps_the_phone_awake_however_long_it_rings()
    {
        using var game = QuietGame();
        game.Frames(1);
        game.Get<AnimalCall>().CallAnimal(AnimalCall.CallState.In);
        game.Frames(1);
        // However long it rings, up to the moment it ends unanswered (if it does).
        var frames = 0;
        while (game.Shown("animalCall") && frames < 90 * 60)
        {
            Assert.False(game.World.Application.AtRest);
            game.Frames(1);
            frames++;
        }
        Assert.True(frames > 10 * 60, $"the call was shown for {frames} frames only");
    }

    [Fact]
    public void Losing_the_focus_rests_the_phone_at_once_and_getting_it_back_wakes_it()
    {
        using var game = QuietGame();
        game.Frames(1);
        game.Player.Focus(false);
        game.Frames(1);
        Assert.True(game.World.Application.AtRest);
        game.Wait(3);
        var pose = Pose(game);
        game.Wait(5);
        Assert.Equal(pose, Pose(game));

        game.Player.Focus(true);
        Assert.False(game.World.Application.AtRest);
        game.Wait(55);
        Assert.False(game.World.Application.AtRest);
        game.Wait(6);
        Assert.True(game.World.Application.AtRest);
    }
}
