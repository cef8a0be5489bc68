/*
 * Turns a finished run into text: `Table` gives one row per session, a legend and the grouped
 * addresses, gate answers and problems, while `Summary` packs totals over the same sessions into
 * one line. Both only read the tallies, so they must be called after the run has returned, and
 * either can be printed without the other. `Summary` splices in the fragments built by `Family`
 * and `Gate`, which carry their own trailing comma and space. Numbers are formatted with the
 * invariant culture, so reports from different machines can be compared.
 */
using System.Globalization;
using System.Text;
using ToyPhone.Game.Adult;

namespace ToyPhone.Monkey;

/// <summary>The run as a table of sessions, the totals and one summary line.</summary>
public static class TallyReport
{
    /// <summary>
    /// Compared with a strict "greater than" against each session's longest stretch: a session at
    /// exactly 45 s is not counted, and one with several long stretches counts once.
    /// </summary>
    private const double IdleLimitSeconds = 45;

    public static string Table(MonkeyRun run)
    {
        var text = new StringBuilder();
        // The header, the cells of each session and the widths in `Row` are matched by position
        // only, 19 of each. A new column has to go into the three at the same index, and into the
        // legend below.
        text.AppendLine(Row("#", "seed", "agreed", "addr", "rateGood", "store", "quit", "gate", "y/w tries", "rests", "free s", "countable", "untouched", "rateState", "rung", "answered", "placed", "warn", "err"));
        foreach (var s in run.Sessions)
        {
            // A session that began with the agreement stored shows "start" whatever was written
            // later; otherwise the cell holds the time of agreeing, or "-" if that never came.
            text.AppendLine(Row(
                s.Index.ToString(CultureInfo.InvariantCulture),
                s.Seed.ToString(CultureInfo.InvariantCulture),
                s.StartedAgreed ? "start" : At(s.PrivacyAgreedAt),
                s.Addresses.Count.ToString(CultureInfo.InvariantCulture),
                At(s.RateGoodAt),
                s.StorePageOpened.ToString(CultureInfo.InvariantCulture),
                s.QuitBy == null ? "-" : $"{s.QuitBy} {At(s.QuitAt)}",
                $"{s.GateOpened}/{s.GateAnswered}",
                $"{s.YearTries}/{s.WordTries}",
                s.Rests.ToString(CultureInfo.InvariantCulture),
                Seconds(s.KeyboardFreeSeconds),
                Seconds(s.LongestCountable),
                Seconds(s.LongestUntouched),
                Seconds(s.LongestRateStateWithoutPrompt),
                s.CallsRung.ToString(CultureInfo.InvariantCulture),
                s.CallsAnswered.ToString(CultureInfo.InvariantCulture),
                s.CallsPlaced.ToString(CultureInfo.InvariantCulture),
                s.Warnings.ToString(CultureInfo.InvariantCulture),
                s.Errors.ToString(CultureInfo.InvariantCulture)));
        }
        text.AppendLine();
        text.AppendLine("Columns: agreed = when IsPrivacyAgree was set (s); addr = addresses opened; rateGood = when RateGood was set; store = store pages opened;");
        text.AppendLine("gate = times opened/answered; y/w tries = finished tries of the gate's year step / word step; rests = rests of its digits;");
        text.AppendLine("free s = seconds locked with the keyboard not asked to be held; countable = longest countable idle time without a call (s; touches do not end it), untouched = the same");
        text.AppendLine("ended by any touch, rateState = longest time in rate_us with no rate prompt shown; rung/answered = incoming calls; placed = outgoing calls.");
        text.AppendLine();
        AppendAddresses(text, run);
        AppendProblems(text, run);
        return text.ToString();
    }

