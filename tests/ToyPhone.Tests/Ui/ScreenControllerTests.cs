/*
 * Checks where the back key leads from each screen and when OpenRateUsController may show its
 * prompt. Tests bring the game to a screen by taps or direct calls, then read the UIState, the
 * shown panels, the settings and the log. The gate tests share one fixed moment: the stored time
 * is written relative to ExactUnix and the clock is set from ExactSecond, which makes the elapsed
 * seconds exact. The clock must be set before the gate is called, since the gate compares it with
 * the stored time.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Ui;

/// <summary>The screen controller: the back key, and the daily gate of the rate-us prompt.</summary>
public class ScreenControllerTests
{
    /// <summary>
    /// A whole second in UTC, so the cast to int below drops nothing and a test can add its own
    /// fraction.
    /// </summary>
    private static readonly DateTime ExactSecond = new(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// ExactSecond; above it, the sum would start from the default date in the year 1.
    /// </summary>
    private static readonly int ExactUnix = (int)(ExactSecond - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// The null row presses no set button and covers the set the game starts with. One press must
    /// quit and leave exactly one quit record.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("soundsBtn")]
    [InlineData("numbersBtn")]
    public void The_back_key_on_the_keypad_quits_whatever_set_is_shown(string? setButton)
    {
        using var game = new TestGame();
        game.Frames(1);
        if (setButton != null)
        {
            game.Tap(setButton);
        }
        game.Back();

        Assert.True(game.Host.HasQuit);
        Assert.Single(game.Records("quit"));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("phone book")]
    [InlineData("rate-us prompt")]
    [InlineData("settings over the phone book")]
    public void The_back_key_elsewhere_returns_to_the_keypad_with_its_set_and_bounces_the_buttons(string screen)
    {
        using var game = new TestGame();
        game.Frames(1);
        // The button and state names do not match: numbersBtn leads to UIState.music, and
        // soundsBtn to UIState.numbers. That is why music is expected after the back key below.
        game.Tap("numbersBtn");
        game.Wait(1.5);
        switch (screen)
        {
            case "settings":
                game.Tap("settingsBtn");
                break;
            case "phone book":
                game.Tap("notebookBtn");
                break;
            case "rate-us prompt":
                // No prompt time is stored yet, so the daily gate lets this call through; the
                // check after it makes sure the back key really starts from the prompt.
                game.Screens().OpenRateUsController();
                Assert.Equal(UIState.rate_us, game.Screens().state);
                break;
            case "settings over the phone book":
                game.Tap("notebookBtn");
                game.Tap("settingsBtn");
                break;
        }
        // Kept from before the back key, to show that the return destroys these keys and does not
        // merely show them again.
        var keysBefore = game.Keys();

        game.Back();

        Assert.False(game.Host.HasQuit);
        Assert.Equal(UIState.music, game.Screens().state);
        Assert.Equal(new[] { "gamePlayPanel" }, game.ShownPanels());
        Assert.Equal(PhonePlay.SetPictures("music"), game.KeyPictures());
        Assert.All(keysBefore, k => Assert.True(k.IsDestroyed));
        var buttons = game.Object("gamePlayBtns").Children;
        Assert.Equal(5, buttons.Count);
        game.Wait(0.5);
        // The bounce is sampled twice: half a second in, each button must be over 1.05 times its
        // size, and a second later back at exactly 1.
        Assert.All(buttons, b => Assert.True(b.Rect.Scale.X > 1.05f, $"{b.Name} did not swell"));
        game.Wait(1);
        Assert.All(buttons, b => Assert.Equal(1f, b.Rect.Scale.X));
    }

    [Fact]
    public void After_an_incoming_call_the_back_key_first_returns_to_the_keypad_then_quits()
    {
        using var game = new TestGame();
        game.Frames(1);
        // Storing the game's present time as the last prompt keeps the daily gate shut, so no
        // rate-us prompt gets between the end of the call and the back key.
        game.World.Settings.SetInt(UIController.LastDateTimeKey, (int)(game.Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        game.Player.WaitUntil(() => game.Shown("inEndCall"), 45, "an incoming call");
        game.Tap("inEndCall");
        game.Player.WaitUntil(() => !game.Shown("animalCall"), 10, "the call to end");
        // The state stays incoming_call after the call screen has gone. The first back key
        // therefore only sets it to picture, and the second one quits.
        Assert.Equal(UIState.incoming_call, game.Screens().state);

        game.Back();
        Assert.False(game.Host.HasQuit);
        Assert.Equal(UIState.picture, game.Screens().state);

        game.Back();
        Assert.True(game.Host.HasQuit);
    }

    /// <summary>
    /// The stored time is ExactUnix - secondsSince. At 86399 with a fraction of 0.9 the clock is
    /// 86399.9 s past it and the gate stays shut, so the fraction is dropped and not rounded up;
    /// 86400 is the first value that opens. With -1000 the stored time lies ahead of the clock,
    /// which also keeps it shut.
    /// </summary>
    [Theory]
    [InlineData(86399, 0.0, false)]
    [InlineData(86399, 0.9, false)]
    [InlineData(86400, 0.0, true)]
    [InlineData(200000, 0.0, true)]
    [InlineData(-1000, 0.0, false)]
    public void The_daily_gate_opens_once_a_whole_day_has_passed_since_the_last_prompt(int secondsSince, double fraction, bool opens)
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("soundsBtn");
        game.World.Settings.SetInt(UIController.LastDateTimeKey, ExactUnix - secondsSince);
        game.Player.SetClock(ExactSecond.AddSeconds(fraction));
        // Counted after the test's own SetInt, so the comparison below sees only what the gate
        // itself writes.
        var writes = LastDateTimeWrites(game);

        game.Screens().OpenRateUsController();

        Assert.Equal(opens, game.Shown("rateUsController"));
        if (opens)
        {
            Assert.Equal(UIState.rate_us, game.Screens().state);
            // tempState holds the state to go back to when the prompt closes; soundsBtn had set it
            // to numbers.
            Assert.Equal(UIState.numbers, game.Screens().tempState);
            Assert.Equal(ExactUnix, game.World.Settings.GetInt(UIController.LastDateTimeKey));
            Assert.Equal(writes + 1, LastDateTimeWrites(game));
        }
        else
        {
            Assert.Equal(UIState.numbers, game.Screens().state);
            Assert.Equal(writes, LastDateTimeWrites(game));
        }
    }

    [Fact]
    public void The_first_gate_ever_opens_and_closing_the_prompt_restores_the_state()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("numbersBtn");
        game.Player.SetClock(ExactSecond);
        // With no stored time there is nothing to measure a day from, and the gate must open at
        // once.
        Assert.False(game.World.Settings.HasKey(UIController.LastDateTimeKey));

        game.Screens().OpenRateUsController();
        Assert.True(game.Shown("rateUsController"));
        Assert.Equal(UIState.rate_us, game.Screens().state);
        Assert.Equal(ExactUnix, game.World.Settings.GetInt(UIController.LastDateTimeKey));

        game.Tap("rateUsController/closeBtn");
        Assert.False(game.Shown("rateUsController"));
        Assert.Equal(UIState.music, game.Screens().state);
    }

    [Fact]
    public void A_clock_set_back_keeps_the_prompt_away_until_a_day_after_the_stored_time()
    {
        using var game = new TestGame();
        game.Frames(1);
        // The stored time is 5000 s ahead of the clock. The three steps are then -5000, 86399 and
        // 86400 s after it, and only the last opens. All run in one game, so a refused try that
        // stored a new time would make the last step fail.
        var stored = ExactUnix + 5000;
        game.World.Settings.SetInt(UIController.LastDateTimeKey, stored);
        foreach (var (seconds, opens) in new[] { (0, false), (5000 + 86399, false), (5000 + 86400, true) })
        {
            game.Player.SetClock(ExactSecond.AddSeconds(seconds));
            game.Screens().OpenRateUsController();
            Assert.Equal(opens, game.Shown("rateUsController"));
        }
    }

    [Fact]
    public void Once_rated_the_prompt_never_opens_and_the_gate_writes_nothing()
    {
        using var game = new TestGame();
        game.Frames(1);
        // Set before the first call, which would otherwise open on an empty store. The second
        // call, 30 days later, shows that waiting does not bring the prompt back.
        game.World.Settings.SetInt("RateGood", 1);
        game.Screens().OpenRateUsController();
        game.Player.SetClock(ExactSecond.AddDays(30));
        game.Screens().OpenRateUsController();

        Assert.False(game.Shown("rateUsController"));
        Assert.False(game.World.Settings.HasKey(UIController.LastDateTimeKey));
        Assert.Equal(UIState.picture, game.Screens().state);
    }

    [Fact]
    public void A_store_that_fails_during_the_gate_still_shows_the_prompt_and_logs_the_fault()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Tap("soundsBtn");
        game.Player.SetClock(ExactSecond);
        var failed = false;
        void FailOnce(string key, SettingValue value)
        {
            // Only the first write of this key throws; the flag lets later ones through, and
            // writes of other keys are untouched.
            if (key == UIController.LastDateTimeKey && !failed)
            {
                failed = true;
                throw new IOException("the disk is full");
            }
        }
        game.World.Settings.Written += FailOnce;

        game.Screens().OpenRateUsController();

        Assert.True(game.Shown("rateUsController"));
        // The fault cuts the state change short: the prompt is on screen, yet state is still
        // numbers and tempState still picture, where a gate without a fault gives rate_us and
        // numbers.
        Assert.Equal(UIState.numbers, game.Screens().state);
        Assert.Equal(UIState.picture, game.Screens().tempState);
        Assert.Equal(ExactUnix, game.World.Settings.GetInt(UIController.LastDateTimeKey));
        var lines = game.LogLines.Select(l => l.Text).ToList();
        var fault = lines.IndexOf("the disk is full");
        // IndexOf gives -1 when the text is missing; without this check the next line would
        // compare the first log line instead.
        Assert.True(fault >= 0, "the fault was not logged");
        Assert.Equal("KEY = " + UIController.LastDateTimeKey, lines[fault + 1]);
    }

    /// <summary>
    /// Counts the recorded settings writes of this key since the game began, so callers compare a
    /// count from before with one from after.
    /// </summary>
    private static int LastDateTimeWrites(TestGame game) =>
        game.Records("prefs").Count(r => r.GetProperty("key").GetString() == UIController.LastDateTimeKey);
}
