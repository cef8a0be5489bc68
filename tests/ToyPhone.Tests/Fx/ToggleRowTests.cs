/*
 * Checks the heights on which the set buttons settle after their slides. Four tests play the whole
 * game and press the buttons by name; the other two build a bare EngineWorld around one
 * BottomBtnsAnimation, to try heights and an empty row of their own. The slides take time, so a
 * test lets frames pass after a press before it reads the final heights, and compares those
 * exactly.
 */
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Fx;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Fx;

/// <summary>The row of the three set buttons, in which exactly one stands raised.</summary>
public class ToggleRowTests
{
    private const float Rest = 135;
    private const float Raised = 180;
    private static readonly string[] SetButtons = { "animalsBtn", "soundsBtn", "numbersBtn" };

    [Fact]
    public void At_start_the_first_button_rises_after_a_short_delay_and_the_others_stay_at_rest()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Wait(0.05);
        // Still at rest 0.05 s in, which shows that the rise waits for its delay.
        Assert.Equal(Rest, Y(game, "animalsBtn"));
        game.Wait(1);
        Assert.Equal(new[] { Raised, Rest, Rest }, SetButtons.Select(b => Y(game, b)));
    }

    [Fact]
    public void A_press_raises_its_button_and_lowers_the_others()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Wait(1);
        game.Tap("numbersBtn");
        game.Wait(1);
        Assert.Equal(new[] { Rest, Rest, Raised }, SetButtons.Select(b => Y(game, b)));
    }

    [Fact]
    public void Pressing_the_raised_button_again_shows_no_movement()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Wait(1);
        game.Tap("soundsBtn");
        game.Wait(1);
        var worst = 0f;
        game.Player.Down("soundsBtn");
        // The height is looked at in every frame, because a button that dipped and came back would
        // look right at the end.
        game.Watch(1, () => worst = Math.Max(worst, Math.Abs(Y(game, "soundsBtn") - Raised)));
        Assert.True(worst < 0.5f, $"the raised button moved by {worst} units");
        Assert.Equal(new[] { Rest, Raised, Rest }, SetButtons.Select(b => Y(game, b)));
    }

    [Fact]
    public void A_press_during_the_slides_of_an_earlier_press_takes_over()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Wait(1);
        game.Tap("soundsBtn");
        // Short enough to catch the first slides under way; soundsBtn must then turn back and
        // still end exactly at rest.
        game.Wait(0.3);
        game.Tap("numbersBtn");
        game.Wait(1);
        Assert.Equal(new[] { Rest, Rest, Raised }, SetButtons.Select(b => Y(game, b)));
    }

    [Fact]
    public void Buttons_resting_at_different_heights_return_each_to_its_own()
    {
        BottomBtnsAnimation? row = null;
        using var world = new EngineWorld(w =>
        {
            var parent = w.Root.AddChild("row");
            row = parent.AddComponent<BottomBtnsAnimation>();
            // Far above all three resting heights, so a raised button cannot be mistaken for a
            // resting one.
            row.maximumTogleHeight = 300;
            foreach (var y in new[] { 10f, 40f, 70f })
            {
                var b = parent.AddChild("b" + y);
                // X is ten times the height, which gives each button its own place to check for
                // sideways drift.
                b.Rect.AnchoredPosition = new Vector2(y * 10, y);
                b.AddComponent<Button>();
                row.btns.Add(b);
            }
        });
        world.Frames(60);
        Assert.Equal(new[] { 300f, 40f, 70f }, row!.btns.Select(b => b.Rect.AnchoredPosition.Y));
        row.btns[2].GetComponent<Button>()!.Click();
        world.Frames(60);
        // The first button goes back to its own 10, not to a height shared by the row, while the
        // third rises from 70 to 300.
        Assert.Equal(new[] { 10f, 40f, 300f }, row.btns.Select(b => b.Rect.AnchoredPosition.Y));
        Assert.Equal(new[] { 100f, 400f, 700f }, row.btns.Select(b => b.Rect.AnchoredPosition.X));
    }

    [Fact]
    public void A_row_without_buttons_raises_nothing()
    {
        BottomBtnsAnimation? row = null;
        using var world = new EngineWorld(w => row = w.Root.AddChild("row").AddComponent<BottomBtnsAnimation>());
        world.Frames(60);
        Assert.Empty(row!.animatedList);
        // An empty row must not leave a tween running either.
        Assert.Equal(0, world.World.Tweens.Count);
    }

    private static float Y(TestGame game, string name) => game.Object(name).Rect.AnchoredPosition.Y;
}
