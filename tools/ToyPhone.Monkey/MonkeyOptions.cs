/*
 * Turns the monkey's command line into one set of options that cannot be changed after
 * construction. Parse walks the arguments once from left to right, gathers them in locals that
 * start at the defaults, and builds the object at the end. Its local function Value fetches the
 * argument that follows an option, and PositiveInt and Number check what was fetched. Bad input
 * throws, so a caller gets either a complete set or none.
 */
using System.Globalization;

namespace ToyPhone.Monkey;

/// <summary>What to play: how many sessions, how long, from which seed, and how the child presses.</summary>
public sealed class MonkeyOptions
{
    public const string Usage =
        "usage: toyphone-monkey [--sessions N] [--minutes M] [--seed S] [--agreed] [--lock on|off] [--keys SHARE] [--pauses SHARE] [--jobs J] [--play-limit MIN] [--family N] [--aim SHARE] [--language CODE] [--quiet]\n" +
        "  --sessions N   sessions to play (default 10)\n" +
        "  --minutes M    virtual minutes a session lasts unless the game quits first (default 10)\n" +
        "  --seed S       seed of the first session; session i uses S + i (default 1)\n" +
        "  --agreed       every session starts as a family that already agreed to the privacy window\n" +
        "  --lock on|off  the toddler lock for every session (default: as a fresh data folder has it, on)\n" +
        "  --keys SHARE   share of presses, 0 to 1, that are random keyboard keys or the window's close request (default 0)\n" +
        "  --pauses SHARE share of waits, 0 to 1, that are 30 to 90 s instead of 0.1 to 2 s, so that idle calls come (default 0)\n" +
        "  --jobs J       sessions played at once (default: half the processors)\n" +
        "  --play-limit MIN  every session starts with this day's play-time limit stored, so that the child meets the sleeping phone (default none)\n" +
        "  --family N     every session starts with N family callers in the data folder's family folder (default 0)\n" +
        "  --aim SHARE    share of taps, 0 to 1, that land on the middle of a button shown (the gate's digits while it asks), as a toddler's aim at what fills the screen (default 0)\n" +
        "  --language CODE  every session plays in this language, a folder of assets/languages (default: as a fresh data folder has it, English)\n" +
        "  --quiet        print the summary line only";

    /// <summary>
    /// Parse assigns all of these properties itself, so the initial values here count only for an
    /// object built without it. A changed default has to be changed here, in Parse and in the usage
    /// text.
    /// </summary>
    public int Sessions { get; init; } = 10;
    public double Minutes { get; init; } = 10;
    public int Seed { get; init; } = 1;
    public bool Agreed { get; init; }
    /// <summary>
    /// Null when the option was not given, otherwise exactly "on" or "off".
    /// </summary>
    public string? Lock { get; init; }
    public double KeyShare { get; init; }
    public double PauseShare { get; init; }
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public bool Quiet { get; init; }
    /// <summary>
    /// Zero means that no limit was asked for; Parse refuses an explicit 0.
    /// </summary>
    public int PlayLimitMinutes { get; init; }
    public int Family { get; init; }
    public double AimShare { get; init; }
    public string? Language { get; init; }

    /// <summary>Parses the command line; throws <see cref="ArgumentException"/> naming the bad option.</summary>
    public static MonkeyOptions Parse(IReadOnlyList<string> args)
    {
        var sessions = 10;
        var minutes = 10.0;
        var seed = 1;
        var agreed = false;
        var keys = 0.0;
        var pauses = 0.0;
        // Halving rounds down, so a single processor would give 0 jobs without the lower bound of
        // 1.
        var jobs = Math.Max(1, Environment.ProcessorCount / 2);
        var quiet = false;
        var family = 0;
        string? locked = null;
        var playLimit = 0;
        var aim = 0.0;
        string? language = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index onto the value, so the loop does not then read that value
            // as an option. When nothing follows, the index has not moved yet and the message
            // names the option itself.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--sessions": sessions = PositiveInt("--sessions", Value()); break;
                // From 0.01 minutes, which is 0.6 s, up to a full day of 1440.
                case "--minutes": minutes = Number("--minutes", Value(), 0.01, 24 * 60); break;
                // Zero and negative seeds are accepted, unlike the counts, which go through
                // PositiveInt.
                case "--seed": seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : throw new ArgumentException("--seed needs a whole number"); break;
                case "--agreed": agreed = true; break;
                case "--keys": keys = Number("--keys", Value(), 0, 1); break;
                case "--pauses": pauses = Number("--pauses", Value(), 0, 1); break;
                case "--jobs": jobs = PositiveInt("--jobs", Value()); break;
                case "--quiet": quiet = true; break;
                case "--play-limit": playLimit = PositiveInt("--play-limit", Value()); break;
                case "--family": family = PositiveInt("--family", Value()); break;
                case "--aim": aim = Number("--aim", Value(), 0, 1); break;
                case "--language": language = Value(); break;
                // Value has already advanced the index when args[i] is read, so that is the value,
                // not the option: for "--lock off" it yields "off". The comparison is
                // case-sensitive, so "On" is refused.
                case "--lock": locked = Value() is "on" or "off" ? args[i] : throw new ArgumentException("--lock takes on or off"); break;
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return new MonkeyOptions { Sessions = sessions, Minutes = minutes, Seed = seed, Agreed = agreed, KeyShare = keys, PauseShare = pauses, Jobs = jobs, Quiet = quiet, Lock = locked, PlayLimitMinutes = playLimit, Family = family, AimShare = aim, Language = language };
    }

    /// <summary>
    /// Text that is no number, a number too large for an int, and anything below 1 all end in the
    /// same exception.
    /// </summary>
    private static int PositiveInt(string name, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} needs a whole number above 0");

    /// <summary>
    /// Both bounds are included. "NaN" may parse, but it fails both comparisons and is refused like
    /// a number out of range. The decimal mark is a point on every machine: "0.5" passes and "0,5"
    /// does not.
    /// </summary>
    private static double Number(string name, string text, double min, double max) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && x >= min && x <= max
            ? x
            : throw new ArgumentException($"{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
}
