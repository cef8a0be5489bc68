/*
 * Turns the arguments of the toyphone command into one object of typed options that the rest of
 * the program reads. Parse walks the list once, left to right, and its local functions share the
 * loop's index, so an option that takes a value also consumes the argument after it. Bad input
 * ends the parse with an ArgumentException whose message is worded for the person who typed it,
 * and no half-filled object gets out. The setters are private, so after Parse the options stay
 * fixed. Files and folders are not looked at here: PathCheck and DataFolder do that with the
 * finished options.
 */
using System.Globalization;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Language;

namespace ToyPhone.Desktop;

/// <summary>The options of the toyphone command.</summary>
public sealed class CommandLine
{
    /// <summary>What --help prints: the manual, as plain text.</summary>
    public static string Usage => HelpText.Render();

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
    /// <summary>
    /// Null means no seed was given, which keeps a typed 0 distinct from none.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Language { get; private set; }
    public DateTime? Clock { get; private set; }
    /// <summary>
    /// Zero when the option is absent, so a reader cannot tell that from a typed 0.
    /// </summary>
    public int TzOffsetMinutes { get; private set; }

    /// <summary>The screen a headless run lays out for; null is the canvas's own 1080 x 1920.</summary>
    public ScreenShape? Screen { get; private set; }

    /// <summary>The toddler lock for this run ("on" or "off"); null keeps the stored choice.</summary>
    public string? Lock { get; private set; }

    /// <summary>Choices for this run only, handed to the game by name.</summary>
    public IReadOnlyDictionary<string, string> RunOptions
    {
        // Builds a new dictionary at each read. A key is there only when its option was given, so
        // a missing key means no choice for this run, not an empty one.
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
        // A repeated option overwrites its earlier value, and --help does not end the loop: a bad
        // argument after it still throws.
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's index past the value, so call it once per option. The next argument
            // is taken whatever it looks like, which lets "--tz-offset -60" through; arg keeps the
            // option's name for the messages.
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
                // A number too large for an int fails TryParse too, and gets the same message as
                // text that is no number.
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException($"{arg} takes a whole number, not \"{v}\"");
            }
            // Both ends are allowed: with -840 to 840, 840 passes and 841 throws. The range text
            // is only for the message.
            int IntWithin(int min, int max, string range)
            {
                var n = Int();
                return n >= min && n <= max ? n : throw new ArgumentException($"{arg} takes {range}, not {n}");
            }
            // An empty text is refused here because Path.GetFullPath, which DataFolder calls on
            // the data folder outside its try, throws on one.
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
                    // The parsed code only proves the text valid; the text is kept as typed.
                    var code = Value();
                    // A folder's code ("pt-BR") or a locale name ("pt_BR.UTF-8"), matched as the system's is.
                    c.Language = LanguageCode.Parse(code) != null
                        ? code
                        : throw new ArgumentException($"--language takes a language code such as de or pt-BR, not \"{code}\"");
                    break;
                case "--tz-offset":
                    // The message spells out 840 and 14 hours, so it must change along with
                    // MaxTzOffsetMinutes.
                    c.TzOffsetMinutes = IntWithin(-MaxTzOffsetMinutes, MaxTzOffsetMinutes, "minutes east of UTC from -840 to 840 (14 hours)");
                    break;
                case "--screen":
                    var shape = Value();
                    c.Screen = ScreenShape.TryParse(shape, out var screen)
                        ? screen
                        : throw new ArgumentException($"--screen takes a size in pixels such as 1366x768, not \"{shape}\"");
                    break;
                case "--clock":
                    var text = Value();
                    // The reason joins the example without a space, so any separator has to come
                    // from TryParseClock.
                    c.Clock = ScriptRunner.TryParseClock(text, out var utc, out var why)
                        ? utc
                        : throw new ArgumentException($"--clock takes an ISO time such as 2026-12-23T10:00:00Z{why}, not \"{text}\"");
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{arg}\"");
            }
        }
        // Checked after the loop so that --script may come before or after --headless; asking for
        // help lifts the demand.
        if (c.Headless && c.Script == null && !c.Help)
        {
            throw new ArgumentException("--headless needs --script FILE");
        }
        return c;
    }
}
