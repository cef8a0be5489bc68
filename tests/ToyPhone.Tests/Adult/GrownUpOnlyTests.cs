/*
 * Plays longer scenes in which a child's taps, incoming calls and the grown-ups' panels meet. Each
 * game starts at the same fixed morning, and time moves on through the waiting helpers, so delays
 * of many seconds can be checked exactly. PlayACall is the shared way to the star panel; Urls,
 * Stored and the recorded events then show whether something really happened or is still waiting
 * at the gate.
 */
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;
using CallPlay = ToyPhone.Tests.Calls.CallPlay;

namespace ToyPhone.Tests.Adult;

/// <summary>
/// What only a grown-up can do, played from a fresh data folder as a family meets it: the rating
/// and the consent wait for a year of birth, and nothing a child taps in the meantime stops the
/// calls or covers the grown-ups' panels with the tutorial's hand.
/// </summary>
public class GrownUpOnlyTests
{
    /// <summary>
    /// A fixed clock gives each test a known day, which matters because the star panel comes with
    /// the day's first call, and keeps the start out of the night.
    /// </summary>
    private static readonly DateTime Morning = new(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc);

    private static List<string> Urls(TestGame game) => game.Records("url").Select(r => r.GetProperty("url").GetString()!).ToList();

    private static int Stored(TestGame game, PrefsStrings key) => game.World.Settings.GetInt(key.ToString());

    /// <summary>Plays an incoming call to its end on the keypad, which opens the star panel on the day's first call.</summary>
    private static void PlayACall(TestGame game)
    {
        // The order matters: the call must ring before it can be accepted and be accepted before
        // it can be hung up. The last wait is needed because the star panel opens after the call
        // has ended.
        game.WaitForIncomingCall();
        game.Tap("inAceptBtn");
        game.Wait(1);
        game.Tap("outEndCall");
        game.WaitForCallEnd();
    }

    /// <summary>
    /// Both cases reach the gate in the same way. True passes it and expects the rating, the event
    /// and the store page; false closes it and expects none of them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Five_stars_and_rate_wait_for_the_gate_and_only_the_right_year_rates_and_goes_to_the_store(bool grownUpAnswers)
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        PlayACall(game);
        Assert.True(game.Shown("rateUsController"));

        game.Tap("stars/4");
        game.Tap("rateBtn");

        Assert.True(game.GateShown());
        // Checks that the key is absent, since reading it as a number would not tell a stored 0
        // from nothing stored.
        Assert.False(game.World.Settings.HasKey(nameof(PrefsStrings.RateGood)));
        Assert.Empty(Urls(game));
        Assert.Empty(CallPlay.Events(game, "rate_us"));

