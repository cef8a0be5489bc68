/*
 * Hands argument arrays to CommandLine.Parse and reads back what it made of them, without starting
 * the game. Accepted lines are flattened into one string, so a row states the whole outcome and an
 * option set unasked shows up as an extra word. Refused lines are checked by the start of the
 * exception's message. The last test ties CommandLine.Usage to the parser, so help text and
 * accepted options cannot drift apart.
 */
using System.Text.RegularExpressions;
using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// The expected words stand in the order of the checks in the body, not in the order typed. The
    /// "--headless --help" row shows that asking for help lifts the need for a script, which
    /// "--headless" alone is refused for.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "window")]
    [InlineData(new[] { "--help" }, "help")]
    [InlineData(new[] { "-h" }, "help")]
    [InlineData(new[] { "--version" }, "version")]
    [InlineData(new[] { "--frames", "120", "--screenshot", "/tmp/a b/x.png", "--data-dir", "/tmp/d" }, "frames=120 screenshot=/tmp/a b/x.png data=/tmp/d")]
    [InlineData(new[] { "--fullscreen", "--seed", "-7", "--assets", "art", "--trace", "t.jsonl" }, "fullscreen seed=-7 assets=art trace=t.jsonl")]
    [InlineData(new[] { "--headless", "--script", "s.txt", "--clock", "2026-12-23T10:00:00Z", "--tz-offset", "-300" }, "headless script=s.txt clock=2026-12-23T10:00:00Z tz=-300")]
    [InlineData(new[] { "--headless", "--script", "s.txt", "--screen", "1366x768" }, "headless script=s.txt screen=1366x768")]
    [InlineData(new[] { "--headless", "--help" }, "headless help")]
    [InlineData(new[] { "--language", "pt-BR" }, "language=pt-BR")]
    [InlineData(new[] { "--language", "es-419" }, "language=es-419")]
    [InlineData(new[] { "--language", "pt_BR.UTF-8" }, "language=pt_BR.UTF-8")]
    public void Good_command_lines_set_their_options(string[] args, string expected)
    {
        var c = CommandLine.Parse(args);
        var parts = new List<string>();
        if (c.Headless) parts.Add("headless");
        if (c.Help) parts.Add("help");
        if (c.Version) parts.Add("version");
        if (c.Fullscreen) parts.Add("fullscreen");
        if (c.Script != null) parts.Add("script=" + c.Script);
        if (c.Clock is { } clock) parts.Add("clock=" + clock.ToString("yyyy-MM-ddTHH:mm:ssZ"));
        // Zero is also the value when the option is absent, so an offset of 0 adds no word.
        if (c.TzOffsetMinutes != 0) parts.Add("tz=" + c.TzOffsetMinutes);
        if (c.Frames != null) parts.Add("frames=" + c.Frames);
        if (c.Screenshot != null) parts.Add("screenshot=" + c.Screenshot);
        if (c.DataDir != null) parts.Add("data=" + c.DataDir);
        if (c.Seed != null) parts.Add("seed=" + c.Seed);
        if (c.Assets != null) parts.Add("assets=" + c.Assets);
        if (c.Trace != null) parts.Add("trace=" + c.Trace);
        if (c.Screen is { } screen) parts.Add("screen=" + screen);
        if (c.Language != null) parts.Add("language=" + c.Language);
        // An empty list means that nothing was set; the row with no arguments names that case
        // "window".
        Assert.Equal(expected, parts.Count == 0 ? "window" : string.Join(" ", parts));
        // The Z in the format above is literal text and would be printed for a local time too, so
        // the kind is checked separately.
        if (c.Clock is { } utc)
        {
            Assert.Equal(DateTimeKind.Utc, utc.Kind);
        }
    }

    [Theory]
    [InlineData(new[] { "--frame", "10" }, "unknown option \"--frame\"")]
    [InlineData(new[] { "120" }, "unknown option \"120\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "many" }, "--frames takes a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed takes a whole number")]
    [InlineData(new[] { "--clock", "tomorrow" }, "--clock takes an ISO time")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE")]
    [InlineData(new[] { "--screen", "1366" }, "--screen takes a size in pixels such as 1366x768, not \"1366\"")]
    [InlineData(new[] { "--screen", "0x768" }, "--screen takes a size in pixels")]
    [InlineData(new[] { "--screen", "-5x768" }, "--screen takes a size in pixels")]
    [InlineData(new[] { "--language", "../de" }, "--language takes a language code such as de or pt-BR, not \"../de\"")]
    [InlineData(new[] { "--language", "C" }, "--language takes a language code")]
    public void Bad_command_lines_are_refused_with_the_reason(string[] args, string reason)
    {
        // Assert.Throws wants exactly ArgumentException: a FormatException escaping from number
        // parsing, or even a subclass of ArgumentException, fails the row.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        // Only the start is compared, so a row may stop before the details; "--screen takes a size
        // in pixels" covers 0x768 and -5x768 alike.
        Assert.StartsWith(reason, e.Message);
    }

    [Fact]
    public void Help_lists_every_option_that_the_command_accepts_and_no_other()
    {
        // Matches option names anywhere in the help, in prose and examples as well as in the list,
        // so a misspelt mention fails too. The set folds repeated mentions into one.
        var documented = Regex.Matches(CommandLine.Usage, @"--[a-z][a-z-]*").Select(m => m.Value).ToHashSet();
        string[] accepted = ["--help", "--version", "--headless", "--script", "--trace", "--data-dir", "--assets", "--frames", "--screenshot", "--fullscreen", "--lock", "--seed", "--language", "--clock", "--tz-offset", "--screen"];
        // A new option has to be added to this list and to the help together. Both sides are
        // sorted because a set promises no order.
        Assert.Equal(accepted.Order(), documented.Order());
        foreach (var option in documented)
        {
            // Given a value where it takes one, no documented option is unknown to the parser.
            var value = option switch { "--clock" => "2026-01-01T00:00:00Z", "--screen" => "1366x768", _ => "1" };
            // "--headless" gets a script because it is refused without one. The others get a value
            // even if they take none.
            var e = Record.Exception(() => CommandLine.Parse(option == "--headless" ? [option, "--script", "s"] : [option, value]));
            // Only the complaint naming this very option counts. Any other refusal passes, such as
            // one about the spare "1" after a plain switch.
            Assert.False(e is ArgumentException { Message: var m } && m == $"unknown option \"{option}\"", $"{option}: {e?.Message}");
        }
    }
}
