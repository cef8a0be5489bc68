/*
 * Plays whole calls in a simulated game and checks what the child sees, which sounds play and
 * which level events are reported. A call begins when the scheduler's idle countdown runs out,
 * when a test asks the scheduler or the UI for one, or when an animal is tapped in the phone book.
 * It ends either by a hang-up button, which plays the end sound and then reports level_finish, or
 * by the back key, which reports nothing. The game moves only when a test steps it, so results can
 * be checked between two frames. Several tests close the daily gate first, because otherwise the
 * first finished call opens the rate_us prompt.
 */
using ToyPhone.Game.Calls;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Calls;

public class CallScreenTests
{
    /// <summary>
    /// Objects whose audio sources belong to the call. The back-key and sounds-off tests loop over
    /// them and pass the name as the failure message, so a source left playing or wrongly muted is
    /// identified.
    /// </summary>
    private static readonly string[] CallSounds = { "outCall", "animalVoice", "callEnd", "rejectCall", "ringtone" };

    /// <summary>
    /// The first screen opened here is an outgoing one, requested from the UI directly and checked
    /// without stepping another frame. The two incoming buttons must be off at once, while hang-up
    /// and the waiting panel are already on.
    /// </summary>
    [Fact]
    public void Before_the_first_call_the_call_buttons_and_the_waiting_panel_are_hidden()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.Ui().OpenAnimalCall(AnimalCall.CallState.Out, game.Scheduler().animals[0]);
        Assert.False(game.Shown("inAceptBtn"));
        Assert.False(game.Shown("inEndCall"));
        Assert.True(game.Shown("outEndCall"));
        Assert.True(game.Shown("waitingPanel"));
    }

    [Fact]
    public void An_incoming_call_shows_the_animal_on_its_background_and_rings_until_accepted()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        // The caller is read back from the scheduler, so the checks hold whichever animal the seed
        // picks.
        var animal = game.Scheduler().lastAnimal!;
        Assert.Equal(animal.name, game.CallLines("In call from ").Single());

        var screen = game.Screen();
        Assert.Same(animal.avatarImg, screen.animalPortrait!.Sprite);
        Assert.Equal(animal.avatarImg.Width, screen.animalPortrait.Rect.SizeDelta.X);
        // Water animals need a sprite with "water" in its name; any other background type is
        // expected to give "ground".
        var expectedBg = animal.bgType == AnimalScriptable.BGType.Water ? "water" : "ground";
        Assert.Contains(expectedBg, screen.callBg!.Sprite!.Name);
        Assert.True(game.Shown("inAceptBtn"));
        Assert.True(game.Shown("inEndCall"));
        Assert.False(game.Shown("outEndCall"));

        // Several ringtone lengths go by: it rings again and again.
        game.Wait(10);
        Assert.True(game.Plays("ringtone").Count >= 3);
        Assert.Empty(game.Plays("animalVoice"));
    }

    [Fact]
    public void Accepting_stops_the_ring_at_once_and_the_voice_clips_follow_one_another_at_pitches_within_5_percent()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        var animal = game.Scheduler().lastAnimal!;

        // Press and release are split, where a tap would join them, so that the ring can be
        // checked while the finger is still down. Silence must come with the press; the buttons
        // and the voice are checked only after the release.
        game.Player.Down("inAceptBtn");
        Assert.False(game.Source("ringtone").IsPlaying);
        game.Player.Up();
        Assert.True(game.Shown("outEndCall"));
        Assert.False(game.Shown("inAceptBtn"));
        Assert.False(game.Shown("inEndCall"));
        Assert.True(game.Source("animalVoice").IsPlaying);

        game.Wait(20);
        var plays = game.Plays("animalVoice");
        // Five clips in 20 s means a new one at least every 4 s on average, so a voice that played
        // once and stopped would fail.
        Assert.True(plays.Count >= 5, $"only {plays.Count} clips in 20 s");
        Assert.All(plays, p =>
        {
            Assert.Contains(p.Clip, animal.sounds.Select(s => s.Name));
            Assert.InRange(p.Pitch, 0.95, 1.05);
        });
        // The range check alone would pass if each clip played at exactly 1.0; two different
        // values show that the pitch is not fixed.
        Assert.True(plays.Select(p => p.Pitch).Distinct().Count() > 1, "every clip gets a new pitch");
    }

    [Fact]
    public void A_call_opened_over_a_ringing_one_takes_over_and_the_old_ring_never_comes_back()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        var ringing = game.Scheduler().lastAnimal!;
        // It has to be a different animal, since the clip names are what tells the new call's
        // voice from the old one's.
        var other = game.Scheduler().animals.First(a => a != ringing);
        game.Wait(0.5);

        game.Ui().OpenAnimalCall(AnimalCall.CallState.Out, other);
        // Each repeat of the ring adds a play, so a count that stands still for 15 s shows that
        // the old ring loop has ended. Left alone, a ring gives at least three plays in about 10
        // s.
        var rings = game.Plays("ringtone").Count;
        game.Wait(15);

        Assert.Equal(rings, game.Plays("ringtone").Count);
        Assert.Single(game.Plays("outCall"));
        var voices = game.Plays("animalVoice");
        Assert.NotEmpty(voices);
        Assert.All(voices, p =>
        {
            Assert.Contains(p.Clip, other.sounds.Select(s => s.Name));
            Assert.InRange(p.Pitch, 0.8, 1.2);
        });
    }

    /// <summary>
    /// Both ways of hanging up must run the same end sequence. Declining uses inEndCall and
    /// silences the ringtone; hanging up after accepting uses outEndCall and silences the animal's
    /// voice.
    /// </summary>
    [Theory]
    [InlineData("decline while ringing", false)]
    [InlineData("hang up while talking", true)]
    public void Ending_plays_the_end_sound_to_its_end_then_reports_the_level_and_runs_the_daily_gate(string how, bool accept)
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        var animal = game.Scheduler().lastAnimal!;
        if (accept)
        {
            game.Tap("inAceptBtn");
            game.Wait(3);
        }

        game.Tap(accept ? "outEndCall" : "inEndCall");
        Assert.True(game.Source("callEnd").IsPlaying, how);
        Assert.True(game.Source(accept ? "animalVoice" : "ringtone").Mute, "the call goes quiet at once");
        // The scheduler is released by the tap itself, before the end sound is over, so its idle
        // countdown already runs during that sound.
        Assert.False(game.Scheduler().inCallBlock);
        // Stepping single frames proves that the screen stays up and level_finish is held back for
        // the whole clip. The extra frame after the loop lets the sequence notice that the clip is
        // over and close the call.
        while (game.Source("callEnd").IsPlaying)
        {
            Assert.True(game.Shown("animalCall"));
            Assert.Empty(game.Events("level_finish"));
            game.Frames(1);
        }
        game.Frames(1);

        Assert.False(game.Shown("animalCall"));
        var start = game.Events("level_start").Single();
        var finish = game.Events("level_finish").Single();
        // The two events carry the count in different types, text in level_start and a number in
        // level_finish, so each needs its own getter.
        Assert.Equal("1", start["level_count"].GetString());
        Assert.Equal(1, finish["level_count"].GetInt32());
        Assert.Equal(animal.name, finish["level_name"].GetString());
        Assert.Equal("incoming_call", finish["game_mode"].GetString());
        // The first call ever passes the daily gate.
        Assert.Equal(UIState.rate_us, game.Ui().state);
        // The prompt takes over the state, and tempState keeps the one it covered.
        Assert.Equal(UIState.incoming_call, game.Ui().tempState);
        Assert.True(game.World.Settings.HasKey(UIController.LastDateTimeKey));
        // The end sequence mutes the call's sources and must undo that, and the hang-up buttons
        // must accept taps again; otherwise the next call would be silent or could not be ended.
        Assert.All(new[] { "animalVoice", "outCall", "ringtone" }, s => Assert.False(game.Source(s).Mute));
        Assert.True(game.ButtonOf("outEndCall").Interactable);
        Assert.True(game.ButtonOf("inEndCall").Interactable);
    }

    /// <summary>
    /// With the gate closed, level_finish is still reported once, but no prompt follows. The state
    /// then stays at incoming_call even though the call is over.
    /// </summary>
    [Fact]
    public void Within_a_day_of_the_last_prompt_a_call_ends_without_it()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        game.WaitForIncomingCall();
        game.Tap("inEndCall");
        game.WaitForCallEnd();
        Assert.Single(game.Events("level_finish"));
        Assert.Equal(UIState.incoming_call, game.Ui().state);
    }

    /// <summary>
    /// The second tap lands while the first end sequence is still running. If it started another,
    /// the end sound and level_finish would both be counted twice.
    /// </summary>
    [Fact]
    public void Two_quick_taps_on_hang_up_start_one_end_sequence()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.WaitForIncomingCall();
        game.Tap("inAceptBtn");
        game.Tap("outEndCall");
        game.Tap("outEndCall");
        game.WaitForCallEnd();
        Assert.Single(game.Plays("callEnd"));
        Assert.Single(game.Events("level_finish"));
    }

    [Fact]
    public void An_outgoing_call_from_the_phone_book_rings_back_once_then_the_animal_talks_at_pitches_within_20_percent()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        game.Ui().OpenNoteBook();
        game.Frames(1);
        var cow = game.Animal("Cow");

        game.Tap("animalsPanel/Cow");
        Assert.Equal(new[] { "Cow" }, game.CallLines("Out call from "));
        var start = game.Events("level_start").Single();
        Assert.Equal("phonebook", start["game_mode"].GetString());
        Assert.Equal("Cow", start["level_name"].GetString());
        Assert.True(game.Shown("waitingPanel"));
        Assert.True(game.Shown("outEndCall"));

        // The voice must wait for the ring-back to play out. As with the end sound, one more frame
        // is needed after the clip stops before the waiting panel is gone.
        while (game.Source("outCall").IsPlaying)
        {
            Assert.Empty(game.Plays("animalVoice"));
            game.Frames(1);
        }
        game.Frames(1);
        Assert.False(game.Shown("waitingPanel"));
        Assert.Single(game.Plays("outCall"));

        game.Wait(20);
        var plays = game.Plays("animalVoice");
        Assert.True(plays.Count >= 5);
        Assert.All(plays, p =>
        {
            Assert.Contains(p.Clip, cow.sounds.Select(s => s.Name));
            Assert.InRange(p.Pitch, 0.8, 1.2);
        });
        // At least one pitch must fall outside the narrower band of incoming calls. Pitches
        // between 0.96 and 1.04 would pass the range check above but fail here, while a single 0.9
        // is enough to pass.
        Assert.Contains(plays, p => p.Pitch < 0.95 || p.Pitch > 1.05);

        game.Tap("outEndCall");
        game.WaitForCallEnd();
        Assert.Equal("phonebook", game.Events("level_finish").Single()["game_mode"].GetString());
        // The phone book is beneath, with its buttons.
        Assert.True(game.Shown("notebookPanel"));
        Assert.True(game.Shown("animalsPanel/Cow"));
    }

    [Fact]
    public void Hanging_up_during_the_ring_back_ends_the_call_before_the_animal_talks()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
        // One second in, the ring-back is still playing. The 10 s wait after the call has ended
        // would expose a voice that was only delayed by the hang-up and not cancelled.
        game.Wait(1);
        game.Tap("outEndCall");
        game.WaitForCallEnd();
        game.Wait(10);
        Assert.Empty(game.Plays("animalVoice"));
        Assert.Single(game.Events("level_finish"));
    }

    /// <summary>
    /// Leaves the call at four different points. The ring-back case starts from the phone book; the
    /// other three start from an incoming call and go as far into it as the stage asks.
    /// </summary>
    [Theory]
    [InlineData("ringing")]
    [InlineData("talking")]
    [InlineData("ring-back")]
    [InlineData("ending")]
    public void The_back_key_during_a_call_hides_it_with_no_level_finish(string stage)
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        if (stage == "ring-back")
        {
            game.Ui().OpenNoteBook();
            game.Frames(1);
            game.Tap("animalsPanel/Cow");
        }
        else
        {
            game.WaitForIncomingCall();
            if (stage != "ringing")
            {
                game.Tap("inAceptBtn");
                game.Wait(2);
            }
            if (stage == "ending")
            {
                game.Tap("outEndCall");
                // Confirms that the back key really arrives in the middle of the end sequence,
                // which must then be dropped without reporting its level.
                Assert.True(game.Source("callEnd").IsPlaying);
            }
        }
        // The music has to be silenced at this point, or the check after the back key that it is
        // heard again would prove nothing.
        Assert.True(game.Source("managers/music").Mute);

        game.Back();

        Assert.False(game.Shown("animalCall"));
        Assert.True(game.Shown("gamePlayPanel"));
        Assert.False(game.Scheduler().inCallBlock);
        Assert.False(game.Source("managers/music").Mute);
        // Five seconds give any sequence that survived the back key time to report a level, open
        // the prompt or start a sound.
        game.Wait(5);
        Assert.Empty(game.Events("level_finish"));
        Assert.NotEqual(UIState.rate_us, game.Ui().state);
        // ActiveSelf reads each object's own flag. It must be off by itself, not merely hidden
        // along with the call screen, so that no button or panel carries over into the next
        // opening.
        Assert.All(new[] { "inAceptBtn", "inEndCall", "outEndCall", "waitingPanel" }, b => Assert.False(game.Object(b).ActiveSelf, b));
        Assert.All(CallSounds, s => Assert.False(game.Source(s).IsPlaying, s));
    }

    [Theory]
    [InlineData(SettingsController.SoundState.Unmuted, true)]
    [InlineData(SettingsController.SoundState.Muted, false)]
    public void The_game_music_is_silenced_for_the_call_only_when_the_music_is_on(SettingsController.SoundState music, bool silencedInCall)
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        game.Get<SettingsController>().musicState = music;
        // The baseline is read after the setting has changed. With music on, the source must be
        // muted during the call and then return to this value; with music off, the call must leave
        // it as it was.
        var before = game.Source("managers/music").Mute;

        game.WaitForIncomingCall();
        Assert.Equal(silencedInCall || before, game.Source("managers/music").Mute);
        game.Tap("inEndCall");
        game.WaitForCallEnd();
        Assert.Equal(before, game.Source("managers/music").Mute);
    }

    [Fact]
    public void With_sounds_off_the_call_runs_the_same_unheard_and_waits_for_the_whole_end_clip()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        game.Get<SettingsController>().soundState = SettingsController.SoundState.Muted;

        game.WaitForIncomingCall();
        Assert.All(CallSounds, s => Assert.True(game.Source(s).Mute, s));
        game.Tap("inAceptBtn");
        game.Wait(3);
        // Muted sources still run and are still recorded as plays, so the course of the call can
        // be followed with the sound off.
        Assert.NotEmpty(game.Plays("animalVoice"));

        game.Tap("outEndCall");
        var frames = 0;
        while (game.Source("callEnd").IsPlaying)
        {
            Assert.Empty(game.Events("level_finish"));
            game.Frames(1);
            frames++;
        }
        // At about 60 frames a second this is half a second. An end sequence that skipped a muted
        // clip would leave the loop almost at once.
        Assert.True(frames > 30, "the muted end clip still plays its whole length");
        game.Frames(1);
        Assert.Single(game.Events("level_finish"));
        // Ending the call clears the mute on these sources, although the sound setting is still
        // Muted.
        Assert.All(CallSounds, s => Assert.False(game.Source(s).Mute, s));
    }

    [Fact]
    public void Every_call_adds_one_to_the_stored_count_and_both_level_events_carry_it()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        game.CloseDailyGate();
        for (var i = 1; i <= 3; i++)
        {
            game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
            // The count goes up when the call starts, before hang-up, so a call dropped during the
            // ring-back counts too. Three rounds store 1, 2 and 3, and each round's two events
            // must repeat its number.
            Assert.Equal(i, game.StoredLevelCount());
            game.Tap("outEndCall");
            game.WaitForCallEnd();
        }
        Assert.Equal(new[] { "1", "2", "3" }, game.Events("level_start").Select(e => e["level_count"].GetString()));
        Assert.Equal(new[] { 1, 2, 3 }, game.Events("level_finish").Select(e => e["level_count"].GetInt32()));
    }
}
