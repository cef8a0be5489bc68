/*
 * Checks when the scheduler starts a call by itself and which animal it picks. After each touch it
 * draws a limit between 25 and 40 s and counts idle time towards it; reaching the limit opens an
 * incoming call and sets the count to zero. The count stands still during a call and under the
 * rate_us prompt. Tests read the drawn limit from the scheduler and wait relative to it, so they
 * do not depend on what a seed yields.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Calls;

public class SchedulerTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(17)]
    [InlineData(2024)]
    public void An_idle_child_gets_exactly_one_incoming_call_when_the_drawn_limit_is_reached(int seed)
    {
        using var game = new TestGame(seed: seed);
        game.Frames(1);
        var limit = game.Scheduler().TempTimeOut;
        Assert.InRange(limit, 25f, 40f);

        // The two waits bracket the limit by half a second on each side: with a limit of 30 s
        // there is no call at 29.5 s and exactly one at 30.5 s.
        game.Wait(limit - 0.5);
        Assert.Empty(game.CallLines("In call from "));
        Assert.False(game.Shown("animalCall"));

        game.Wait(1);
        Assert.Single(game.CallLines("In call from "));
        Assert.True(game.Shown("animalCall"));
        Assert.Equal(UIState.incoming_call, game.Ui().state);
        Assert.Equal(0f, game.Scheduler().Timer);
        // The call resets the count but keeps the limit; only a touch draws a new one.
        Assert.Equal(limit, game.Scheduler().TempTimeOut);

        // It rings on until it is answered or rings out, and no second call comes over it.
        game.Wait(25);
        Assert.Single(game.CallLines("In call from "));
        Assert.True(game.Shown("inAceptBtn"));
    }

    [Fact]
    public void A_touch_a_second_before_the_limit_draws_a_new_limit_and_counts_again_from_zero()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        var first = game.Scheduler().TempTimeOut;

        game.Wait(first - 1);
        game.Touch();
        var second = game.Scheduler().TempTimeOut;
        Assert.NotEqual(first, second);
        Assert.InRange(second, 25f, 40f);
        Assert.True(game.Scheduler().Timer < 0.1f);

        // Had the touch not reset the count, the call would come about a second after it, well
        // inside this wait.
        game.Wait(second - 0.5);
        Assert.Empty(game.CallLines("In call from "));
        game.Wait(1);
        Assert.Single(game.CallLines("In call from "));
    }

    [Fact]
    public void The_countdown_stands_still_during_a_call_and_goes_on_once_it_has_ended()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        game.WaitForIncomingCall();
        game.Tap("inAceptBtn");

        // More than twice the longest possible limit, so a countdown that went on during the call
        // would have run out.
        game.Wait(90);
        Assert.Equal(0f, game.Scheduler().Timer);
        Assert.True(game.Scheduler().inCallBlock);

        // A touch in the call still draws a new limit.
        var limit = game.Scheduler().TempTimeOut;
        game.Touch();
        Assert.NotEqual(limit, game.Scheduler().TempTimeOut);

        game.Tap("outEndCall");
        Assert.False(game.Scheduler().inCallBlock);
        game.WaitForCallEnd();
        game.Wait(2);
        // Two seconds after the call the count must have passed 1 s, which shows that it moves
        // again without needing a touch.
        Assert.True(game.Scheduler().Timer > 1f);
        game.WaitForIncomingCall();
        Assert.Equal(2, game.CallLines("In call from ").Count);
    }

    [Fact]
    public void The_countdown_stands_still_while_the_rate_us_prompt_is_shown()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        game.Tap("inEndCall");
        game.WaitForCallEnd();
        // The first call ever opens the daily prompt.
        Assert.Equal(UIState.rate_us, game.Ui().state);

        // The count ran during the end sound, and stops with the prompt.
        var counted = game.Scheduler().Timer;
        // Longer than the 40 s maximum, so a running countdown would have brought a second call
        // behind the prompt.
        game.Wait(60);
        Assert.Equal(counted, game.Scheduler().Timer);
        Assert.Single(game.CallLines("In call from "));

        game.Ui().HideRateUsController();
        game.WaitForIncomingCall();
        Assert.Equal(2, game.CallLines("In call from ").Count);
    }

    /// <summary>
    /// Each round makes an incoming, an outgoing and a phone book call, twelve in four rounds. With
    /// animals A and B the first round gives A, B, A and the next B, A, B, so each animal turns up
    /// in each kind of call. A pick that remembered only calls of its own kind would repeat one.
    /// </summary>
    [Fact]
    public void With_two_animals_the_picks_alternate_whatever_the_direction_of_the_call_before()
    {
        using var game = CallPlay.WithAnimals(2, seed: 3);
        game.Frames(1);
        game.CloseDailyGate();
        var names = game.Scheduler().animals.Select(a => a.name).ToArray();

        for (var i = 0; i < 4; i++)
        {
            game.WaitForIncomingCall();
            game.Back();
            // The keypad's call button; on the keypad the back key would quit, so the child hangs up.
            game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
            game.Frames(2);
            game.Tap("outEndCall");
            game.WaitForCallEnd();
            // The phone book: the child picks the animal the scheduler would not.
            game.Ui().OpenNoteBook();
            game.Frames(1);
            var picked = game.CalledAnimals()[^1] == names[0] ? names[1] : names[0];
            game.Tap("animalsPanel/" + picked);
            game.Back();
        }

        var called = game.CalledAnimals();
        Assert.Equal(12, called.Count);
        for (var i = 1; i < called.Count; i++)
        {
            Assert.NotEqual(called[i - 1], called[i]);
        }
    }

    [Fact]
    public void With_one_animal_every_call_brings_that_animal()
    {
        // A pick that insists on an animal other than the last could never finish with only one to
        // choose from. It would hang instead of failing, so the body runs under the watchdog.
        Watchdog.Run(() =>
        {
            using var game = CallPlay.WithAnimals(1);
            game.Frames(1);
            game.CloseDailyGate();
            var only = game.Scheduler().animals[0].name;

            game.WaitForIncomingCall();
            game.Back();
            game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
            game.Frames(1);

            Assert.Equal(new[] { only, only }, game.CalledAnimals());
            Assert.True(game.Shown("outEndCall"));
        });
    }

    [Fact]
    public void With_no_animal_a_call_does_nothing_but_log_a_warning()
    {
        using var game = CallPlay.WithAnimals(0);
        game.Frames(1);
        var state = game.Ui().state;

        game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
        // Past the longest limit, so the scheduler's own incoming call is tried as well as the
        // outgoing one requested above. Neither may block the scheduler, change the state or
        // report a level.
        game.Wait(45);

        Assert.Empty(game.CalledAnimals());
        Assert.False(game.Shown("animalCall"));
        Assert.False(game.Scheduler().inCallBlock);
        Assert.Equal(state, game.Ui().state);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("catalogue is empty"));
        Assert.Empty(game.Events("level_start"));
    }
}
