/*
 * Plays whole games through keys, pointer, window close requests and waiting, and checks what a
 * child can and cannot bring about while the lock is on. Each test builds its own game and runs
 * one frame before it looks at anything or acts. Results are read from the gate, the visible
 * objects, the key sounds, the log and the stored settings. Only the test of the stored choice
 * carries state from one game to the next, through a shared data folder.
 */
using System.Numerics;
using ToyPhone.Engine.Input;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;
using PhonePlay = ToyPhone.Tests.Keypad.PhonePlay;

namespace ToyPhone.Tests.Ui;

/// <summary>
/// The toddler lock, played with it on: only a grown-up leaves, the gear wants holding, the whole
/// keyboard plays the keypad, and a phone nobody answers stops ringing and then stops calling.
/// </summary>
public class ToddlerLockTests
{
    private static TestGame Locked(int seed = 1) => new(seed: seed, locked: true);

    /// <summary>
    /// A key sound's source is the path of the keypad key that made it, so this list tells which
    /// keys were pressed and is empty when none sounded.
    /// </summary>
    private static List<string> KeySources(TestGame game) => PhonePlay.KeySounds(game).Select(s => s.Source).ToList();

    private static ToddlerLock Lock(TestGame game) => game.Get<ToddlerLock>();

    public static TheoryData<string> WaysOut => new() { "back key", "close request" };

