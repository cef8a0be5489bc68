/*
 * Supplies the wording of the command's manual as constant text and small records, with no
 * formatting of its own. The section list is built once, when the class is first used, through
 * private helpers that turn titles, paragraphs and options into sections. `ManPage.Render` then
 * reads the summary and synopsis for the opening headings and walks the sections in their order
 * here, escaping the text and adding the roff requests. Options sit inside their sections, and the
 * flat option list is drawn from those same sections, so an option is written down once.
 */
namespace ToyPhone.Desktop;

/// <summary>
/// What the toyphone command tells its reader, in one place: <c>--help</c> prints it as plain text
/// and the manual page (packaging/debian/toyphone.6) is the same text set in roff, so the two
/// cannot say different things. Paragraphs are plain sentences; an option is its name, the
/// name of its value if it takes one, and what it does.
/// </summary>
public static class Manual
{
    /// <summary>
    /// `Value` is null for an option that takes none, and `ManPage.Render` then writes the bold
    /// name alone. Otherwise a bar separates the words of a choice, and each is set in italics:
    /// `--lock` with `on|off` becomes `\fB\-\-lock\fR \fIon\fR|\fIoff\fR`. Names and texts are kept
    /// here unescaped, because the renderer escapes them.
    /// </summary>
    public sealed record Option(string Name, string? Value, string Text);

    /// <summary>
    /// Paragraphs are printed before options, whichever helper built the section. Either list may
    /// be empty but not null, since `ManPage.Render` goes through both without a check. It writes
    /// the title straight after `.SH` without escaping, so titles keep to capital letters and
    /// spaces.
    /// </summary>
    public sealed record Section(string Title, IReadOnlyList<string> Paragraphs, IReadOnlyList<Option> Options);

    /// <summary>
    /// Printed after `toyphone \- ` under NAME, so it is a phrase that continues that line: no
    /// capital at the start, no full stop at the end.
    /// </summary>
    public const string Summary = "a toy telephone for toddlers";

    /// <summary>
    /// One usage form per entry; `ManPage.Render` puts `.br` between them to keep each on its own
    /// line. It styles words split at single spaces: a leading hyphen or exactly `toyphone` gives
    /// bold, all capitals or hyphens gives italics, and the rest stays plain. The last entry thus
    /// comes out as bold, bold, italic, plain, as `[options]` starts with a bracket.
    /// </summary>
    public static readonly string[] Synopsis =
    [
        "toyphone [options]",
        "toyphone --headless --script FILE [options]",
        "toyphone --script FILE [options]",
    ];