        if (grownUpAnswers)
        {
            game.PassGate();
            game.Frames(5);
            Assert.Equal((1, 1), (Stored(game, PrefsStrings.RateShow), Stored(game, PrefsStrings.RateGood)));
            // The star tapped was stars/4, counted from 0, and is reported as 5.
            Assert.Equal("5", CallPlay.Events(game, "rate_us").Single()["rate_result"].GetString());
            Assert.Equal(new[] { "market://details?id=com.toyphone.app" }, Urls(game));
            Assert.Contains(game.LogLines, l => l.Text == LocalReviewService.RequestedLine);
            Assert.False(game.Shown("rateUsController"));
        }
        else
        {
            // The full path is needed because the star panel behind the gate has a closeBtn too.
            // Closing the gate leaves the star panel open for another try.
            game.Tap("_parentControl/closeBtn");
            game.Frames(5);
            Assert.True(game.Shown("rateUsController"));
            Assert.False(game.World.Settings.HasKey(nameof(PrefsStrings.RateGood)));
            Assert.Empty(Urls(game));
            Assert.Empty(CallPlay.Events(game, "rate_us"));
        }
    }

    /// <summary>
    /// On the first day the fifth star is lit but never sent, so the second day shows whether that
    /// choice was wrongly kept.
    /// </summary>
    [Fact]
    public void The_next_days_star_panel_shows_no_lit_star_and_a_rate_button_that_does_not_react()
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        PlayACall(game);
        game.Tap("stars/4");
        game.Tap("rateUsController/closeBtn");

        // Moves the clock 25 hours on, to 9:00 the next day, so that the next call is again the
        // first of its day and opens the panel.
        game.Player.SetClock(Morning.AddDays(1).AddHours(1));
        PlayACall(game);

        Assert.True(game.Shown("rateUsController"));
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(game.Shown($"stars/{i}/on")));
        Assert.False(game.ButtonOf("rateBtn").Interactable);
        Assert.False(game.Get<RatePanel>()._chek);
        // Lighting a star makes the rate button work again. One star, even with the gate passed,
        // must not lead to the store.
        game.Tap("stars/0");
        game.RateAsGrownUp();
        Assert.Empty(Urls(game));
    }

    [Fact]
    public void After_complain_the_calls_go_on_an_idle_child_is_called_within_45_seconds()
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        PlayACall(game);
        game.Tap("rateUsController/complainBtn");
        // The panel must give up its state when it closes through the complain button, or the game
        // would still count as being on the rating screen.
        Assert.NotEqual(UIState.rate_us, game.Ui().state);

        var calls = game.CallLines("In call from ").Count;
        game.Wait(45);
        // Exactly one more call is expected, so a second one within the 45 seconds would fail the
        // test as well.
        Assert.Equal(calls + 1, game.CallLines("In call from ").Count);
    }

    [Fact]
    public void Before_a_grown_up_agrees_nothing_rings_nor_is_recorded_and_the_first_call_comes_25_to_40_seconds_after_agreeing()
    {
        using var game = new TestGame(clock: Morning, agreedToPrivacy: false);
        // A minute is longer than the 40 seconds within which the first call comes after agreeing,
        // so a call timer running behind the window would show up here.
        game.Wait(60);
        Assert.DoesNotContain(game.Records("sound"), r => r.GetProperty("source").GetString()!.EndsWith("/ringtone", StringComparison.Ordinal));
        Assert.Empty(game.Records("analytics"));
        Assert.Empty(game.CallLines("In call from "));

        game.Tap("agreeBtn");
        Assert.True(game.GateShown());
        game.TypeYear(2020);
        Assert.False(game.World.Settings.HasKey(LockPrivacy.IsPrivacyAgreeKey));
        Assert.True(game.Shown("Block"));

        game.PassGate();
        // Taken right after the gate is passed, so the minute spent waiting and the wrong year do
        // not count towards the delay.
        var agreedAt = game.World.Time.Time;
        Assert.Equal(1, game.World.Settings.GetInt(LockPrivacy.IsPrivacyAgreeKey));
        game.WaitForIncomingCall();
        // The extra 0.1 above 40 leaves room for time that moves in frames.
        Assert.InRange(game.World.Time.Time - agreedAt, 25, 40.1);
        Assert.Single(CallPlay.Events(game, "level_start"));
    }

    /// <summary>
    /// The year is left half typed on purpose. One press of back hides both the gate and the
    /// settings panel, while the gate keeps its "19" and its check type; accepting a call
    /// afterwards proves that the hidden gate no longer catches touches.
    /// </summary>
    [Fact]
    public void The_back_key_hides_an_open_gate_with_its_entry_and_the_next_call_can_be_answered()
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        game.Tap("settingsBtn");
        game.Tap("policyLinkBtn");
        game.TypeDigits("19");
        Assert.True(game.GateShown());

        game.Back();

        Assert.False(game.GateShown());
        Assert.False(game.Shown("settingsController"));
        Assert.Equal(("19", TypeCheck.policy), (game.GateLabel(), game.Gate().checkType));
        game.WaitForIncomingCall();
        game.Tap("inAceptBtn");
        Assert.True(game.Screen().inCallAccepteble);
    }

    /// <summary>The back key during a call of either direction hides the call and shows the keypad; it quits from the bare keypad only.</summary>
    [Theory]
    [InlineData("keypad call button")]
    [InlineData("phone book")]
    [InlineData("incoming")]
    public void The_back_key_during_any_call_shows_the_keypad_and_does_not_quit(string from)
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        // The three ways in, two outgoing and one incoming, all end on the same call panel, which
        // is why the checks below are shared.
        switch (from)
        {
            case "keypad call button":
                game.Tap("callAnimalBtn");
                break;
            case "phone book":
                game.Tap("notebookBtn");
                game.Tap("animalsPanel/Cow");
                break;
            default:
                game.WaitForIncomingCall();
                break;
        }
        Assert.True(game.Shown("animalCall"));

        game.Back();

        Assert.False(game.Host.HasQuit);
        Assert.False(game.Shown("animalCall"));
        Assert.True(game.Shown("gamePlayPanel"));
        Assert.Empty(game.Records("quit"));
        // The same key now quits, because the first press has already brought back the bare
        // keypad.
        game.Back();
        Assert.True(game.Host.HasQuit);
    }

    [Fact]
    public void A_call_that_arrives_over_the_settings_panel_never_brings_the_hand_over_the_panel()
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        game.CloseDailyGate();
        game.Tap("settingsBtn");
        game.WaitForIncomingCall();
        game.Tap("inEndCall");
        game.WaitForCallEnd();
        Assert.True(game.Shown("settingsController"));
        // The call has changed the state although the settings panel is still on top, so the state
        // alone cannot tell that a panel is open.
        Assert.Equal(UIState.incoming_call, game.Ui().state);

        var hand = game.Object("tutorial/hand");
        // Checked all through the watch and not once at the end, since the hand could appear for a
        // moment and fade again.
        ToyPhone.Tests.Keypad.PhonePlay.Watch(game, 20, () => Assert.Equal(0f, ToyPhone.Engine.Ui.CanvasGroup.OpacityOf(hand)));
    }

    /// <summary>
    /// The third wrong year starts a pause of 30 seconds. A right year after 20 seconds is ignored
    /// and does not even reach the word step. A further 11 seconds make 31, so the gate answers
    /// again, which also shows that the ignored try did not start the pause anew.
    /// </summary>
    [Fact]
    public void Three_wrong_years_then_the_right_one_within_30_seconds_broadcasts_nothing_and_after_30_seconds_it_opens_the_way()
    {
        using var game = new TestGame(clock: Morning);
        game.Frames(1);
        game.Tap("settingsBtn");
        game.Tap("termsLinkBtn");
        game.TypeYear(2024);
        game.TypeYear(2025);
        game.TypeYear(2026);
        game.Wait(20);
        game.TypeYear(GatePlay.AdultYear);
        Assert.False(game.Gate().AsksWords);
        Assert.Empty(Urls(game));

        game.Wait(11);
        game.PassGate();
        // A single page proves that the year typed during the pause was dropped and not kept for
        // later.
        Assert.Single(Urls(game));
    }
}
