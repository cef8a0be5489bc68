/*
 * Plays whole games through TestGame to pin down the gate that stands between a child and the
 * adult pages. Ask raises a request and shows the panel, four digits are judged as a year, an
 * accepted year brings a challenge in words, and the digits for those words publish the response
 * and hide the panel. Refused years and missed words share one count, which lasts across requests
 * and, through the data folder, across restarts. Tests call ListenToAnswers before the digits that
 * matter, so that the list catches their answer, and move time with Wait or a chosen start clock.
 */
using ToyPhone.Game.Adult;
using ToyPhone.Game.Keypad;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Adult;

/// <summary>The parental gate: which years lead on, the words after them, what the label shows, the rests, and who hears the answer.</summary>
public class ParentalGateTests
{
    // The test clock's local year is 2026.
    [Theory]
    [InlineData(2008, true)]  // eighteen years before this year
    [InlineData(2009, false)] // seventeen
    [InlineData(2026, false)] // this year
    [InlineData(2031, false)] // a later year
    [InlineData(1921, true)]
    [InlineData(1920, false)]
    [InlineData(1850, false)]
    public void Only_a_year_from_1921_to_eighteen_years_ago_leads_to_the_words_and_only_their_digits_then_open_the_gate(int year, bool accepted)
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckTerms);
        Assert.True(game.GateShown());
        Assert.False(game.Shown("gateChallenge"));

        game.TypeYear(year);

        // A year alone opens nothing: at most it brings the words.
        Assert.Empty(answers);
        // An accepted and a refused year look alike here: the panel stays and the fourth digit has
        // cleared the label. Just the challenge object tells them apart.
        Assert.True(game.GateShown());
        Assert.Equal("", game.GateLabel());
        Assert.Equal(accepted, game.Shown("gateChallenge"));
        Assert.Equal(TypeCheck.terms, game.Gate().checkType);
        if (accepted)
        {
            game.TypeDigits(game.ChallengeDigits());
            // Comparing the whole list also shows that the response went out once and that no
            // other kind of answer came with it.
            Assert.Equal(new[] { EventsName.GoodTerms }, answers);
            Assert.False(game.GateShown());
        }
    }

    [Fact]
    public void The_year_is_the_local_calendar_year_so_new_year_in_the_parents_time_zone_counts()
    {
        // 23:30 UTC on 31 December is already 2027 one hour east of UTC.
        using var game = new TestGame(clock: new DateTime(2026, 12, 31, 23, 30, 0, DateTimeKind.Utc), tzOffsetMinutes: 60);
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);

        // 2009 tells the two calendars apart. Local time is 00:30 on 1 January 2027, and 2027 -
        // 2009 = 18 is accepted; by the UTC year it would be 17 and refused, and there would be no
        // words to answer.
        game.TypeYear(2009);
        game.TypeDigits(game.ChallengeDigits());

        Assert.Equal(new[] { EventsName.GoodPolicy }, answers);
    }

    [Fact]
    public void The_label_rebuilds_from_the_number_a_leading_zero_vanishes_and_the_fourth_digit_ends_the_try()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.RateRequest);
        var seen = new List<string>();
        // Five keys make one four-digit year. The first 0 leaves the number at zero and the label
        // empty, then 1, 19 and 198 are shown, and the last 0 completes 1980, which is judged at
        // once and clears the label.
        foreach (var d in "01980")
        {
            game.TypeDigits(d.ToString());
            seen.Add(game.GateLabel());
        }
        Assert.Equal(new[] { "", "1", "19", "198", "" }, seen);
        Assert.Empty(answers);
        game.TypeDigits(game.ChallengeDigits());
        Assert.Equal(new[] { EventsName.RateGoodResponce }, answers);

        // Zeros after the first significant digit stay.
        game.Ask(EventsName.RateRequest);
        game.TypeDigits("200");
        Assert.Equal("200", game.GateLabel());
    }

    [Theory]
    [InlineData(EventsName.CheckPolicy, EventsName.GoodPolicy, TypeCheck.policy)]
    [InlineData(EventsName.CheckTerms, EventsName.GoodTerms, TypeCheck.terms)]
    [InlineData(EventsName.RateRequest, EventsName.RateGoodResponce, TypeCheck.rateUs)]
    public void Each_request_is_answered_with_its_own_response_while_the_panel_is_still_shown(EventsName request, EventsName response, TypeCheck check)
    {
        using var game = new TestGame();
        game.Frames(1);
        // The panel is sampled inside the response's own handler, because once the last digit has
        // been typed the gate is already hidden and the order can't be seen any more. The single
        // true expected below means the answer goes out first and the panel hides after it.
        var shownWhenAnswered = new List<bool>();
        game.World.Bus.Subscribe(response.ToString(), () => shownWhenAnswered.Add(game.GateShown()));
        var answers = game.ListenToAnswers();

        game.Ask(request);
        Assert.Equal(check, game.Gate().checkType);
        game.TypeYear(1990);
        game.TypeDigits(game.ChallengeDigits());

        Assert.Equal(new[] { response }, answers);
        Assert.Equal(new[] { true }, shownWhenAnswered);
        Assert.False(game.GateShown());
    }

    [Fact]
    public void A_later_request_before_any_digit_changes_what_the_gate_answers()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();

        // Calls the gate directly, two requests in a row. The later one replaces the kind of
        // question instead of queuing behind the first, so a single pass gives the rating answer
        // and no policy answer.
        game.Gate().PrepareForPolicy();
        game.Gate().PrepareForRateUs();
        game.Frames(1);
        game.PassGate();

        Assert.Equal(new[] { EventsName.RateGoodResponce }, answers);
    }

    [Fact]
    public void Two_refused_years_leave_the_gate_open_for_another_try_at_once()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);
        // 2020 and 2019 lie 6 and 7 years before the clock's 2026, so both are refused. Two
        // refusals stay below the three that start a rest, and the panel takes the next year
        // without a new request.
        game.TypeYear(2020);
        game.TypeYear(2019);
        Assert.True(game.GateShown());
        Assert.Empty(answers);

        game.PassGate();
        Assert.Equal(new[] { EventsName.GoodPolicy }, answers);
    }

    [Fact]
    public void Three_refused_years_rest_the_digits_for_30_seconds_with_a_padlock_and_the_right_year_then_opens_the_way()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);
        game.TypeYear(2020);
        game.TypeYear(2021);
        game.TypeYear(2022);

        Assert.True(game.Gate().Resting);
        Assert.True(game.Shown("_parentControl/restPadlock"));
        // 1970 would be accepted if the gate were listening. Typed at the start of the rest and
        // again 28 s into it, it is ignored both times and leaves no digit in the label.
        game.TypeYear(1970);
        game.Wait(28);
        game.TypeYear(1970);
        Assert.Empty(answers);
        Assert.Equal("", game.GateLabel());

        // 28 + 2.5 = 30.5 s is just past the 30 s rest. The question has then been open for less
        // than a minute, so the panel is still there and PassGate needs no new request.
        game.Wait(2.5);
        Assert.False(game.Shown("_parentControl/restPadlock"));
        game.PassGate();
        Assert.Equal(new[] { EventsName.GoodPolicy }, answers);
    }

    /// <summary>Each further three refused years double the rest, up to ten minutes; an accepted year starts over.</summary>
    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    [InlineData(3, 120)]
    [InlineData(5, 480)]
    [InlineData(6, 600)]
    [InlineData(7, 600)]
    public void Every_third_refused_year_doubles_the_rest_up_to_ten_minutes(int rests, double lastRestSeconds)
    {
        // Rest n lasts 30 * 2^(n-1) seconds, at most 600. The fifth is 30 * 16 = 480; the sixth
        // would be 960 and is cut to 600, and so is the seventh.
        using var game = new TestGame();
        game.Frames(1);
        game.Ask(EventsName.CheckPolicy);
        for (var rest = 1; rest <= rests; rest++)
        {
            // A question left unanswered for a minute goes away; it is asked again.
            game.Ask(EventsName.CheckPolicy);
            game.TypeYear(2020);
            game.TypeYear(2020);
            game.TypeYear(2020);
            Assert.True(game.Gate().Resting);
            if (rest < rests)
            {
                // 601 s outlasts even the longest rest, so the next three years are heard again.
                // The last rest is left running, to be timed after the loop.
                game.Wait(601);
            }
        }
        // Brackets the end of the rest from both sides: still on 1 s before it, over 0.5 s after
        // it.
        game.Wait(lastRestSeconds - 1);
        Assert.True(game.Gate().Resting, $"still resting 1 s before {lastRestSeconds} s");
        game.Wait(1.5);
        Assert.False(game.Gate().Resting);

        // An accepted year forgets the refusals: three more refused years rest for 30 s again.
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);
        game.PassGate();
        Assert.Single(answers);
        game.Ask(EventsName.CheckPolicy);
        game.TypeYear(2020);
        game.TypeYear(2020);
        game.TypeYear(2020);
        // Had the count survived the pass, this rest would last at least 60 s, so a gate that is
        // free after 31 s shows that the doubling began again.
        game.Wait(31);
        Assert.False(game.Gate().Resting);
    }

    [Fact]
    public void A_question_nobody_answers_for_a_minute_goes_away_keeping_its_entry()
    {
        using var game = new TestGame();
        game.Frames(1);
        game.Ask(EventsName.CheckTerms);
        game.TypeDigits("19");
        game.Wait(59);
        Assert.True(game.GateShown());
        // 59 + 1.5 = 60.5 s, just past the minute that the check above stayed inside.
        game.Wait(1.5);
        Assert.False(game.GateShown());

        game.Ask(EventsName.CheckTerms);
        Assert.Equal("19", game.GateLabel());
    }

    [Fact]
    public void While_disabled_the_gate_ignores_requests_and_when_enabled_again_it_keeps_the_partial_entry()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);
        game.TypeDigits("19");
        game.Tap("_parentControl/closeBtn");
        Assert.False(game.GateShown());

        game.Gate().Enabled = false;
        // Every kind of request is tried, and the kind must stay at policy, the last one asked
        // while the gate was enabled: a dropped request leaves no trace.
        foreach (var request in new[] { EventsName.CheckPolicy, EventsName.CheckTerms, EventsName.RateRequest })
        {
            game.Ask(request);
        }
        Assert.False(game.GateShown());
        Assert.Equal(TypeCheck.policy, game.Gate().checkType);

        game.Gate().Enabled = true;
        game.Ask(EventsName.CheckTerms);
        Assert.True(game.GateShown());
        Assert.Equal("19", game.GateLabel());
        // The 19 was typed for the policy question and is completed to 1980 under the terms
        // question. Entry and kind are kept apart, so the answer follows the latest request while
        // the digits carry over.
        game.TypeDigits("80");
        game.TypeDigits(game.ChallengeDigits());
        Assert.Equal(new[] { EventsName.GoodTerms }, answers);
    }

    [Fact]
    public void Closing_the_gate_only_hides_it_and_nothing_behind_the_open_gate_can_be_pressed()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckTerms);
        // A keypad key that lies behind the open panel. Touching its centre must add no key sound,
        // which is how the test sees that the touch did not get through.
        var key = game.Keys()[4];
        var keySoundsBefore = game.KeySounds().Count;

        game.TouchAt(key.Rect.CanvasCentre);
        game.TypeDigits("2");
        game.Tap("_parentControl/closeBtn");

        Assert.Equal(keySoundsBefore, game.KeySounds().Count);
        Assert.False(game.GateShown());
        Assert.Empty(answers);
        // Closing leaves both the kind of question and the typed digit in place, and publishes
        // nothing.
        Assert.Equal(TypeCheck.terms, game.Gate().checkType);
        Assert.Equal("2", game.GateLabel());
    }
    /// <summary>Wrong digits for the words the gate showed: the words are gone, the year is asked again.</summary>
    private static void MissTheWords(TestGame game)
    {
        game.TypeYear(1980);
        var right = game.ChallengeDigits();
        // Changes the first digit only, so the entry is wrong yet still four digits long and gets
        // judged: 9417 becomes 0417, and 0417 becomes 1417. The cast matters because a char plus
        // an int is an int, which would be joined on as its character code.
        game.TypeDigits(right[0] == '9' ? "0" + right[1..] : (char)(right[0] + 1) + right[1..]);
    }

    [Fact]
    public void Wrong_words_count_as_a_refused_year_the_year_is_asked_again_and_the_third_refusal_rests_the_digits()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);

        MissTheWords(game);
        Assert.Empty(answers);
        Assert.True(game.GateShown());
        Assert.False(game.Gate().AsksWords);
        Assert.False(game.Shown("gateChallenge"));
        Assert.Equal("", game.GateLabel());

        // Typing the missed words' digits again now is a year, and no adult one.
        game.TypeYear(2020);
        Assert.False(game.Gate().Resting);
        // This is the third refusal: a miss, 2020, and a miss. The 1980 typed inside each miss was
        // accepted, yet the rest still begins, so an accepted year alone does not clear the count;
        // the words must be answered too.
        MissTheWords(game);
        Assert.True(game.Gate().Resting);
        Assert.Empty(answers);
    }

    [Fact]
    public void The_words_are_drawn_anew_for_every_try_and_the_label_keeps_a_leading_zero()
    {
        using var game = new TestGame();
        game.Frames(1);
        var seen = new HashSet<string>();
        // Two draws may be alike by chance, so the test asks only for more than one distinct
        // challenge in six tries. Closing the panel at the end of each round drops the words,
        // which lets the next round begin with the year.
        for (var i = 0; i < 6; i++)
        {
            game.Ask(EventsName.CheckTerms);
            game.TypeYear(1980);
            var digits = game.ChallengeDigits();
            Assert.Equal(4, digits.Length);
            seen.Add(digits);
            // In the year stage a first 0 leaves the label empty; in the words stage it is shown
            // as typed.
            game.TypeDigits("0");
            Assert.Equal("0", game.GateLabel());
            game.Tap("_parentControl/closeBtn");
        }
        Assert.True(seen.Count > 1, "six tries all showed the same words");
    }

    [Fact]
    public void Closing_the_gate_on_the_words_drops_them_and_the_next_request_starts_with_the_year()
    {
        using var game = new TestGame();
        game.Frames(1);
        var answers = game.ListenToAnswers();
        game.Ask(EventsName.CheckPolicy);
        game.TypeYear(1980);
        var words = game.ChallengeDigits();
        // Closing at this stage differs from closing on half a year: the typed part of a year is
        // kept, but the challenge is thrown away, and the next request begins with a year again.
        game.Tap("_parentControl/closeBtn");

        game.Ask(EventsName.CheckPolicy);
        Assert.False(game.Shown("gateChallenge"));
        game.TypeDigits(words);
        Assert.Empty(answers);
        Assert.False(game.Gate().AsksWords);
    }

    [Fact]
    public void A_rest_and_the_refusals_before_it_go_on_after_a_restart()
    {
        // One folder serves all three games in turn. Each game is disposed before the next opens
        // it, and each start clock is later than the one before.
        var dir = TestGame.NewDataDir();
        using (var game = new TestGame(dataDir: dir))
        {
            game.Frames(1);
            game.Ask(EventsName.CheckPolicy);
            for (var i = 0; i < 3; i++)
            {
                game.TypeYear(2020);
            }
            Assert.True(game.Gate().Resting);
            game.Wait(10);
        }
        // The first game used up 10 of its 30 s and this clock starts 10 s later, so about 20 s
        // remain: the gate still rests after 18 s and is free after 21 s.
        using (var game = new TestGame(dataDir: dir, clock: TestGame.DefaultClock.AddSeconds(10)))
        {
            game.Frames(1);
            var answers = game.ListenToAnswers();
            Assert.True(game.Gate().Resting);
            game.Ask(EventsName.CheckPolicy);
            game.Wait(18);
            Assert.True(game.Gate().Resting);
            game.Wait(3);
            Assert.False(game.Gate().Resting);

            // The count went on too: three more refusals rest for twice as long, 60 s.
            for (var i = 0; i < 3; i++)
            {
                game.TypeYear(2020);
            }
            game.Ask(EventsName.CheckPolicy);
            game.Wait(59);
            Assert.True(game.Gate().Resting);
            game.Wait(1.5);
            // This rest is longer than the minute after which an unanswered question goes away, so
            // the question is asked again before the gate is passed.
            game.Ask(EventsName.CheckPolicy);
            game.PassGate();
            Assert.Single(answers);
        }
        // The second game ended about 91.5 s after the default clock, so 200 s lies beyond
        // everything it stored. A count that had survived the pass would make this rest 120 s
        // long, not 30.
        using (var game = new TestGame(dataDir: dir, clock: TestGame.DefaultClock.AddSeconds(200)))
        {
            // A grown-up passed: the next three refusals rest for 30 s again.
            game.Frames(1);
            game.Ask(EventsName.CheckPolicy);
            for (var i = 0; i < 3; i++)
            {
                game.TypeYear(2020);
            }
            game.Wait(31);
            Assert.False(game.Gate().Resting);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("it")]
    public void The_words_are_written_in_the_game_s_language_and_read_back_to_the_digits_asked(string code)
    {
        using var game = new TestGame(runOptions: new Dictionary<string, string> { ["language"] = code });
        game.Frames(1);
        var texts = game.Get<ToyPhone.Game.Language.GameLanguage>().Current;
        Assert.Equal(code, texts.Code);

        game.Ask(EventsName.CheckPolicy);
        game.TypeYear(1980);
        // The challenge holds its digits as separate values. Joined, they must equal what the
        // helper returns for the typist, and the label must hold exactly what WordsOf writes for
        // them in the chosen language.
        var asked = string.Concat(game.Gate().Challenge!);
        Assert.Equal(asked, game.ChallengeDigits());
        Assert.Equal(ParentControlManager.WordsOf(game.Gate().Challenge!, texts), game.Object("gateChallenge").GetComponent<ToyPhone.Engine.Ui.TextLabel>()!.Text);
    }

    /// <summary>Words alike for two digits, or a comma inside one, would make the gate's question unanswerable.</summary>
    [Fact]
    public void Every_shipped_language_writes_ten_different_digit_words_that_read_back_to_their_digits()
    {
        // Loads the shipped language data directly, with no game running, so a language added to
        // the data is covered without a change here.
        var data = new ToyPhone.Game.Scene.DataAssetLoader(new ToyPhone.Engine.Assets.AssetLibrary(ToyPhone.Engine.Assets.AssetLibrary.Locate())).LoadAll();
        var all = Enumerable.Range(0, 10).ToArray();
        Assert.All(data.Languages, texts =>
        {
            var words = all.Select(d => texts[ToyPhone.Game.Language.TextKeys.GateDigit(d)]).ToArray();
            Assert.Equal(10, words.Distinct(StringComparer.Ordinal).Count());
            // Sends all ten digits through WordsOf and back through DigitsOf in one go, so each
            // word is checked, which a drawn challenge of four digits could not do.
            Assert.Equal(all, ParentControlManager.DigitsOf(ParentControlManager.WordsOf(all, texts), texts));
        });
    }
}
