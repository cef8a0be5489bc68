using System.Globalization;
using ToyPhone.Engine.Input;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// Plays a script through a <see cref="ScenePlayer"/>, one command a line, "#" starts a comment:
/// wait SECONDS, frames N, tap NAME, down NAME, up, key KEY, focus true|false, clock ISO-TIME,
/// drop PATH..., dump, screenshot FILE, quit. The end of the script quits the application.
/// </summary>
public static class ScriptRunner
{
    public const int ExitOk = 0;
    public const int ExitScriptError = 2;

    /// <summary>The most virtual time one line may run: a day. Longer plays take more lines.</summary>
    public const double MaxWaitSeconds = 86400;

    public const int MaxFrames = (int)(MaxWaitSeconds * 60);

    /// <summary>The clock accepts these years: the Unix clock starts in 1970 and the calendar ends in 9999.</summary>
    public const int MinYear = 1970;
    public const int MaxYear = 9999;

    /// <summary>
    /// Runs the script; returns the exit code and writes a message naming the line on failure.
    /// <paramref name="more"/> adds the commands of the game being played, by name; each gets the
    /// rest of its line and throws a <see cref="ScriptException"/> to stop the run.
    /// </summary>
    public static int Run(ScenePlayer player, IReadOnlyList<string> lines, string scriptName, TextWriter errors,
        IReadOnlyDictionary<string, Action<ScenePlayer, string>>? more = null)
    {
        for (var i = 0; i < lines.Count && !player.HasQuit; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            try
            {
                Execute(player, line, more);
            }
            catch (ScriptException e)
            {
                errors.WriteLine($"{scriptName}:{i + 1}: {e.Message} (in \"{line}\")");
                player.Quit();
                return ExitScriptError;
            }
        }
        player.Quit();
        return ExitOk;
    }

    private static string StripComment(string line)
    {
        var hash = line.IndexOf('#');
        // "key #" presses the hash key: a "#" right after "key " is an argument, not a comment.
        if (hash > 0 && line.TrimStart().StartsWith("key ", StringComparison.Ordinal) && line.Substring(0, hash).Trim() == "key")
        {
            var next = line.IndexOf('#', hash + 1);
            return next < 0 ? line : line.Substring(0, next);
        }
        return hash < 0 ? line : line.Substring(0, hash);
    }

    private static void Execute(ScenePlayer player, string line, IReadOnlyDictionary<string, Action<ScenePlayer, string>>? more)
    {
        var space = line.IndexOf(' ');
        var command = space < 0 ? line : line.Substring(0, space);
        var argument = space < 0 ? "" : line.Substring(space + 1).Trim();
        if (more != null && more.TryGetValue(command, out var added))
        {
            added(player, argument);
            return;
        }
        switch (command)
        {
            case "wait":
                player.Wait(ParseNumber(argument, MaxWaitSeconds, "seconds (0 to 86400, a day at most)"));
                break;
            case "frames":
                player.Frames((int)ParseNumber(argument, MaxFrames, $"a frame count (0 to {MaxFrames}, a day at most)"));
                break;
            case "tap":
                player.Tap(RequireName(argument));
                break;
            case "down":
                player.Down(RequireName(argument));
                break;
            case "up":
                player.Up();
                break;
            case "key":
                player.Key(ParseKey(argument));
                break;
            case "focus":
                player.Focus(argument switch
                {
                    "true" => true,
                    "false" => false,
                    _ => throw new ScriptException($"focus takes true or false, not \"{argument}\""),
                });
                break;
            case "clock":
                player.SetClock(TryParseClock(argument, out var utc, out var why) ? utc : throw new ScriptException($"\"{argument}\" is not an ISO time{why}"));
                break;
            case "drop":
                player.Drop(ParsePaths(argument));
                break;
            case "close":
                player.Close();
                break;
            case "dump":
                player.Dump();
                break;
            case "screenshot":
                var path = ParseScreenshotPath(argument);
                if (!player.Screenshot(path))
                {
                    // The same script plays headless too, to check its names before a window run takes its pictures.
                    player.World.Log.Info($"Screenshot \"{path}\" not taken: a headless run has no picture");
                }
                break;
            case "quit":
                player.Quit();
                break;
            default:
                throw new ScriptException($"unknown command \"{command}\"");
        }
    }