    /// <summary>
    /// Only the exact text "back key" presses Escape; any other text sends the close request, so a
    /// further way out needs a branch here as well as a row in WaysOut.
    /// </summary>
    private static void TryToLeave(TestGame game, string way)
    {
        if (way == "back key")
        {
            game.Player.Key(Key.Escape);
        }
        else
        {
            game.Player.Close();
        }
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_the_locked_keypad_asks_the_gate_and_only_a_grown_ups_year_quits(string way)
    {
        using var game = Locked();
        game.Frames(1);
        Assert.True(game.World.Application.HoldsScreen);
        Assert.True(game.World.Application.GrabsInput);

        TryToLeave(game, way);

        Assert.False(game.Host.HasQuit);
        Assert.True(game.GateShown());
        Assert.Equal(TypeCheck.leave, game.Gate().checkType);
        // The gate is part of the game: the keyboard stays held while it asks, through a wrong
        // year and the words, until a grown-up has passed.
        Assert.True(game.World.Application.GrabsInput);
        // 2020 is a child's year and is refused, but the gate stays open for another try. The
        // grown-up's year alone does not quit either: it leads on to the words, and only the
        // digits they ask for end the game and release the keyboard.
        game.TypeYear(2020);
        game.TypeYear(GatePlay.AdultYear);
        Assert.True(game.World.Application.GrabsInput);
        Assert.False(game.Host.HasQuit);
        game.TypeDigits(game.ChallengeDigits());
        Assert.True(game.Host.HasQuit);
        Assert.False(game.World.Application.GrabsInput);
        Assert.Contains(game.LogLines, l => l.Text == "game_end event");
    }

    [Fact]
    public void The_back_key_again_takes_the_question_back_and_the_grab_returns()
    {
        using var game = Locked();
        game.Frames(1);
        game.Player.Key(Key.Escape);
        Assert.True(game.GateShown());

        // With the question open, the same key closes it instead of asking again, so two presses
        // leave the game running with the keyboard held.
        game.Player.Key(Key.Escape);
        game.Frames(1);

        Assert.False(game.GateShown());
        Assert.False(game.Host.HasQuit);
        Assert.True(game.World.Application.GrabsInput);
    }

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void With_the_lock_off_the_back_key_and_the_close_request_quit_at_once(string way)
    {
        using var game = new TestGame(locked: false);
        game.Frames(1);
        Assert.False(game.World.Application.HoldsScreen);
        Assert.False(game.World.Application.GrabsInput);

        TryToLeave(game, way);

        Assert.True(game.Host.HasQuit);
        Assert.False(game.GateShown());
    }

    [Fact]
    public void The_gear_opens_the_settings_after_a_two_second_hold_with_its_ring_filling_and_a_tap_does_nothing()
    {
        using var game = Locked();
        game.Frames(1);
        game.Tap("settingsBtn");
        // The second after the tap gives a panel that opened late the time to show itself.
        game.Wait(1);
        Assert.False(game.Shown("settingsController"));

        var gear = game.Object("settingsBtn").Rect.CanvasCentre;
        var hold = game.Get<SettingsHold>();
        game.World.Input.PressPointer(gear);
        game.Wait(1);
        // One second of a two-second hold is about 0.5, with 0.05 either way for the length of a
        // frame. Of the 12 beads that lights 6, or 5 when the progress is just short of half.
        Assert.InRange(hold.Progress, 0.45f, 0.55f);
        Assert.InRange(Enumerable.Range(0, 12).Count(i => game.Shown($"settingsHoldRing/bead{i}")), 5, 6);
        Assert.False(game.Shown("settingsController"));

        // Together with the second before, this makes 2.05 s, just past the two seconds needed.
        game.Wait(1.05);
        game.World.Input.ReleasePointer();
        game.Frames(1);
        Assert.True(game.Shown("settingsController"));
        Assert.All(Enumerable.Range(0, 12), i => Assert.False(game.Shown($"settingsHoldRing/bead{i}")));
    }

    [Fact]
    public void A_hold_that_slides_off_the_gear_or_lets_go_early_starts_over()
    {
        using var game = Locked();
        game.Frames(1);
        var gear = game.Object("settingsBtn").Rect.CanvasCentre;
        game.World.Input.PressPointer(gear);
        game.Wait(1.5);
        // The pointer slides away while still pressed. The two holds on the gear last 1.5 s each,
        // under two seconds apiece but 3 s together, so the panel would open if the first one
        // still counted.
        game.World.Input.MovePointer(gear - new Vector2(300, 300));
        game.Wait(1);
        game.World.Input.ReleasePointer();
        game.Frames(1);
        game.World.Input.PressPointer(gear);
        game.Wait(1.5);
        game.World.Input.ReleasePointer();
        game.Wait(1);

        Assert.False(game.Shown("settingsController"));
        Assert.Equal(0f, game.Get<SettingsHold>().Progress);
    }

    /// <summary>
    /// Every key of a full US keyboard, row by row, presses the keypad key at its place: the
    /// left, middle and right third of the number row, the top letter row, the home row and the
    /// bottom rows give keys 1-2-3, 4-5-6, 7-8-9 and *-0-#. Keys outside the rows go to the nearest.
    /// </summary>
    [Theory]
    [InlineData("` 1 2 3 4", 0)]
    [InlineData("5 6 7 8 9", 1)]
    [InlineData("0 - = backspace", 2)]
    [InlineData("tab q w e", 3)]
    [InlineData("r t y u i", 4)]
    [InlineData("o p [ ] \\", 5)]
    [InlineData("capslock a s d", 6)]
    [InlineData("f g h j k", 7)]
    [InlineData("l ; ' enter", 8)]
    [InlineData("shift z x c ctrl super alt", 9)]
    [InlineData("v b n m , space", 10)]
    [InlineData(". / rightshift altgr rightsuper menu rightcontrol", 11)]
    [InlineData("f1 f2 f3 f4", 0)]
    [InlineData("f5 f6 f7 f8", 1)]
    [InlineData("f9 f10 f12 insert home pageup printscreen numlock kp/ kp-", 2)]
    [InlineData("delete end pagedown kp+", 5)]
    [InlineData("up down left right kpenter kp.", 11)]
    public void Every_key_presses_the_keypad_key_at_its_place_on_the_keyboard(string keys, int digitKeyIndex)
    {
        using var game = Locked();
        game.Frames(1);
        // The first name also picks out the rows that hold digits, since a digit presses its own
        // keypad key and not the one for its third of the row. "0 - = backspace" therefore gives
        // 10, 2, 2, 2, and "5 6 7 8 9" gives 4 to 8.
        var names = keys.Split(' ');
        foreach (var name in names)
        {
            // A frame follows each key, so that the presses are handled one by one.
            game.Player.Key(ToyPhone.Engine.Hosting.ScriptRunner.ParseKey(name));
            game.Frames(1);
        }

        // "1" is key 0 of the keypad, "*", "0" and "#" are keys 9, 10 and 11.
        var expected = digitKeyIndex switch
        {
            2 when names[0] == "0" => new[] { 10 }.Concat(Enumerable.Repeat(2, names.Length - 1)),
            0 when names[0] == "`" => new[] { 0, 0, 1, 2, 3 },
            1 when names[0] == "5" => new[] { 4, 5, 6, 7, 8 },
            _ => Enumerable.Repeat(digitKeyIndex, names.Length),
        };
        // Paths are cut to start at "/btnArea/", which leaves out whatever stands above the
        // keypad. The lists must agree in order and length, so a key that stays silent or sounds
        // twice fails.
        Assert.Equal(expected.Select(i => $"/btnArea/{i}"), KeySources(game).Select(s => s.Substring(s.IndexOf("/btnArea/", StringComparison.Ordinal))));
    }

    [Fact]
    public void A_key_while_a_call_rings_answers_it_and_the_back_key_does_not()
    {
        using var game = Locked(seed: 3);
        game.Frames(1);
        game.WaitForIncomingCall();
        // Escape must not take the call. Pressed again it brings up the leave question, and the
        // third press takes that back before the next call is awaited.
        game.Player.Key(Key.Escape);
        Assert.False(game.Shown("animalCall"));
        game.Player.Key(Key.Escape);
        game.Frames(1);
        Assert.Equal(TypeCheck.leave, game.Gate().checkType);
        game.Player.Key(Key.Escape);

        game.WaitForIncomingCall();
        game.Player.Key(Key.G);
        game.Frames(1);
        Assert.True(game.Screen().inCallAccepteble);
        Assert.False(game.Shown("inAceptBtn"));
        // The key that answers is used up by the call: it must not sound on the keypad too.
        Assert.Empty(KeySources(game));
    }

    [Fact]
    public void A_call_nobody_answers_ends_after_30_seconds_as_a_decline_without_the_rating_panel()
    {
        using var game = Locked();
        game.Frames(1);
        game.WaitForIncomingCall();
        // 29.5 s and then 0.6 s more put the checks on either side of the 30-second limit: still
        // ringing before it, over at 30.1 s.
        game.Wait(29.5);
        Assert.True(game.Shown("inAceptBtn"));

        game.Wait(0.6);
        game.WaitForCallEnd();

        Assert.False(game.Shown("rateUsController"));
        Assert.False(game.World.Settings.HasKey("LastDateTime"));
        Assert.Single(CallPlay.Events(game, "level_finish"));
        Assert.NotEmpty(CallPlay.Plays(game, "callEnd"));
    }

    [Fact]
    public void Three_missed_calls_in_a_row_stop_the_calling_until_a_key_is_pressed()
    {
        using var game = Locked();
        game.Frames(1);
        for (var i = 0; i < 3; i++)
        {
            game.WaitForIncomingCall();
            // 31 s outlasts the 30-second ring, so each round counts as a missed call.
            game.Wait(31);
            game.WaitForCallEnd();
        }
        Assert.True(game.Scheduler().resting);
        // Counted only once the scheduler rests, so the 120 s that follow must add nothing and the
        // key press must add exactly one call.
        var calls = game.CallLines("In call from ").Count;
        game.Wait(120);
        Assert.Equal(calls, game.CallLines("In call from ").Count);

        game.Player.Key(Key.Space);
        game.WaitForIncomingCall();
        Assert.Equal(calls + 1, game.CallLines("In call from ").Count);
    }

    /// <summary>
    /// Three games run in turn on one folder, and each is disposed before the next one opens it.
    /// With locked: null the stored choice decides. The setting is kept the other way round:
    /// ToddlerLockOff is 1 when the lock is off, and a folder without it starts locked.
    /// </summary>
    [Fact]
    public void A_fresh_folder_is_locked_the_switch_stores_the_choice_and_a_run_option_wins_without_storing()
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            using (var fresh = new TestGame(dataDir: dataDir, locked: null))
            {
                fresh.Frames(1);
                Assert.True(Lock(fresh).Locked);
                Lock(fresh).SetLocked(false);
                fresh.Frames(1);
                Assert.Equal(1, fresh.World.Settings.GetInt(nameof(PrefsStrings.ToddlerLockOff)));
            }
            using (var stored = new TestGame(dataDir: dataDir, locked: null))
            {
                stored.Frames(1);
                Assert.False(Lock(stored).Locked);
            }
            using (var forced = new TestGame(dataDir: dataDir, locked: true))
            {
                forced.Frames(1);
                Assert.True(Lock(forced).Locked);
                // The run option locked this game, yet the stored 1 is untouched, so a later start
                // without the option would be unlocked again.
                Assert.Equal(1, forced.World.Settings.GetInt(nameof(PrefsStrings.ToddlerLockOff)));
            }
        }
        finally
        {
            // Runs after the games are disposed, and also when an assertion has failed, so no
            // folder is left behind.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_lock_switch_turns_the_lock_off_and_on_and_every_off_switch_is_crossed_out()
    {
        using var game = Locked();
        game.Frames(1);
        // Opens the panel directly, since the gear's hold has tests of its own.
        game.Get<UIController>().OpenSettings();
        game.Frames(1);
        Assert.False(game.Shown("lockBtn/off"));
        Assert.False(game.Shown("soundBtn/off"));

        // A held gear is within a toddler's reach: turning the lock off asks the gate, and a child's
        // year leaves it on.
        game.Tap("lockBtn");
        Assert.True(game.GateShown());
        game.TypeYear(2022);
        Assert.True(Lock(game).Locked);
        // The refused year leaves the gate open, so it is hidden before the switch is tapped
        // afresh.
        game.Get<ParentControlManager>().Hide();
        game.Tap("lockBtn");
        game.PassGate();
        game.Tap("soundBtn");
        game.Tap("musicBtn");

        Assert.False(Lock(game).Locked);
        Assert.False(game.World.Application.HoldsScreen);
        Assert.True(game.Shown("lockBtn/off"));
        Assert.True(game.Shown("soundBtn/off"));
        Assert.True(game.Shown("musicBtn/off"));
        // Locking again asks nothing: the lock is on right after the tap. The game was started
        // with locked: true, so that option sets only the start and the switch still changes and
        // stores the choice.
        game.Tap("lockBtn");
        Assert.True(Lock(game).Locked);
        Assert.False(game.Shown("lockBtn/off"));
        Assert.Equal(0, game.World.Settings.GetInt(nameof(PrefsStrings.ToddlerLockOff)));
    }
}
