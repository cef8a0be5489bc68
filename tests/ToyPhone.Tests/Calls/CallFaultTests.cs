/*
 * Plays calls through TestGame with simulated taps and game time, and checks that the game stays
 * usable after a call is cut short or when a sound source cannot play. The first two tests break
 * off one call and then inspect the next, where leftover state would show. The two sound tests run
 * inside Watchdog, because a game loop that never yields would otherwise hang the test run.
 */
using ToyPhone.Game.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Calls;

/// <summary>The call screen after a call that was cut short, and with sounds that cannot play.</summary>
public class CallFaultTests
{
    [Fact]
    public void A_hide_during_the_end_sound_leaves_the_next_call_with_working_buttons_and_sounds()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        game.Tap("inAceptBtn");
        game.Wait(2);
        game.Tap("outEndCall");
        // The disabled button shows that hanging up has begun, so the back key below arrives
        // before the call has finished.
        Assert.False(game.ButtonOf("outEndCall").Interactable);
        game.Back();
        Assert.Empty(game.Events("level_finish"));

        game.WaitForIncomingCall();
        Assert.True(game.ButtonOf("inEndCall").Interactable);
        Assert.False(game.Source("ringtone").Mute);
        game.Tap("inAceptBtn");
        game.Frames(1);
        Assert.False(game.Source("animalVoice").Mute);
        Assert.True(game.ButtonOf("outEndCall").Interactable);
        game.Tap("outEndCall");
        game.WaitForCallEnd();
        // Counts over the whole game: the call hidden by the back key added no event, the second
        // one added one.
        Assert.Single(game.Events("level_finish"));
    }

    [Theory]
    [InlineData("hang up")]
    [InlineData("back key")]
    public void An_outgoing_call_ended_during_its_ring_back_leaves_no_waiting_panel_for_the_next_call(string how)
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        // Keeps an incoming call from getting in before the cow is called.
        game.CloseDailyGate();
        game.Ui().OpenNoteBook();
        game.Frames(1);
        game.Tap("animalsPanel/Cow");
        Assert.True(game.Shown("waitingPanel"));
        if (how == "hang up")
        {
            game.Tap("outEndCall");
            game.WaitForCallEnd();
        }
        else
        {
            game.Back();
        }
        // Reads the panel's own flag, because Shown is also false when just a parent is hidden,
        // and a panel left active would reappear with the next call.
        Assert.False(game.Object("waitingPanel").ActiveSelf);

        game.WaitForIncomingCall();
        Assert.False(game.Shown("waitingPanel"));
        Assert.True(game.Shown("inAceptBtn"));
    }

    [Fact]
    public void A_ringtone_that_cannot_play_rings_on_a_frame_at_a_time_instead_of_freezing_the_game()
    {
        Watchdog.Run(() =>
        {
            using var game = new TestGame(seed: 5);
            game.Frames(1);
            game.Source("ringtone").Clip = null;
            game.WaitForIncomingCall();
            game.Wait(2);
            game.Tap("inAceptBtn");
            Assert.True(game.Shown("outEndCall"));
            Assert.NotEmpty(game.Plays("animalVoice"));
        });
    }

    [Theory]
    [InlineData(AnimalCall.CallState.In)]
    [InlineData(AnimalCall.CallState.Out)]
    public void A_voice_that_cannot_play_waits_a_frame_a_turn_and_the_child_can_still_hang_up(AnimalCall.CallState direction)
    {
        Watchdog.Run(() =>
        {
            using var game = new TestGame(seed: 5);
            game.Frames(1);
            game.CloseDailyGate();
            game.Source("animalVoice").Enabled = false;
            game.Scheduler().CallAnimal(direction);
            if (direction == AnimalCall.CallState.In)
            {
                game.Tap("inAceptBtn");
            }
            game.Wait(8);
            game.Tap("outEndCall");
            game.WaitForCallEnd();
            Assert.Single(game.Events("level_finish"));
        });
    }
}

/// <summary>Runs a game on a thread of its own and fails, instead of hanging, when the game freezes.</summary>
public static class Watchdog
{
    /// <summary>
    /// An exception is kept and thrown again on the calling thread, since one left unhandled on the
    /// other thread would end the test process.
    /// </summary>
    public static void Run(Action play, int seconds = 60)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                play();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true };
        // As a background thread, a frozen game does not keep the process alive.
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(seconds)))
        {
            Assert.Fail($"the game froze: the play did not finish within {seconds} s of real time");
        }
        if (failure != null)
        {
            // Keeps the stack trace of the failed assertion, which a plain throw would replace.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
        }
    }
}