    /// <summary>
    /// Paths separated by spaces; a path with spaces in it is written in double quotes. A relative
    /// path is taken from the current folder, as the window's file manager would hand over a full one.
    /// </summary>
    public static IReadOnlyList<string> ParsePaths(string argument)
    {
        var paths = new List<string>();
        var i = 0;
        while (i < argument.Length)
        {
            if (argument[i] == ' ')
            {
                i++;
                continue;
            }
            string path;
            if (argument[i] == '"')
            {
                var close = argument.IndexOf('"', i + 1);
                if (close < 0)
                {
                    throw new ScriptException("a quoted path has no closing quote");
                }
                path = argument.Substring(i + 1, close - i - 1);
                i = close + 1;
            }
            else
            {
                var end = argument.IndexOf(' ', i);
                end = end < 0 ? argument.Length : end;
                path = argument.Substring(i, end - i);
                i = end;
            }
            paths.Add(Path.GetFullPath(path));
        }
        return paths.Count > 0 ? paths : throw new ScriptException("drop needs at least one PATH");
    }

    /// <summary>One PNG file, relative to the current folder; its folder is made when missing.</summary>
    private static string ParseScreenshotPath(string argument)
    {
        var path = argument.Length > 1 && argument[0] == '"' && argument[^1] == '"' ? argument[1..^1] : argument;
        if (path.Length == 0)
        {
            throw new ScriptException("screenshot needs a FILE");
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ScriptException($"a screenshot is a .png file, not \"{path}\"");
        }
        return Path.GetFullPath(path);
    }

    private static string RequireName(string argument) =>
        argument.Length > 0 ? argument : throw new ScriptException("a NAME is needed");

    private static double ParseNumber(string argument, double max, string what) =>
        double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= max
            ? value
            : throw new ScriptException($"\"{argument}\" is not {what}");

    /// <summary>
    /// Reads an ISO time as UTC, in the years the game's clocks represent. On failure,
    /// <paramref name="why"/> is empty for a text that is no time at all, or says what is out of range.
    /// </summary>
    public static bool TryParseClock(string text, out DateTime utc, out string why)
    {
        why = "";
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc))
        {
            return false;
        }
        if (utc.Year < MinYear || utc.Year > MaxYear)
        {
            why = $" in the years {MinYear} to {MaxYear}";
            return false;
        }
        utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        return true;
    }


    /// <summary>
    /// A key by the name people write it: "a" to "z", "0" to "9", "space", "enter", "f5", "left",
    /// "shift", a punctuation character itself ("-", ";", "/") or the key's name in
    /// <see cref="Input.Key"/> ("leftbracket", "kpadd"). Case does not matter.
    /// </summary>
    public static Key ParseKey(string name) =>
        KeyNames.TryGetValue(name, out var key) ? key : throw new ScriptException($"unknown key \"{name}\"");

    /// <summary>Every key name a script may use, for the documentation and the tests.</summary>
    public static IReadOnlyDictionary<string, Key> KeyNames { get; } = BuildKeyNames();

    private static Dictionary<string, Key> BuildKeyNames()
    {
        var names = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<Key>())
        {
            names[key.ToString()] = key;
        }
        for (var d = 0; d <= 9; d++)
        {
            names[d.ToString(CultureInfo.InvariantCulture)] = Key.Digit0 + d;
        }
        var aliases = new (string Name, Key Key)[]
        {
            ("back", Key.Escape), ("esc", Key.Escape),
            ("*", Key.Star), ("#", Key.Hash),
            ("return", Key.Enter), ("shift", Key.LeftShift), ("ctrl", Key.LeftControl), ("control", Key.LeftControl),
            ("alt", Key.LeftAlt), ("super", Key.LeftSuper), ("windows", Key.LeftSuper), ("altgr", Key.RightAlt),
            ("`", Key.Grave), ("-", Key.Minus), ("=", Key.Equal), ("[", Key.LeftBracket), ("]", Key.RightBracket),
            ("\\", Key.Backslash), (";", Key.Semicolon), ("'", Key.Apostrophe), (",", Key.Comma), (".", Key.Period),
            ("/", Key.Slash), ("del", Key.Delete), ("ins", Key.Insert), ("pgup", Key.PageUp), ("pgdn", Key.PageDown),
            ("printscreen", Key.PrintScreen), ("kp/", Key.KpDivide), ("kp-", Key.KpSubtract), ("kp+", Key.KpAdd),
            ("kp.", Key.KpDecimal), ("kp=", Key.KpEqual), ("kp*", Key.Star),
        };
        foreach (var (alias, key) in aliases)
        {
            names[alias] = key;
        }
        return names;
    }
}