    public static string Summary(MonkeyRun run)
    {
        var n = run.Sessions.Count;
        var s = run.Sessions;
        // Groups the sessions that quit by cause, the commonest first, giving for example "back
        // key 5, tap 2". `Quit` is true only when `QuitBy` is set, which is why the null-forgiving
        // mark holds.
        var quits = s.Where(x => x.Quit).GroupBy(x => x.QuitBy!).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}");
        var played = s.Sum(x => x.Seconds);
        // The pieces joined by + must all stay interpolated strings: a plain literal among them
        // would make the whole an ordinary string, which this overload of `string.Create` does not
        // take. The closing rate divides virtual by real seconds: 24000 s played in 20 s prints
        // 400 virtual min and 1200x. The floor of 1e-3 keeps a run of almost no length from
        // dividing by zero.
        return string.Create(CultureInfo.InvariantCulture,
            $"{n} {(run.Options.Agreed ? "agreed" : "fresh")} sessions of {run.Options.Minutes:0.##} min (seed {run.Options.Seed}, keys {run.Options.KeyShare:0.##}{(run.Options.Language is { } language ? ", language " + language : "")}): " +
            $"IsPrivacyAgree in {run.Count(x => x.PrivacyAgreed)}, address opened in {run.Count(x => x.AddressOpened)} ({s.Sum(x => x.Addresses.Count)} addresses, {s.Sum(x => x.Addresses.Count(a => a.BeforeAgreement))} before agreeing), " +
            $"RateGood in {run.Count(x => x.RateGood)}, store page in {run.Count(x => x.StorePageOpened > 0)}, " +
            $"quit in {run.Count(x => x.Quit)}{(run.Count(x => x.Quit) > 0 ? " (" + string.Join(", ", quits) + ")" : "")}, " +
            $"gate opened in {run.Count(x => x.GateOpened > 0)} ({s.Sum(x => x.GateOpened)} times), answered in {run.Count(x => x.GateAnswered > 0)} ({s.Sum(x => x.GateAnswered)} times), " +
            $"longest countable idle without a call {Max(s, x => x.LongestCountable):0.0} s (over {IdleLimitSeconds:0} s in {run.Count(x => x.LongestCountable > IdleLimitSeconds)}), " +
            $"untouched {Max(s, x => x.LongestUntouched):0.0} s (over {IdleLimitSeconds:0} s in {run.Count(x => x.LongestUntouched > IdleLimitSeconds)}), " +
            $"rate_us without prompt {Max(s, x => x.LongestRateStateWithoutPrompt):0.0} s, " +
            $"calls rung {s.Sum(x => x.CallsRung)} answered {s.Sum(x => x.CallsAnswered)} placed {s.Sum(x => x.CallsPlaced)}, " +
            $"limits changed in {run.Count(x => x.LimitChanges > 0)}, asleep in {run.Count(x => x.AsleepAt != null)}, woken in {run.Count(x => x.Woken > 0)}, " +
            $"{Family(run)}" +
            $"file chooser opened {s.Sum(x => x.FileChoosersOpened)} times in {run.Count(x => x.FileChoosersOpened > 0)} sessions, " +
            $"{Gate(run)}" +
            $"warnings {s.Sum(x => x.Warnings)} errors {s.Sum(x => x.Errors)}; " +
            $"{played / 60:0} virtual min in {run.Elapsed.TotalSeconds:0.0} s ({played / Math.Max(run.Elapsed.TotalSeconds, 1e-3):0}x real time)");
    }

    /// <summary>The gate's kinds, as the report names them, by the answer each is passed with.</summary>
    private static readonly (string Kind, string Answer)[] Kinds =
    {
        ("leave", nameof(EventsName.GoodLeave)), ("agree", nameof(EventsName.GoodAgree)), ("rate", nameof(EventsName.RateGoodResponce)),
        ("policy", nameof(EventsName.GoodPolicy)), ("terms", nameof(EventsName.GoodTerms)), ("lock off", nameof(EventsName.GoodUnlock)),
        ("Family", nameof(EventsName.GoodFamily)), ("Limits", nameof(EventsName.GoodLimits)), ("wake", nameof(EventsName.GoodWake)),
    };

    /// <summary>The gate's tries of each step and their passes, the rests, the passes by kind and the time the keyboard was free.</summary>
    public static string Gate(MonkeyRun run)
    {
        var s = run.Sessions;
        int years = s.Sum(x => x.YearTries), yearPasses = s.Sum(x => x.YearPasses), words = s.Sum(x => x.WordTries), wordPasses = s.Sum(x => x.WordPasses);
        // Looks each kind up by the event name under which the probe stored the answer; a session
        // without that answer adds 0, so every kind is listed even when nobody passed it.
        var kinds = Kinds.Select(k => $"{k.Kind} {s.Sum(x => x.GateAnswers.GetValueOrDefault(k.Answer))}");
        return string.Create(CultureInfo.InvariantCulture,
            $"gate tries: year {years} passed {yearPasses} ({Share(yearPasses, years)}), words {words} passed {wordPasses} ({Share(wordPasses, words)}), " +
            $"rests {s.Sum(x => x.Rests)}, passes by kind: {string.Join(", ", kinds)}, " +
            $"keyboard not held while locked {s.Sum(x => x.KeyboardFreeSeconds):0.0} s in {run.Count(x => x.KeyboardFreeSeconds > 0)} sessions, " +
            $"aimed taps {s.Sum(x => x.AimedTaps)} of {s.Sum(x => x.Taps)}, ");
    }

    /// <summary>
    /// With no tries there is no share, hence "-" and not a division by zero. The 100.0 makes the
    /// division a floating-point one: 1 of 8 gives "12.500 %".
    /// </summary>
    private static string Share(int part, int whole) => whole == 0 ? "-" : (100.0 * part / whole).ToString("0.000", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Empty when the run had no family callers, so the summary closes up without a gap. A removal
    /// is inferred per session from fewer callers left at the end than the run asked for.
    /// </summary>
    private static string Family(MonkeyRun run) => run.Options.Family == 0
        ? ""
        : string.Create(CultureInfo.InvariantCulture,
            $"with {run.Options.Family} family callers: Family panel reached in {run.Count(x => x.FamilyPanelReached)}, a caller removed in {run.Count(x => x.FamilyCallersLeft < run.Options.Family)}, family calls rung {run.Sessions.Sum(x => x.FamilyCallsRung)}, ");

    private static void AppendAddresses(StringBuilder text, MonkeyRun run)
    {
        var addresses = run.Sessions.SelectMany(s => s.Addresses).GroupBy(a => a.Url).OrderByDescending(g => g.Count()).ToList();
        text.AppendLine(addresses.Count == 0 ? "Addresses opened: none" : "Addresses opened (times, of them before agreeing, sessions):");
        foreach (var g in addresses)
        {
            // The grouping has lost which session an address came from, so the sessions are
            // searched again: one that opened the address three times adds 3 to the times but 1
            // here.
            var sessions = run.Count(s => s.Addresses.Any(a => a.Url == g.Key));
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {g.Count(),5} {g.Count(a => a.BeforeAgreement),5} {sessions,4}  {g.Key}"));
        }
        var answers = run.Sessions.SelectMany(s => s.GateAnswers).GroupBy(p => p.Key).Select(g => $"{g.Key} {g.Sum(p => p.Value)}").ToList();
        text.AppendLine("Gate answers: " + (answers.Count == 0 ? "none" : string.Join(", ", answers)));
    }

    private static void AppendProblems(StringBuilder text, MonkeyRun run)
    {
        // Each session holds a text once, as a dictionary key, so the group's size is the number
        // of sessions. A text seen 3 times in one session and 2 in another gives 5 times, 2
        // sessions.
        var problems = run.Sessions.SelectMany(s => s.Problems).GroupBy(p => p.Key)
            .Select(g => (Text: g.Key, Times: g.Sum(p => p.Value), Sessions: g.Count()))
            .OrderByDescending(p => p.Times).ToList();
        text.AppendLine(problems.Count == 0 ? "Warnings and errors: none" : "Warnings and errors (times, sessions):");
        foreach (var (problem, times, sessions) in problems.Take(20))
        {
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {times,5} {sessions,4}  {problem}"));
        }
        // Only the 20 most frequent texts are printed; with 23 distinct ones the last line says 3
        // more.
        if (problems.Count > 20)
        {
            text.AppendLine($"  ... and {problems.Count - 20} more");
        }
    }

    /// <summary>
    /// `Max` throws on an empty sequence of doubles, so a run without sessions yields 0 instead.
    /// </summary>
    private static double Max(IEnumerable<SessionTally> sessions, Func<SessionTally, double> value) => sessions.Select(value).DefaultIfEmpty(0).Max();

    /// <summary>
    /// Null means it never happened and prints "-", which keeps it apart from a real time of "0.0".
    /// </summary>
    private static string At(double? seconds) => seconds == null ? "-" : Seconds(seconds.Value);

    private static string Seconds(double seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Row(params string[] cells)
    {
        int[] widths = { 3, 5, 7, 5, 8, 5, 20, 6, 9, 5, 6, 9, 9, 9, 5, 8, 6, 5, 4 };
        var line = new StringBuilder();
        for (var i = 0; i < cells.Length; i++)
        {
            // Column 6 is the quit cause, the one cell of free text, so it is aligned left and the
            // others right. Padding never cuts: a cell wider than its column pushes the rest of
            // its line to the right.
            line.Append(i == 6 ? cells[i].PadRight(widths[i]) : cells[i].PadLeft(widths[i])).Append(' ');
        }
        return line.ToString().TrimEnd();
    }
}
