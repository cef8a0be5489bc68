/*
 * Covers how a rating is asked for and what each answer leaves behind in settings, "rate_us"
 * events, "url" records and log lines. The star panel is reached in two ways: GameWithPromptOpen
 * goes through the daily gate in the screen controller, while StartWith prepares a data folder so
 * that the start-up rule decides in the first frame. The simpler prompt is switched on directly
 * and keeps its own settings keys. Times are stored as whole Unix seconds, so tests start on an
 * exact second and move the clock by hand to reach the edges of the one-day wait.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;
using ToyPhone.Game.Ui;
using CallPlay = ToyPhone.Tests.Calls.CallPlay;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>The star-rating panel, its start-up rule, the in-app review and the simpler prompt.</summary>
public class RateUsTests
{
    private const string StorePage = "market://details?id=com.toyphone.app";
    private static readonly DateTime ExactSecond = new(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    private static readonly int ExactUnix = (int)(ExactSecond - DateTime.UnixEpoch).TotalSeconds;

    private static int Stored(TestGame game, PrefsStrings key) => game.World.Settings.GetInt(key.ToString());

    private static List<string> Urls(TestGame game) => game.Records("url").Select(r => r.GetProperty("url").GetString()!).ToList();

    private static List<string> Ratings(TestGame game) => CallPlay.Events(game, "rate_us").Select(e => e["rate_result"].GetString()!).ToList();


    private static bool ReviewLogged(TestGame game, string line) => game.LogLines.Any(l => l.Text == line);

    /// <summary>A game on the keypad's music set whose daily gate has just opened the star panel.</summary>
    private static TestGame GameWithPromptOpen()
    {
        var game = new TestGame(clock: ExactSecond);
        game.Frames(1);
        // Moves the screen from its initial picture state to music, so that later checks can tell
        // a state handed back by the panel from the one a game starts in.
        game.Tap("numbersBtn");
        game.Screens().OpenRateUsController();
        game.Frames(1);
        Assert.Equal(UIState.rate_us, game.Screens().state);
        return game;
    }

    [Fact]
    public void Choosing_a_star_lights_it_and_those_before_it_and_wakes_the_rate_button()
    {
        using var game = GameWithPromptOpen();
        Assert.False(game.Object("rateBtn").GetComponent<ToyPhone.Engine.Ui.Button>()!.Interactable);
        // With no star chosen the button is not interactable, so this tap must leave the panel
        // open.
        game.Tap("rateBtn");
        Assert.True(game.Shown("rateUsController"));

        game.Tap("stars/2");
        Assert.Equal(new[] { true, true, true, false, false }, Enumerable.Range(0, 5).Select(i => game.Shown($"stars/{i}/on")));
        // Choosing a lower star also puts out the higher ones: index 2 lights 0 to 2, then index 0
        // leaves just itself lit.
        game.Tap("stars/0");
        Assert.Equal(new[] { true, false, false, false, false }, Enumerable.Range(0, 5).Select(i => game.Shown($"stars/{i}/on")));
        Assert.True(game.Object("rateBtn").GetComponent<ToyPhone.Engine.Ui.Button>()!.Interactable);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_rating_below_five_is_reported_and_never_asked_again_but_sends_nobody_to_the_store(int stars)
    {
        using var game = GameWithPromptOpen();
        game.Tap($"stars/{stars - 1}");
        game.RateAsGrownUp();
        // Gives a review request some frames in which to log its line, so that its absence below
        // means none was made.
        game.Frames(5);

        Assert.Equal(new[] { stars.ToString() }, Ratings(game));
        Assert.Equal("time_cooldown", CallPlay.Events(game, "rate_us").Single()["show_reason"].GetString());
        // RateGood is set by any submitted rating, even a single star, and marks the panel as
        // answered for good.
        Assert.Equal((1, 1), (Stored(game, PrefsStrings.RateGood), Stored(game, PrefsStrings.RateShow)));
        Assert.Empty(Urls(game));
        Assert.False(ReviewLogged(game, LocalReviewService.RequestedLine));
        Assert.False(game.Shown("rateUsController"));
        Assert.Equal(UIState.music, game.Screens().state);

        // Three days is well past the one-day wait, so it is the stored rating that keeps the
        // panel shut here.
        game.Player.SetClock(ExactSecond.AddDays(3));
        game.Screens().OpenRateUsController();
        Assert.False(game.Shown("rateUsController"));
    }

    [Fact]
    public void Five_stars_then_four_still_opens_the_store_page_and_the_review_and_reports_four()
    {
        using var game = GameWithPromptOpen();
        game.Tap("stars/4");
        // The report carries the last choice, 4, but having touched the fifth star once is enough
        // for the store page and the review; stepping down does not withdraw them.
        game.Tap("stars/3");
        game.RateAsGrownUp();
        Assert.False(game.Shown("rateUsController"));
        game.Frames(5);

        Assert.Equal(new[] { "4" }, Ratings(game));
        Assert.Equal(new[] { StorePage }, Urls(game));
        Assert.True(ReviewLogged(game, LocalReviewService.RequestedLine));
        Assert.True(ReviewLogged(game, LocalReviewService.LaunchedLine));
        Assert.NotNull(game.Get<RatePanel>()._reviewManager);
    }

    [Fact]
    public void A_review_request_that_fails_ends_quietly_after_the_store_page_was_opened()
    {
        using var game = GameWithPromptOpen();
        // Must be replaced before the rating is sent, so that the panel gets a service that
        // answers with ServiceUnavailable.
        game.Get<RatePanel>().reviewServiceFactory = () => new LocalReviewService(game.World, ReviewErrorCode.ServiceUnavailable);
        game.Tap("stars/4");
        game.RateAsGrownUp();
        game.Frames(5);

        Assert.Equal(new[] { StorePage }, Urls(game));
        Assert.True(ReviewLogged(game, LocalReviewService.RequestedLine));
        // The request was made but never reached the launch. The failure leaves no error in the
        // log, and the store page is opened regardless.
        Assert.False(ReviewLogged(game, LocalReviewService.LaunchedLine));
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Rating_without_a_star_reports_zero_and_still_counts_as_rated()
    {
        using var game = GameWithPromptOpen();
        // Calls the handler directly, because without a star the button cannot be tapped. The
        // count of chosen stars is then 0, and that is what gets reported.
        game.Get<RatePanel>().RateButtonPressed();

        Assert.Equal(new[] { "0" }, Ratings(game));
        Assert.Equal(1, Stored(game, PrefsStrings.RateGood));
        Assert.Empty(Urls(game));
    }

    [Theory]
    [InlineData("closeBtn", true, UIState.music)]
    [InlineData("complainBtn", false, UIState.music)]
    public void Close_reports_zero_and_complain_reports_nothing_and_both_hand_back_so_the_calls_go_on(string button, bool reported, UIState after)
    {
        using var game = GameWithPromptOpen();
        // Moving the clock 30 s after the panel opened shows that RateStartTime is written at the
        // answer: ExactUnix + 30, not the opening time.
        game.Player.SetClock(ExactSecond.AddSeconds(30));
        game.Tap("rateUsController/" + button);

        Assert.Equal(reported ? new[] { "0" } : Array.Empty<string>(), Ratings(game));
        if (reported)
        {
            Assert.Equal("time_cooldown", CallPlay.Events(game, "rate_us").Single()["show_reason"].GetString());
        }
        Assert.Equal(after, game.Screens().state);
        Assert.False(game.Shown("rateUsController"));
        // RateShow 1 with RateGood 0 means answered but not rated, the pair for which the start-up
        // rule asks again once a day has passed.
        Assert.Equal(1, Stored(game, PrefsStrings.RateShow));
        Assert.Equal(0, Stored(game, PrefsStrings.RateGood));
        Assert.Equal(ExactUnix + 30, Stored(game, PrefsStrings.RateStartTime));
    }

    /// <summary>A data folder as earlier starts left it, and a start whose first frame reads exactly <see cref="ExactSecond"/>.</summary>
    private static TestGame StartWith(string dataDir, params (PrefsStrings Key, int Value)[] values)
    {
        var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        foreach (var (key, value) in values)
        {
            store.SetInt(key.ToString(), value);
        }
        // The values must be on disk before TestGame opens the same folder, or the start-up rule
        // would not see them.
        store.FlushIfDirty();
        // The start-up rule runs in the first frame, one frame's time after the clock's start.
        var oneFrame = TimeSpan.FromTicks((long)Math.Round(TimeSpan.TicksPerSecond / 60.0));
        // One frame is 10,000,000 / 60, rounded to 166,667 ticks. Starting that much early makes
        // the first frame read the exact second, which the rows one second apart depend on.
        var game = new TestGame(clock: ExactSecond - oneFrame, dataDir: dataDir);
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// The start-up wait is strict: 86400 s keeps the panel shut and 86401 s opens it. RateShow 0
    /// keeps it shut however long ago the time is, unless FirstPlay is 1.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> StartUps => new()
    {
        // case, RateShow, FirstPlay, seconds since RateStartTime (with RateGood 0 unless said), shown
        { "a day exactly after the last answer", 1, 0, 86400, false },
        { "a day and a second after", 1, 0, 86401, true },
        { "long after, but rated", 1, 0, 10 * 86400, false },
        { "never answered", 0, 0, 10 * 86400, false },
        { "never answered on a first play", 0, 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(StartUps))]
    public void At_start_the_panel_shows_a_day_after_the_last_answer_or_on_a_first_play_without_changing_the_screen_state(string startUp, int rateShow, int firstPlay, int since, bool shown)
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            var values = new List<(PrefsStrings, int)> { (PrefsStrings.RateShow, rateShow), (PrefsStrings.FirstPlay, firstPlay), (PrefsStrings.RateStartTime, ExactUnix - since) };
            // The row's text is also a switch: a name ending in "rated" adds RateGood 1. Rewording
            // that row changes what it tests.
            if (startUp.EndsWith("rated", StringComparison.Ordinal))
            {
                values.Add((PrefsStrings.RateGood, 1));
            }
            using var game = StartWith(dataDir, values.ToArray());

            Assert.Equal(shown, game.Shown("rateUsController"));
            // Unlike the daily gate, which moves the screen to rate_us, the start-up showing
            // leaves the state as it was.
            Assert.Equal(UIState.picture, game.Screens().state);
            Assert.Equal(shown ? 1 : rateShow, Stored(game, PrefsStrings.RateShow));
            // The cooldown is restarted only where RateShow was already 1. The first-play row has
            // since 0, so it expects ExactUnix on either branch.
            var restartedCooldown = shown && rateShow == 1;
            Assert.Equal(restartedCooldown ? ExactUnix : ExactUnix - since, Stored(game, PrefsStrings.RateStartTime));
        }
        finally
        {
            // The game is declared inside the try block and so is disposed at its end, before its
            // folder is deleted here.
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_start_on_a_fresh_install_stores_the_never_answered_defaults_and_shows_nothing()
    {
        using var game = new TestGame();
        game.Frames(1);
        Assert.False(game.Shown("rateUsController"));
        // HasKey proves that the defaults were really written, which reading a 0 would not show by
        // itself.
        Assert.True(game.World.Settings.HasKey(nameof(PrefsStrings.RateShow)));
        Assert.True(game.World.Settings.HasKey(nameof(PrefsStrings.FirstPlay)));
        Assert.Equal(0, Stored(game, PrefsStrings.RateShow));
    }

    [Theory]
    [InlineData("closeBtn")]
    [InlineData("rateBtn")]
    public void After_a_start_up_showing_close_and_rate_hand_back_the_state_the_screen_controller_last_saved(string button)
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            // Two days since the last answer is past the wait, so the panel opens by itself at the
            // start.
            using var game = StartWith(dataDir, (PrefsStrings.RateShow, 1), (PrefsStrings.RateStartTime, ExactUnix - 2 * 86400));
            game.Frames(1);
            Assert.True(game.Shown("rateUsController"));
            // The screen controller never saved a state: it hands back its initial one.
            game.Screens().state = UIState.phonebook;
            game.Tap("stars/1");

            game.Tap("rateUsController/" + button);
            // Rating goes through the parental gate before it takes effect, while closing needs no
            // adult.
            if (button == "rateBtn")
            {
                game.PassGate();
            }

            // The phonebook state set by hand is overwritten with picture, since no opening
            // through the screen controller saved another one.
            Assert.Equal(UIState.picture, game.Screens().state);
            Assert.False(game.Shown("rateUsController"));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_simple_prompt_closes_by_storing_the_time_and_the_daily_gate_counts_its_day_from_then()
    {
        using var game = new TestGame(clock: ExactSecond);
        game.Frames(1);
        game.Object("rateUsPrompt").SetActive(true);
        game.Frames(1);
        var closedAt = ExactUnix + 100;
        game.Player.SetClock(ExactSecond.AddSeconds(100));

        game.Tap("rateUsPrompt/closeBtn");

        Assert.False(game.Shown("rateUsPrompt"));
        // The prompt stores its closing time under the key that the daily gate counts from, not
        // under RateStartTime.
        Assert.Equal(closedAt, game.World.Settings.GetInt(UIController.LastDateTimeKey));
        Assert.Contains(game.LogLines, l => l.Text == closedAt.ToString());
        Assert.Equal(UIState.picture, game.Screens().state);

        // The daily gate includes its limit: 86399 s after closing it stays shut and at 86400 s it
        // opens, where the start-up rule needs one second more.
        game.Player.SetClock(ExactSecond.AddSeconds(100 + 86399));
        game.Screens().OpenRateUsController();
        Assert.False(game.Shown("rateUsController"));
        game.Player.SetClock(ExactSecond.AddSeconds(100 + 86400));
        game.Screens().OpenRateUsController();
        Assert.True(game.Shown("rateUsController"));
    }

    [Fact]
    public void The_simple_prompts_rate_button_opens_the_store_page_each_time_marks_it_once_and_closes()
    {
        using var game = new TestGame(clock: ExactSecond);
        game.Frames(1);
        for (var i = 0; i < 2; i++)
        {
            game.Object("rateUsPrompt").SetActive(true);
            game.Frames(1);
            game.Tap("rateUsPrompt/rateUsBtn");
            Assert.True(game.Shown("rateUsPrompt"));
            // In round i there are still only i addresses after the tap, so the button by itself
            // opens nothing; the store page follows once the gate is passed.
            Assert.Equal(i, Urls(game).Count);
            game.PassGate();
            Assert.False(game.Shown("rateUsPrompt"));
        }

        Assert.Equal(new[] { StorePage, StorePage }, Urls(game));
        Assert.Equal(1, game.World.Settings.GetInt(RateUsController.IsRateKey));
        // Two passes open the store twice but write the mark a single time, so the second round
        // finds it set and leaves it.
        Assert.Single(game.Records("prefs"), r => r.GetProperty("key").GetString() == RateUsController.IsRateKey);
        // The prompt's mark is separate from RateGood, so using it does not count as a rating in
        // the star panel.
        Assert.Equal(0, Stored(game, PrefsStrings.RateGood));
    }
}
