using System.Globalization;
using ToyPhone.Engine.Hosting;
using ToyPhone.Game.Language;

namespace ToyPhone.Desktop;

/// <summary>The options of the toyphone command.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: toyphone [options]

        Runs Toy Phone in a window. Options:
          --help                 show this text and exit
          --version              print the version and exit
          --data-dir DIR         keep settings, logs and analytics in DIR instead of the per-user data folder
          --assets DIR           read pictures, sounds and data from DIR
          --frames N             quit after N frames
          --screenshot FILE      save the last frame as a PNG picture (with --frames)
          --fullscreen           start in fullscreen (F11 toggles it while the toddler lock is off)
          --lock on|off          the toddler lock for this run only, whatever the settings panel stored
          --seed N               seed the random numbers
          --language CODE        play in this language (en, de, fr, es, it) for this run
          --trace FILE           write what happens as JSON Lines to FILE

        Headless (no window, no sound device, virtual time in frames of 1/60 s):
          --headless --script FILE [--trace FILE] [--data-dir DIR] [--seed N] [--language CODE]
                     [--clock 2026-12-23T10:00:00Z] [--tz-offset MINUTES]
          The clock takes the years 1970 to 9999, the time zone -840 to 840 minutes east of UTC.
          Script commands: wait SECONDS, frames N, tap NAME, down NAME, up, key KEY,
          focus true|false, clock ISO-TIME, dump, quit. See docs/automation.md.

        For grown-ups: the consent window at the first start, the rating panel's "Rate" button and the
        links to the privacy policy and the terms of use ask for a year of birth (the parental gate).
        The settings gear (top right; hold it 2 s while the toddler lock is on) has the sound, music
        and lock switches. The back key (Escape) puts the gate away, returns to the keypad from a
        call, the phone book or a panel, and on the bare keypad quits, or with the lock on asks the
        gate first; the window's close button does the same. The lock is on at the first start.

        Exit codes: 0 done (also after SIGTERM or SIGINT), 1 the game could not start,
        2 a bad command line or script line.
        """;

    /// <summary>The time zones of the world lie between 14 hours west and 14 hours east of UTC.</summary>
    public const int MaxTzOffsetMinutes = 14 * 60;

    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    public string? Trace { get; private set; }
    public string? DataDir { get; private set; }
    public string? Assets { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Fullscreen { get; private set; }
    public int? Seed { get; private set; }
    public string? Language { get; private set; }
    public DateTime? Clock { get; private set; }
    public int TzOffsetMinutes { get; private set; }

    /// <summary>The toddler lock for this run ("on" or "off"); null keeps the stored choice.</summary>
    public string? Lock { get; private set; }

    /// <summary>Choices for this run only, handed to the game by name.</summary>
    public IReadOnlyDictionary<string, string> RunOptions
    {
        get
        {
            var options = new Dictionary<string, string>();
            if (Lock != null)
            {
                options["lock"] = Lock;
            }
            if (Language != null)
            {
                options[LanguageStart.RunOption] = Language;
            }
            return options;
        }
    }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{arg} needs a value");
                }
                return args[++i];
            }
            int Int()
            {
                var v = Value();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{arg} takes a whole number, not \"{v}\"");
            }
            int IntWithin(int min, int max, string range)
            {
                var n = Int();
                return n >= min && n <= max ? n : throw new ArgumentException($"{arg} takes {range}, not {n}");
            }
            string PathValue() =>
                Value() is { Length: > 0 } path ? path : throw new ArgumentException($"{arg} needs a path, not an empty text");
            switch (arg)
            {
                case "--help" or "-h":
                    c.Help = true;
                    break;
                case "--version":
                    c.Version = true;
                    break;
                case "--headless":
                    c.Headless = true;
                    break;
                case "--script":
                    c.Script = PathValue();
                    break;
                case "--trace":
                    c.Trace = PathValue();
                    break;
                case "--data-dir":
                    c.DataDir = PathValue();
                    break;
                case "--assets":
                    c.Assets = PathValue();
                    break;
                case "--frames":
                    c.Frames = IntWithin(1, int.MaxValue, "a number of frames of at least 1");
                    break;
                case "--screenshot":
                    c.Screenshot = PathValue();
                    break;
                case "--lock":
                    var lockValue = Value();
                    c.Lock = lockValue is "on" or "off" ? lockValue : throw new ArgumentException($"--lock takes on or off, not \"{lockValue}\"");
                    break;
                case "--fullscreen":
                    c.Fullscreen = true;
                    break;
                case "--seed":
                    c.Seed = Int();
                    break;
                case "--language":
                    var code = Value();
                    c.Language = LanguageStart.LanguageOf(code) == code
                        ? code
                        : throw new ArgumentException($"--language takes a language code such as de, not \"{code}\"");
                    break;
                case "--tz-offset":
                    c.TzOffsetMinutes = IntWithin(-MaxTzOffsetMinutes, MaxTzOffsetMinutes, "minutes east of UTC from -840 to 840 (14 hours)");
                    break;
                case "--clock":
                    var text = Value();
                    c.Clock = ScriptRunner.TryParseClock(text, out var utc, out var why)
                        ? utc
                        : throw new ArgumentException($"--clock takes an ISO time such as 2026-12-23T10:00:00Z{why}, not \"{text}\"");
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        if (c.Headless && c.Script == null && !c.Help)
        {
            throw new ArgumentException("--headless needs --script FILE");
        }
        return c;
    }
}
