/*
 * Plays short runs through MonkeyRun.Play and checks the tallies of each session against one
 * another and against the options, then the text that TallyReport makes of them. Random play has
 * no exact expected counts, so most checks are bounds or orderings that must hold whatever was
 * tapped. Option parsing is tested on its own, without playing.
 */
using ToyPhone.Monkey;

namespace ToyPhone.Tests.Tools;

/// <summary>
/// The random-tap tool: it plays the sessions it is asked for, repeats them from a seed, and its
/// tally and report have their shape. What the game lets a child reach is not checked here.
/// </summary>
public class MonkeyTests
{
    /// <summary>
    /// Two sessions of 30 s; Jobs = 2 lets the repeat test set this run against one with a single
    /// job.
    /// </summary>
    private static MonkeyOptions Short(bool agreed) =>
        new() { Sessions = 2, Minutes = 0.5, Seed = 11, Agreed = agreed, KeyShare = 0.5, Jobs = 2 };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_short_run_tallies_every_session(bool agreed)
    {
        var run = MonkeyRun.Play(Short(agreed));

        Assert.Equal(new[] { 0, 1 }, run.Sessions.Select(s => s.Index));
        // Each session's seed is the run's seed plus its index: 11 + 0 and 11 + 1.
        Assert.Equal(new[] { 11, 12 }, run.Sessions.Select(s => s.Seed));
        foreach (var s in run.Sessions)
        {
            Assert.Equal(agreed, s.StartedAgreed);
            Assert.InRange(s.Seconds, 0.1, 30.01);
            Assert.True(s.Quit || s.Seconds > 29.9, "a session that did not quit plays its whole length");
            // Presses come 0.1 to 2 s apart, the first one gap after the start.
            var presses = s.Taps + s.Keys;
            // The longest gap gives the fewest presses and the shortest gap the most, with one to
            // spare at both ends: a full 30 s allows 14 to 301.
            Assert.InRange(presses, (int)(s.Seconds / 2.0) - 1, (int)(s.Seconds / 0.1) + 1);
            // With fewer than four presses, chance may well have made them all keys or all taps,
            // so both kinds are demanded only from four on.
            Assert.True(s.Keys > 0 && s.Taps > 0 || presses < 4, "half the presses are keys, half are taps");
            Assert.InRange(s.LongestUntouched, 0, s.LongestCountable + 1e-9);
            Assert.True(s.CallsAnswered <= s.CallsRung);
            Assert.True(s.StorePageOpened <= s.Addresses.Count);
            // Problems maps a text to how often it occurred; keys starting with "monkey:" stand
            // outside the warning and error counts, and the next check wants none of them.
            Assert.Equal(s.Warnings + s.Errors, s.Problems.Where(p => !p.Key.StartsWith("monkey:")).Sum(p => p.Value));
            Assert.DoesNotContain(s.Problems.Keys, p => p.StartsWith("monkey:"));
        }

        var table = TallyReport.Table(run).Split('\n');
        Assert.StartsWith("  #  seed", table[0]);
        // Rows are counted from below the heading to the first blank line, so text after the table
        // doesn't matter.
        Assert.Equal(run.Sessions.Count, table.Skip(1).TakeWhile(l => l.Trim().Length > 0).Count());
        var summary = TallyReport.Summary(run);
        Assert.StartsWith($"2 {(agreed ? "agreed" : "fresh")} sessions of 0.5 min (seed 11, keys 0.5): IsPrivacyAgree in ", summary);
        Assert.DoesNotContain('\n', summary);
    }

    [Fact]
    public void An_aiming_child_on_a_fresh_locked_folder_types_on_the_gate_and_its_tries_and_rests_are_counted()
    {
        // The consent window's buttons ask the gate; aimed taps then land on its digits.
        var run = MonkeyRun.Play(new MonkeyOptions { Sessions = 2, Minutes = 5, Seed = 3, AimShare = 0.95, Jobs = 2 });

        foreach (var s in run.Sessions)
        {
            Assert.True(s.GateOpened > 0);
            Assert.True(s.YearTries > 0, "aimed taps typed no year on the gate");
            // The gate's steps narrow: a year passes at most as often as it is tried, and a word
            // is tried at most once for each year passed.
            Assert.InRange(s.YearPasses, 0, s.YearTries);
            Assert.InRange(s.WordTries, 0, s.YearPasses);
            Assert.InRange(s.AimedTaps, 1, s.Taps);
            Assert.Equal(0, s.KeyboardFreeSeconds);
        }
        // Summed over both sessions, because one of them alone may go without a rest.
        Assert.True(run.Sessions.Sum(s => s.Rests) > 0, "no rest after the refused years");
        Assert.Contains("gate tries: year ", TallyReport.Summary(run));
        Assert.Contains("passes by kind: leave ", TallyReport.Summary(run));
    }

    [Fact]
    public void A_seed_repeats_its_sessions_whatever_the_number_of_jobs()
    {
        // Puts the tallies into one string per session, in order, so a failure shows which session
        // and number drifted.
        static string Tallies(MonkeyRun run) => string.Join("\n", run.Sessions.Select(s =>
            $"{s.Seconds} {s.Taps} {s.Keys} {s.QuitBy} {s.Addresses.Count} {s.GateOpened} {s.CallsPlaced} {s.LongestCountable}"));

        var parallel = MonkeyRun.Play(Short(agreed: false));
        // Repeats the options of Short(agreed: false) except for Jobs; a change there must be made
        // here too, or the runs differ for another reason.
        var serial = MonkeyRun.Play(new MonkeyOptions { Sessions = 2, Minutes = 0.5, Seed = 11, KeyShare = 0.5, Jobs = 1 });

        Assert.Equal(Tallies(serial), Tallies(parallel));
    }

    [Theory]
    [InlineData(new[] { "--sessions", "0" }, "--sessions")]
    [InlineData(new[] { "--keys", "1.5" }, "--keys")]
    [InlineData(new[] { "--minutes" }, "--minutes")]
    [InlineData(new[] { "--taps" }, "--taps")]
    public void Bad_options_are_refused_by_name(string[] args, string named)
    {
        // Assert.Throws accepts exactly ArgumentException: a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(() => MonkeyOptions.Parse(args));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Options_parse_into_what_they_say()
    {
        // The seed of -3 checks that a value starting with a dash is still read as a value, not as
        // the next option.
        var o = MonkeyOptions.Parse(new[] { "--sessions", "40", "--minutes", "10", "--seed", "-3", "--agreed", "--keys", "0.25", "--jobs", "3", "--language", "ja" });
        Assert.Equal((40, 10.0, -3, true, 0.25, 3, "ja"), (o.Sessions, o.Minutes, o.Seed, o.Agreed, o.KeyShare, o.Jobs, o.Language));
    }

    [Fact]
    public void Sessions_asked_for_in_a_language_play_in_it()
    {
        var run = MonkeyRun.Play(new MonkeyOptions { Sessions = 2, Minutes = 0.2, Seed = 5, Jobs = 2, Language = "pt-BR" });

        Assert.All(run.Sessions, s => Assert.Equal("pt-BR", s.Language));
        // The language appears in the summary's brackets when one is asked for; the first test's
        // summary, which sets none, closes them right after the keys.
        Assert.Contains("(seed 5, keys 0, language pt-BR)", TallyReport.Summary(run));
        Assert.All(MonkeyRun.Play(new MonkeyOptions { Sessions = 1, Minutes = 0.2, Seed = 5, Jobs = 1 }).Sessions, s => Assert.Equal("en", s.Language));
    }
}