    /// <summary>
    /// The order here is the order on the page. NAME and SYNOPSIS are absent because
    /// `ManPage.Render` writes them itself. Each paragraph must stay one string without line
    /// breaks: the renderer guards only its first character, so a dot after an inner break would be
    /// read as a roff request. The times, sizes and limits quoted are plain text, not taken from
    /// the game's constants, so a change in behaviour has to be repeated here by hand.
    /// </summary>
    public static readonly IReadOnlyList<Section> Sections =
    [
        Prose("DESCRIPTION",
            "Toy Phone shows a phone with twelve big keys in three sets (animals, sounds and numbers), chosen with the buttons below the phone. Each key plays its sound and drops its picture into the row at the top of the phone. When the child leaves the phone alone for half a minute or so, an animal calls; from the phone book, or with the green call button, the child calls an animal. The mouse is the child's finger.",
            "The toddler lock is on from the first start. While it is on, the game fills the screen from its first frame (F11 does nothing), on Linux (X11) and Windows it holds the keyboard so that the desktop's shortcuts do not reach the desktop, and the settings gear opens only when held for two seconds.",
            "Every key of the keyboard plays, locked or not: the digits, * and # press their own keys, and every other key presses the keypad key at its place on the keyboard (F11 presses 3, the space bar 0). Holding a key presses it once. While a call rings, any key but Escape answers it."),
        Prose("LEAVING THE GAME",
            "Escape is the back key. It puts the parental gate away if it is open; during a call, on the phone book, the settings or the rating panel it returns to the keypad; on the keypad with nothing over it, it quits. While the toddler lock is on it asks the parental gate first, and so does the window's close button.",
            "The parental gate says in one line what it opens and asks for a year of birth on ten big digit buttons: after a grown-up's year (1921 up to 18 years ago) it writes out four digits in words, drawn anew each time, to type on the same buttons; then it opens the way, and on the locked keypad it quits the game. After three wrong answers in a row the digits wait for 30 seconds, then twice as long after each further three, up to 10 minutes, across a restart too. The gate also guards the consent window at the first start, the rating panel's Rate button and the links to the privacy policy and the terms of use.",
            "To turn the lock off, hold the settings gear (top right) for two seconds until its ring of beads is full, tap the padlock switch, type your year of birth and then the digits the gate writes out; the choice is kept. With the lock off the game opens in a window, F11 switches it to full screen and back, the gear opens with a tap, and Escape on the keypad quits. The --lock option sets the lock for one run without keeping it."),
        Options("OPTIONS",
            new Option("--help", null, "show this text and exit"),
            new Option("--version", null, "print the version and exit"),
            new Option("--lock", "on|off", "the toddler lock for this run only, whatever the settings panel kept"),
            new Option("--language", "CODE", "play in this language for this run only: a code such as de, pt-BR or es-419, the name of one of the folders of languages/ in the game's assets (pt_BR.UTF-8 and other locale names work too); the game otherwise takes the system's language, or the one chosen on the settings panel"),
            new Option("--data-dir", "DIR", "keep the settings, the log and the analytics events in DIR instead of the per-user data folder; an empty folder is a first start"),
            new Option("--assets", "DIR", "read the pictures, sounds and game data from DIR instead of the assets folder beside the program"),
            new Option("--fullscreen", null, "start in full screen even with the lock off"),
            new Option("--frames", "N", "quit after N frames"),
            new Option("--screenshot", "FILE", "save the last frame as a PNG picture (with --frames)"),
            new Option("--seed", "N", "seed the random numbers"),
            new Option("--trace", "FILE", "write what happens as JSON Lines to FILE")),
        Options("HEADLESS",
            [
                "With --headless the game runs without a window or a sound device, in virtual time of frames of 1/60 s, from a script. The clock takes the years 1970 to 9999, the time zone -840 to 840 minutes east of UTC. Script commands: wait SECONDS, frames N, tap NAME, down NAME, up, key KEY, focus true|false, clock ISO-TIME, drop PATH..., close, answer (answers the parental gate as a grown-up), dump, screenshot FILE, quit (docs/automation.md in the source describes them). --data-dir, --trace, --seed, --language and --lock work as in the window.",
                "Without --headless, --script plays the same script in the window, in real time and with sound, and screenshot FILE saves what the window shows; the window's own mouse and keys are left out while it plays, and --clock and --tz-offset set its clock.",
            ],
            new Option("--headless", null, "run without a window (needs --script)"),
            new Option("--script", "FILE", "the script to play, headless or in the window"),
            new Option("--clock", "ISO-TIME", "start the virtual clock at this time, such as 2026-12-23T10:00:00Z"),
            new Option("--tz-offset", "MINUTES", "the virtual clock's time zone, in minutes east of UTC"),
            new Option("--screen", "WxH", "lay out as a full-screen window of W x H pixels would, such as 1366x768 (default 1080x1920)")),
        Prose("FILES",
            "The settings (settings.json), the log (toyphone.log) and the analytics events (analytics.jsonl) are plain files in the per-user data folder: $XDG_DATA_HOME/toyphone, which is ~/.local/share/toyphone by default, on Linux; %LOCALAPPDATA%\\ToyPhone on Windows; ~/Library/Application Support/ToyPhone on macOS. Nothing leaves the computer. The log and the analytics file start again at 1 MB, keeping one previous file each.",
            "While a game runs it holds toyphone.lock in that folder. A second start for the same folder brings the running game's window to the front and ends with status 0."),
        Prose("ENVIRONMENT",
            "LANGUAGE (a list such as pt_BR:pt), then LC_ALL, LC_MESSAGES and LANG choose the language of the first start on Linux, matched by region and script (pt_PT plays Brazilian Portuguese, es_MX Latin American Spanish); on Windows and macOS the user's preferred languages do, and on macOS the locale variables after them. XDG_DATA_HOME moves the data folder on Linux. PULSE_LATENCY_MSEC sets the sound buffer under PulseAudio or PipeWire and keeps it fixed; unless it is set, the game asks for 15 ms and grows the buffer by itself when the sound runs dry."),
        Prose("EXIT STATUS",
            "0 the game ended (also after SIGTERM or SIGINT, and for a second start); 1 the game could not start; 2 a bad command line or script line."),
    ];

    /// <summary>Every option the command accepts, in the order the manual lists them.</summary>
    public static IEnumerable<Option> AllOptions => Sections.SelectMany(s => s.Options);

    /// <summary>
    /// The empty option list makes the renderer's option loop write nothing. A lone paragraph, as
    /// in EXIT STATUS, gets no `.PP`, which goes only between paragraphs.
    /// </summary>
    private static Section Prose(string title, params string[] paragraphs) => new(title, paragraphs, []);

    /// <summary>
    /// Chosen when an `Option` directly follows the title, as for OPTIONS; the heading is then
    /// followed at once by the first `.TP` entry.
    /// </summary>
    private static Section Options(string title, params Option[] options) => new(title, [], options);

    /// <summary>
    /// Chosen when a bracketed list of strings follows the title. HEADLESS passes two paragraphs
    /// and five options, which gives one `.PP` between the paragraphs and then five `.TP` entries.
    /// </summary>
    private static Section Options(string title, string[] paragraphs, params Option[] options) => new(title, paragraphs, options);
}
