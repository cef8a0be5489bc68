/*
 * Plays the real game through TestGame in virtual time, to check when the phone falls asleep, what
 * wakes it and what it counts as play. A test takes a fresh data directory, agrees to the privacy
 * policy there and, where it needs limits or time already played, writes them with Store before a
 * TestGame opens the directory. Play and PlayUntilAsleep then act as the child, while State,
 * AssertPlays and AssertAsleep read the outcome. A restart is a second TestGame on the same
 * directory, so what it knows of the first run comes from disk. The game has to be disposed before
 * its directory is deleted.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Core;
using ToyPhone.Game.Limits;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Limits;

/// <summary>The day's play time and the quiet hours, played through the real game in virtual time.</summary>
public class BedtimeTests
{
    /// <summary>
    /// The cases below lean on this being 10:00 UTC on the day that the seeded PlayDay names; with
    /// another date the stored seconds would belong to a different day and the phone would not
    /// start asleep.
    /// </summary>
    private static readonly DateTime Morning = TestGame.DefaultClock;

    /// <summary>
    /// Writes through a SettingsStore of its own, under the enum members' names as keys. Call it
    /// before the TestGame on that directory is created, since the game has to find the values when
    /// it starts.
    /// </summary>
    private static void Store(string dataDir, params (PrefsStrings Key, int Value)[] values)
    {
        var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        foreach (var (key, value) in values)
        {
            store.SetInt(key.ToString(), value);
        }
        // SetInt alone does not promise a file on disk; this flush is what lets the game started
        // next read the values.
        store.FlushIfDirty();
    }

    /// <summary>A key pressed every two seconds for the given minutes: a child who keeps playing.</summary>
    private static void Play(TestGame game, double minutes, Action? eachPress = null)
    {
        // Thirty rounds of two seconds make a minute, so 11 minutes are 330 rounds and half a
        // minute is 15.
        for (var i = 0; i < minutes * 30; i++)
        {
            // A key is pressed only while the keypad is on screen with neither the night screen
            // nor a call over it. Otherwise the round touches the middle of the screen, so the
            // input never pauses.
            if (game.Shown("gamePlayPanel") && !game.Shown("sleepPanel") && !game.Screens().CallShown)
            {
                game.PressKey(i % 12);
            }
            else
            {
                game.TouchAt(new System.Numerics.Vector2(540, 1200));
            }
            // Runs after the press and before the wait, so a callback looks at the game once per
            // round and can react, for example by answering a call, before time moves on.
            eachPress?.Invoke();
            game.Wait(2);
        }
    }

    private static UIState State(TestGame game) => game.Screens().state;

    /// <summary>
    /// Three games share one directory: the first plays the day out, the second starts five hours
    /// later on the same day, the third a full day later. The later two prove that the limit and
    /// the played time were read back from disk.
    /// </summary>
    [Fact]
    public void Ten_minutes_of_play_end_with_a_goodbye_call_then_the_phone_sleeps_silent_and_uncalled_across_a_restart_until_the_next_day()
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10));
        using (var game = new TestGame(dataDir: dir, clock: Morning))
        {
            double? goodbyeAt = null;
            // Eleven minutes against a limit of ten leave a minute for the goodbye call to ring,
            // be answered and end in sleep.
            Play(game, 11, () =>
            {
                // The log line stays in the log once written, so the null check is what keeps the
                // time from being overwritten and the call from being answered again in later
                // rounds.
                if (goodbyeAt == null && game.Logged(LogLevel.Information, "Play time is up: the goodbye call"))
                {
                    goodbyeAt = game.Get<Bedtime>().PlayedToday;
                    game.Tap("inAceptBtn");
                }
            });
            Assert.NotNull(goodbyeAt);
            // The limit is 10 * 60 = 600 seconds. The callback looks once per two-second round, so
            // the value may be read a few seconds late, hence 604.
            Assert.InRange(goodbyeAt!.Value, 600, 604);
            Assert.Contains(game.SoundsStarted(), s => s.Clip == "languages/en/goodbye.ogg");
            Assert.Equal(UIState.sleeping, State(game));
            Assert.Contains(game.Records("state"), r => r.GetProperty("value").GetString() == "sleeping");

            // Both counts are taken after the phone fell asleep, so that the sounds and calls of
            // the play before it do not blur the comparison below.
            var soundsBefore = game.SoundsStarted().Count;
            var callsBefore = game.Records("log").Count(r => r.GetProperty("text").GetString()!.StartsWith("In call from", StringComparison.Ordinal));
            // 120 rounds of 30 seconds are an hour of touches, wandering from x 300 to 700, and
            // key presses. Neither a sound nor an incoming call may be added in that time.
            for (var i = 0; i < 120; i++)
            {
                game.TouchAt(new System.Numerics.Vector2(300 + i % 5 * 100, 1300));
                game.Player.Key(ToyPhone.Engine.Input.Key.A);
                game.Wait(30);
            }
            Assert.Equal(soundsBefore, game.SoundsStarted().Count);
            Assert.Equal(callsBefore, game.Records("log").Count(r => r.GetProperty("text").GetString()!.StartsWith("In call from", StringComparison.Ordinal)));
            Assert.Equal(UIState.sleeping, State(game));
        }
        using (var sameDay = new TestGame(dataDir: dir, clock: Morning.AddHours(5)))
        {
            // A couple of frames let the game settle on its state before it is read; the same is
            // done after the other starts.
            sameDay.Frames(2);
            Assert.Equal(UIState.sleeping, State(sameDay));
            Assert.True(sameDay.Shown("sleepPanel"));
        }
        using (var nextDay = new TestGame(dataDir: dir, clock: Morning.AddDays(1)))
        {
            nextDay.Frames(2);
            Assert.Equal(UIState.picture, State(nextDay));
            Assert.False(nextDay.Shown("sleepPanel"));
            // The state alone would not show that the keypad works again, so a key must also be
            // heard.
            nextDay.PressKey(0);
            Assert.NotEmpty(nextDay.KeySounds());
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Both choices start from the same sleeping phone and go through the same gate; they part only
    /// after twelve further minutes of play, where one sleeps again and the other does not.
    /// </summary>
    [Theory]
    [InlineData("10 more minutes")]
    [InlineData("until tomorrow")]
    public void Only_a_grown_up_wakes_the_phone_through_the_gate_for_ten_minutes_or_until_tomorrow(string choice)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        // The day's ten minutes were played at an earlier start.
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10), (PrefsStrings.PlayDay, 20261223), (PrefsStrings.PlaySeconds, 600));
        using var game = new TestGame(dataDir: dir, clock: Morning);
        game.Frames(2);
        Assert.Equal(UIState.sleeping, State(game));

        // A child tapping the wake button meets the gate, and a wrong year wakes nothing.
        game.Tap("wakeBtn");
        Assert.True(game.GateShown());
        game.TypeYear(2024);
        Assert.False(game.Shown("wakeChoice"));
        game.PassGate();
        Assert.True(game.Shown("wakeChoice"));
        game.Tap(choice == "10 more minutes" ? "moreBtn" : "tomorrowBtn");
        Assert.Equal(UIState.picture, State(game));
        Assert.False(game.Shown("sleepPanel"));

        game.PressKey(0);
        Assert.NotEmpty(game.KeySounds());
        // Twelve minutes outlast the ten that "moreBtn" grants, so the two choices can be told
        // apart afterwards.
        Play(game, 12);
        if (choice == "10 more minutes")
        {
            Assert.Equal(UIState.sleeping, State(game));
            // The 600 seconds seeded plus the 600 granted make 1200: the count runs on from the
            // old value instead of starting again. The 40 seconds above that leave room for the
            // goodbye call.
            Assert.InRange(game.Get<Bedtime>().PlayedToday, 1200, 1240);
        }
        else
        {
            Assert.NotEqual(UIState.sleeping, State(game));
        }
        // The using declaration would close the game only at the end of the method, after the
        // directory is deleted, so it is closed here first. Dispose then runs a second time on
        // leaving the method and has to bear that.
        game.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A phone whose day is played out, woken at the gate by a grown-up: the card with the two choices is open.</summary>
    private static TestGame AsleepWithTheWakeCard(string dir)
    {
        TestGame.AgreeToPrivacy(dir);
        // A limit of ten minutes with 600 seconds already played on the clock's own day makes the
        // phone sleep from the start, without playing the time through.
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10), (PrefsStrings.PlayDay, 20261223), (PrefsStrings.PlaySeconds, 600));
        var game = new TestGame(dataDir: dir, clock: Morning);
        game.Frames(2);
        game.Tap("wakeBtn");
        game.PassGate();
        Assert.True(game.Shown("wakeChoice"));
        // The caller owns the game and must dispose it before deleting the directory.
        return game;
    }

    /// <summary>
    /// The coordinates are the place pressed; a negative x stands for no press at all and takes the
    /// waiting branch instead.
    /// </summary>
    [Theory]
    // Left alone for a minute, by a grown-up who walked away.
    [InlineData(-1f, -1f)]
    // A press beside the card, above, below and at either side of it.
    [InlineData(540f, 150f)]
    [InlineData(540f, 1800f)]
    [InlineData(40f, 960f)]
    [InlineData(1040f, 960f)]
    // Inside the card but between its buttons.
    [InlineData(150f, 960f)]
    public void The_wake_card_left_alone_or_pressed_beside_its_choices_puts_itself_away_and_the_phone_sleeps_on(float x, float y)
    {
        var dir = TestGame.NewDataDir();
        using (var game = AsleepWithTheWakeCard(dir))
        {
            var pressedBeside = x >= 0;
            if (pressedBeside)
            {
                game.TouchAt(new System.Numerics.Vector2(x, y));
                game.Frames(2);
            }
            else
            {
                // Looks on both sides of the deadline: two seconds before UnansweredSeconds the
                // card must still be open, and three seconds later, one past it, it must be gone.
                game.Wait(ToyPhone.Game.Adult.ParentControlManager.UnansweredSeconds - 2);
                Assert.True(game.Shown("wakeChoice"));
                game.Wait(3);
            }
            // Between the buttons the card stays for the grown-up; beside it, or after a minute, it goes.
            var between = pressedBeside && x > 110 && x < 970 && y > 700 && y < 1220;
            // The card is taken to span x 110 to 970 and y 700 to 1220. Of the cases only (150,
            // 960) lies inside and expects the card to stay; (40, 960) misses on x and (540, 1800)
            // on y.
            Assert.Equal(between, game.Shown("wakeChoice"));
            Assert.Equal(UIState.sleeping, State(game));
            if (!between)
            {
                // A child who then presses where the choices were wakes nothing.
                game.TouchAt(new System.Numerics.Vector2(540, 870));
                game.TouchAt(new System.Numerics.Vector2(540, 1050));
                game.Frames(2);
                Assert.Equal(UIState.sleeping, State(game));
                Assert.True(game.Shown("sleepPanel"));
                // The log is searched as well as the state, because a waking followed at once by
                // sleep would leave the state looking untouched.
                Assert.False(game.Logged(LogLevel.Information, "A grown-up woke the phone"));
            }
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The ends are minutes after local midnight. With 1140 to 420 the start is the larger number,
    /// so the span runs over midnight; with 540 to 720 it lies within one day.
    /// </summary>
    [Theory]
    // 19:00 to 07:00 around 10:00 UTC in a zone 11 hours ahead (21:00 local): asleep from the start.
    [InlineData(19 * 60, 7 * 60, 11 * 60, true)]
    // The same hours at 10:00 local: the phone plays.
    [InlineData(19 * 60, 7 * 60, 0, false)]
    // 09:00 to 12:00, not past midnight, at 10:00.
    [InlineData(9 * 60, 12 * 60, 0, true)]
    // Equal ends: no quiet hours.
    [InlineData(600, 600, 0, false)]
    public void Quiet_hours_around_the_clock_start_the_phone_asleep_and_outside_them_it_plays(int from, int to, int tzOffsetMinutes, bool asleep)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        Store(dir, (PrefsStrings.QuietFrom, from), (PrefsStrings.QuietTo, to));
        using (var game = new TestGame(dataDir: dir, clock: Morning, tzOffsetMinutes: tzOffsetMinutes))
        {
            game.Frames(2);
            // Each check compares against the expected flag rather than asserting sleep, so the
            // same lines prove the sleeping cases and the playing ones: a key must be silent
            // exactly when the phone should be asleep.
            Assert.Equal(asleep, State(game) == UIState.sleeping);
            Assert.Equal(asleep, game.Shown("sleepPanel"));
            game.PressKey(0);
            Assert.Equal(asleep, game.KeySounds().Count == 0);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Follows one count through play, a lost focus, a long rest and a restart, comparing each
    /// stage with the value read at the end of the one before.
    /// </summary>
    [Fact]
    public void Play_time_counts_only_with_the_window_focused_and_the_phone_not_at_rest_and_is_kept_across_a_restart()
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        double played;
        using (var game = new TestGame(dataDir: dir, clock: Morning))
        {
            Play(game, 2);
            played = game.Get<Bedtime>().PlayedToday;
            // Two minutes are 60 rounds of two seconds, about 120 seconds; the range allows for
            // time that the presses themselves may take.
            Assert.InRange(played, 118, 140);
            game.Player.Focus(false);
            game.Wait(120);
            // Two minutes without focus may not move the count, compared to three decimals.
            Assert.Equal(played, game.Get<Bedtime>().PlayedToday, 3);
            game.Player.Focus(true);
            // Left alone, the idle calls ring out, the phone comes to rest, and the rest does not count.
            game.Wait(1200);
            // Of the 1200 seconds waited at most 300 may count: the stretch before the phone comes
            // to rest does, the rest itself does not.
            Assert.InRange(game.Get<Bedtime>().PlayedToday - played, 60, 300);
            played = game.Get<Bedtime>().PlayedToday;
        }
        using (var again = new TestGame(dataDir: dir, clock: Morning.AddMinutes(30)))
        {
            again.Frames(2);
            // PlaySeconds is stored as a whole number, so up to a second may be lost over a
            // restart, but none may be gained.
            Assert.InRange(again.Get<Bedtime>().PlayedToday, played - 1, played);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Ten minutes before midnight, so that a test can stay on this day for nine minutes and then
    /// cross into the next within seconds.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 12, 23, 23, 50, 0, DateTimeKind.Utc);

    /// <summary>
    /// Presses a key as part of the check, so it changes the game it looks at. The key sounds are
    /// counted before and after, because those of earlier play are still in the list.
    /// </summary>
    private static void AssertPlays(TestGame game)
    {
        Assert.NotEqual(UIState.sleeping, State(game));
        Assert.False(game.Shown("sleepPanel"));
        var before = game.KeySounds().Count;
        game.PressKey(0);
        Assert.True(game.KeySounds().Count > before);
    }

    private static void AssertAsleep(TestGame game)
    {
        Assert.Equal(UIState.sleeping, State(game));
        Assert.True(game.Shown("sleepPanel"));
    }

    /// <summary>Presses on until the phone sleeps, answering the goodbye call when it rings.</summary>
    private static void PlayUntilAsleep(TestGame game, double withinSeconds)
    {
        // The condition does the playing as well as the checking: each time it is asked it answers
        // the call or presses a key, then reports whether the phone sleeps. The accept button is
        // looked for first, since a ringing call covers the keypad. If sleep does not come within
        // the given seconds, the wait fails.
        game.Player.WaitUntil(() =>
        {
            if (game.Shown("inAceptBtn"))
            {
                game.Tap("inAceptBtn");
            }
            else if (game.Shown("gamePlayPanel") && !game.Screens().CallShown && State(game) != UIState.sleeping)
            {
                game.PressKey(3);
            }
            return State(game) == UIState.sleeping;
        }, withinSeconds, "the phone to sleep");
    }

    /// <summary>
    /// Each case reaches another local day by a different road, and the phone must wake without a
    /// grown-up in all four.
    /// </summary>
    [Theory]
    // Local midnight passes on the virtual clock, the game running all along.
    [InlineData("midnight")]
    // The clock is set to the next morning.
    [InlineData("clock set forward")]
    // The clock is set a day back (a wrong date put right): another day too.
    [InlineData("clock set back")]
    // The time zone moves east past midnight.
    [InlineData("time zone")]
    public void A_phone_put_to_sleep_by_the_day_s_time_plays_again_at_the_next_local_day_with_the_count_started_again(string how)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10), (PrefsStrings.PlayDay, 20261223), (PrefsStrings.PlaySeconds, 600));
        using (var game = new TestGame(dataDir: dir, clock: Evening))
        {
            game.Frames(2);
            AssertAsleep(game);
            // Nine minutes bring the clock from 23:50 to 23:59, still the same day, so time merely
            // passing must not wake the phone.
            game.Wait(9 * 60);
            AssertAsleep(game);
            switch (how)
            {
                // From 23:59, 70 seconds lead to ten past midnight in seconds. The other cases
                // land at 08:50 on the next day, at 11:50 on the day before, and at 01:59 local
                // time through the two-hour offset.
                case "midnight": game.Wait(70); break;
                case "clock set forward": game.Player.SetClock(Evening.AddHours(9)); break;
                case "clock set back": game.Player.SetClock(Evening.AddDays(-1).AddHours(-12)); break;
                default: game.Host.Clock.LocalOffset = TimeSpan.FromHours(2); break;
            }
            game.Frames(2);
            AssertPlays(game);
            // The seeded 600 seconds must be gone; the few allowed here cover the frames and the
            // key press since the waking.
            Assert.InRange(game.Get<Bedtime>().PlayedToday, 0, 5);
            Assert.True(game.Logged(LogLevel.Information, "The phone wakes by itself"));
            // The new day has its own ten minutes.
            Play(game, 9);
            // Nine minutes stay under the new day's ten, so sleep here would mean that some of the
            // old count was carried over.
            Assert.NotEqual(UIState.sleeping, State(game));
            PlayUntilAsleep(game, 120);
            Assert.InRange(game.Get<Bedtime>().PlayedToday, 600, 610);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    // 23:55 to 00:30, across local midnight on the virtual clock: asleep at 23:55, still asleep after
    // midnight (a new day does not end the quiet hours), awake at 00:30.
    [InlineData(23 * 60 + 55, 30, false)]
    // 19:00 to 07:00 with the clock set into them and out of them again.
    [InlineData(19 * 60, 7 * 60, true)]
    public void Quiet_hours_put_a_running_phone_to_sleep_when_they_begin_and_wake_it_when_they_end(int from, int to, bool setTheClock)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        Store(dir, (PrefsStrings.QuietFrom, from), (PrefsStrings.QuietTo, to));
        // The case that sets the clock starts at 10:00, well outside 19:00 to 07:00; the other
        // starts at 23:50, five minutes before its quiet hours begin.
        var start = setTheClock ? Morning : Evening;
        using (var game = new TestGame(dataDir: dir, clock: start))
        {
            game.Frames(2);
            AssertPlays(game);
            if (setTheClock)
            {
                game.Player.SetClock(new DateTime(2026, 12, 23, 19, 0, 30, DateTimeKind.Utc));
            }
            // With the clock already set 30 seconds into the quiet hours, 90 seconds suffice for
            // the call. Otherwise the five minutes from 23:50 to 23:55 come on top.
            PlayUntilAsleep(game, setTheClock ? 90 : 5 * 60 + 90);
            Assert.Contains(game.SoundsStarted(), s => s.Clip == "languages/en/goodbye.ogg");
            Assert.True(game.Logged(LogLevel.Information, "Quiet hours: the goodbye call"));
            // No play limit is stored here, so the goodbye must name the quiet hours as its cause
            // and not the day's time.
            Assert.False(game.Logged(LogLevel.Information, "Play time is up"));
            // Both spans run over midnight, so a time inside them is either past the start or
            // before the end; joining the two with "and" could never hold.
            Assert.True(game.World.Clock.LocalNow.TimeOfDay >= TimeSpan.FromMinutes(from) || game.World.Clock.LocalNow.TimeOfDay < TimeSpan.FromMinutes(to));
            if (setTheClock)
            {
                // One minute before the end the phone must still sleep; the 61 seconds after that
                // carry it just past 07:00.
                game.Player.SetClock(new DateTime(2026, 12, 24, 6, 59, 0, DateTimeKind.Utc));
                game.Frames(2);
                AssertAsleep(game);
                game.Wait(61);
            }
            else
            {
                // Past midnight, a minute before the end.
                game.Wait((new DateTime(2026, 12, 24, 0, 29, 0) - game.World.Clock.LocalNow).TotalSeconds);
                Assert.Equal(24, game.World.Clock.LocalNow.Day);
                AssertAsleep(game);
                // From 00:29 this leads to 00:30:30, half a minute after the quiet hours end.
                game.Wait(90);
            }
            AssertPlays(game);
            Assert.True(game.Logged(LogLevel.Information, "The phone wakes by itself"));
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Two causes of sleep overlap here: a day's time already used up, and quiet hours that begin
    /// five minutes after the start. Each waking lifts just the cause in force at that moment, so
    /// the order of the steps matters.
    /// </summary>
    [Fact]
    public void A_grown_up_s_waking_holds_off_only_what_put_the_phone_to_sleep()
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10), (PrefsStrings.PlayDay, 20261223), (PrefsStrings.PlaySeconds, 600),
            (PrefsStrings.QuietFrom, 19 * 60), (PrefsStrings.QuietTo, 7 * 60));
        using (var game = new TestGame(dataDir: dir, clock: new DateTime(2026, 12, 23, 18, 55, 0, DateTimeKind.Utc)))
        {
            game.Frames(2);
            AssertAsleep(game);
            // Woken until tomorrow from the day's time: the quiet hours still begin at 19:00.
            game.Tap("wakeBtn");
            game.PassGate();
            game.Tap("tomorrowBtn");
            AssertPlays(game);
            // Six minutes cover the five from 18:55 to 19:00 and the goodbye call. The hour
            // checked next shows that the quiet hours brought the sleep, not the used-up time that
            // was waived.
            PlayUntilAsleep(game, 6 * 60);
            Assert.True(game.World.Clock.LocalNow.Hour >= 19);

            // Woken until tomorrow inside the quiet hours: it plays on past midnight...
            game.Tap("wakeBtn");
            game.PassGate();
            game.Tap("tomorrowBtn");
            // Ten seconds before midnight, so the half minute of play that follows crosses into
            // the new day.
            game.Player.SetClock(new DateTime(2026, 12, 23, 23, 59, 50, DateTimeKind.Utc));
            // A child playing on, so that no idle call covers the keys when they are tried.
            Play(game, 0.5);
            AssertPlays(game);
            // ...to the end of the quiet hours; after them the new day's ten minutes count.
            game.Player.SetClock(new DateTime(2026, 12, 24, 7, 1, 0, DateTimeKind.Utc));
            Play(game, 9);
            AssertPlays(game);
            PlayUntilAsleep(game, 120);
            // Ten minutes from 07:01 end well before 08:00, and the quiet hours are over by then,
            // so sleep within this hour comes from the new day's limit.
            Assert.Equal(7, game.World.Clock.LocalNow.Hour);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The seed may change which animal calls, so the expected picture is taken from lastAnimal
    /// after the call and not written into the cases.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_night_screen_shows_the_animal_that_said_goodbye_asleep_not_its_waking_portrait(int seed)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        // Five seconds short of the 600 allowed, so the goodbye call comes almost at once.
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10), (PrefsStrings.PlayDay, 20261223), (PrefsStrings.PlaySeconds, 595));
        using (var game = new TestGame(seed: seed, dataDir: dir, clock: Morning))
        {
            // Every animal has a sleeping picture of its own, or (an animal added by hand may leave it
            // out) its portrait, which the night screen dims.
            Assert.All(game.Get<ToyPhone.Game.Calls.AnimalCall>().animals, a =>
            {
                Assert.True(a.asleepImg.Name == $"pictures/animals/{a.id}-asleep.png" || ReferenceEquals(a.asleepImg, a.avatarImg), a.asleepImg.Name);
                Assert.True(File.Exists(a.asleepImg.Path), a.asleepImg.Path);
            });
            PlayUntilAsleep(game, 60);
            var caller = game.Get<ToyPhone.Game.Calls.AnimalCall>().lastAnimal!;
            var picture = game.Object("sleepingAnimal").GetComponent<ToyPhone.Engine.Ui.Image>()!;
            Assert.Equal(caller.asleepImg.Name, picture.Sprite!.Name);
            // One shared sprite means that this animal has no sleeping picture and its portrait
            // stands in, which must be darkened. A picture of its own must be shown untinted.
            if (ReferenceEquals(caller.asleepImg, caller.avatarImg))
            {
                Assert.True(picture.Color.R < 0.9f, $"the portrait of {caller.id} is not dimmed for the night");
            }
            else
            {
                Assert.Equal(ToyPhone.Engine.Ui.Color.White, picture.Color);
            }
        }
        using (var again = new TestGame(seed: seed, dataDir: dir, clock: Morning.AddHours(1)))
        {
            // Started asleep, before anyone called: a sleeping cat.
            again.Frames(2);
            AssertAsleep(again);
            Assert.Equal("pictures/animals/cat-asleep.png", again.Object("sleepingAnimal").GetComponent<ToyPhone.Engine.Ui.Image>()!.Sprite!.Name);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The language code picks both the run option and the folder of the clip expected, so a
    /// goodbye in another language fails the case.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("it")]
    public void The_goodbye_is_said_in_the_game_s_language_and_offers_no_rating(string code)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        Store(dir, (PrefsStrings.PlayLimitMinutes, 10), (PrefsStrings.PlayDay, 20261223), (PrefsStrings.PlaySeconds, 595));
        using (var game = new TestGame(dataDir: dir, clock: Morning, runOptions: new Dictionary<string, string> { ["language"] = code }))
        {
            // Twelve seconds of play use up the five that are left of the day, after which the
            // accept button is waited for.
            Play(game, 0.2);
            game.Player.WaitUntil(() => game.Shown("inAceptBtn"), 20, "the goodbye call");
            game.Tap("inAceptBtn");
            game.Player.WaitUntil(() => State(game) == UIState.sleeping, 30, "the phone to sleep");
            Assert.Contains(game.SoundsStarted(), s => s.Clip == $"languages/{code}/goodbye.ogg");
            Assert.False(game.Shown("rateUsController"));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_never_wakes_a_sleeping_phone_and_with_the_lock_on_it_asks_the_gate_to_leave(bool locked)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        // From 0 to 1439 minutes the quiet hours span nearly the whole day, so the phone sleeps at
        // 10:00 without any play time being involved.
        Store(dir, (PrefsStrings.QuietFrom, 0), (PrefsStrings.QuietTo, 23 * 60 + 59));
        using (var game = new TestGame(dataDir: dir, clock: Morning, locked: locked))
        {
            game.Frames(2);
            game.Back();
            // With the lock on, back must stop at the gate with the leave check and not quit yet;
            // without it the game quits at once. Either way the phone is still asleep afterwards.
            if (locked)
            {
                Assert.True(game.GateShown());
                Assert.Equal(ToyPhone.Game.Adult.TypeCheck.leave, game.Gate().checkType);
                Assert.False(game.World.Application.QuitRequested);
            }
            else
            {
                Assert.True(game.World.Application.QuitRequested);
            }
            Assert.Equal(UIState.sleeping, State(game));
            Assert.True(game.Shown("sleepPanel"));
        }
        Directory.Delete(dir, recursive: true);
    }
}
