/*
 * Runs the command as a separate process with one thing wrong or extreme at a time, and checks the
 * exit code and the text on standard error. Prepared gives nearly all tests a fresh data folder
 * and a script that would play without trouble, so the outcome comes from the one input under
 * test. The cases cover damaged assets, bad options, bad script lines, an oversized settings file,
 * a data folder that cannot be made, a missing X server and the end of the calendar. The folder is
 * deleted as the last step, so a failed assertion leaves it behind for a look.
 */
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>
/// What the command line, a script or the assets folder can get wrong ends the run with a
/// message naming the option, line or file: status 2 for the command line and scripts, 1 when
/// the game cannot start.
/// </summary>
public class StartTests
{
    /// <summary>
    /// The assets folder the tests copy from. It is shared, so a test that damages a file must work
    /// on its own copy.
    /// </summary>
    private static readonly string Assets = ToyPhone.Engine.Assets.AssetLibrary.Locate();

    /// <summary>
    /// Copies the files of one level, then calls itself for each subfolder. The target must lie
    /// outside the source: it is created before the subfolders are listed, so a target inside would
    /// be found and copied into itself without end. File.Copy does not overwrite, so a target that
    /// already holds one of the files makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
        foreach (var folder in Directory.GetDirectories(from))
        {
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    /// <summary>A data folder where the family already agreed, and a short script to play there.</summary>
    private static (string DataDir, string Script) Prepared(params string[] lines)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        var script = Path.Combine(dir, "play.txt");
        // With no lines given the script is a single short wait, for tests that need a valid
        // script but do not care what it plays.
        File.WriteAllLines(script, lines.Length == 0 ? new[] { "wait 1" } : lines);
        return (dir, script);
    }

    [Theory]
    [InlineData("removed", "pictures/ui/slot.png", "picture \"pictures/ui/slot.png\" is missing")]
    [InlineData("text", "pictures/ui/key.png", "picture \"pictures/ui/key.png\" is not a picture file")]
    [InlineData("truncated", "pictures/ui/hand.png", "picture \"pictures/ui/hand.png\" is not a picture file")]
    [InlineData("removed", "sounds/music/background.ogg", "sound \"sounds/music/background.ogg\" is missing")]
    [InlineData("text", "sounds/music/background.ogg", "sound \"sounds/music/background.ogg\" is not an Ogg Vorbis sound")]
    [InlineData("truncated", "sounds/music/background.ogg", "sound \"sounds/music/background.ogg\" is not an Ogg Vorbis sound")]
    [InlineData("folder", "pictures/ui/particle.png", "picture \"pictures/ui/particle.png\" is a folder")]
    [InlineData("text", "sounds/keys/animals/0.ogg", "sound \"sounds/keys/animals/0.ogg\" is not an Ogg Vorbis sound")]
    [InlineData("removed", "data/animals/frog.json", "data/animals/frog.json")]
    public void A_broken_assets_folder_ends_the_start_with_status_1_naming_the_file(string how, string file, string message)
    {
        var (dataDir, script) = Prepared();
        // The copy lives inside the data folder, so the one delete at the end removes both.
        var assets = Path.Combine(dataDir, "assets");
        CopyFolder(Assets, assets);
        var target = Path.Combine(assets, file);
        switch (how)
        {
            case "removed":
                File.Delete(target);
                break;
            case "text":
                File.WriteAllText(target, "this is not what it should be\n");
                break;
            case "truncated":
                // Sixteen bytes keep the start of the file intact. For a PNG that is the 8-byte
                // signature and the length and type of the first chunk, so a check of the
                // signature alone would still take it for a picture; the loader has to notice that
                // the rest is missing.
                File.WriteAllBytes(target, File.ReadAllBytes(target).Take(16).ToArray());
                break;
            case "folder":
                // The file has to go first, since CreateDirectory throws where a file of the same
                // name exists.
                File.Delete(target);
                Directory.CreateDirectory(target);
                break;
        }

        var run = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir, "--assets", assets);

        run.AssertNoCrash();
        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains(message, run.Errors);
        // Besides naming the file, the message must point to the option that chooses another
        // assets folder.
        Assert.Contains("--assets DIR", run.Errors);
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Each row holds the options to add and the start of the message expected after "toyphone: ".
    /// The values sit just outside the accepted range where there is one: 841 minutes against a
    /// limit of 840, 0 frames against at least 1, and one second before 1970. Paths below
    /// /etc/hostname fail because that is a file, so no folder can be made under it.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--clock", "10000-01-01T00:00:00Z"], "--clock takes an ISO time" },
        { ["--clock", "1969-12-31T23:59:59Z"], "--clock takes an ISO time such as 2026-12-23T10:00:00Z in the years 1970 to 9999" },
        { ["--tz-offset", "-2147483648"], "--tz-offset takes minutes east of UTC from -840 to 840" },
        { ["--tz-offset", "841"], "--tz-offset takes minutes east of UTC from -840 to 840" },
        { ["--frames", "0"], "--frames takes a number of frames of at least 1" },
        { ["--trace", "/nonexistent/t.jsonl"], "--trace: the folder \"/nonexistent\" of \"/nonexistent/t.jsonl\" does not exist" },
        { ["--trace", "/tmp"], "--trace: \"/tmp\" is a folder, not a file" },
        { ["--trace", ""], "--trace needs a path, not an empty text" },
        { ["--data-dir", "/etc/hostname"], "--data-dir: \"/etc/hostname\" is a file, not a folder" },
        { ["--data-dir", ""], "--data-dir needs a path, not an empty text" },
        { ["--data-dir", "/etc/hostname/inside"], "--data-dir: the folder \"/etc/hostname/inside\" cannot be made" },
        { ["--script", "/tmp"], "--script: \"/tmp\" is a folder, not a file" },
        { ["--script", "/nonexistent/play.txt"], "--script: \"/nonexistent/play.txt\" not found" },
        { ["--assets", "/nonexistent"], "--assets: \"/nonexistent\" is not a folder" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_ends_with_status_2_naming_the_option(string[] options, string message)
    {
        var (dataDir, script) = Prepared();
        var args = new List<string> { "--headless", "--script", script };
        // Cases about --data-dir bring their own value, and a second one would blur which of the
        // two is being judged. All others get the prepared folder, so that the bad option is the
        // only thing wrong.
        if (!options.Contains("--data-dir"))
        {
            args.AddRange(new[] { "--data-dir", dataDir });
        }
        args.AddRange(options);

        var run = ToyPhoneProcess.Run(args.ToArray());

        run.AssertNoCrash();
        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains("toyphone: " + message, run.Errors);
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The limits are a day in either unit: 86400 seconds, or 5184000 frames at 60 a second. 86401
    /// is therefore the first whole second refused. 1e308, Infinity and NaN all parse as doubles,
    /// so parsing alone would not stop them.
    /// </summary>
    [Theory]
    [InlineData("wait 1e308", "\"1e308\" is not seconds (0 to 86400, a day at most)")]
    [InlineData("wait Infinity", "\"Infinity\" is not seconds")]
    [InlineData("wait NaN", "\"NaN\" is not seconds")]
    [InlineData("wait 86401", "\"86401\" is not seconds")]
    [InlineData("wait -1", "\"-1\" is not seconds")]
    [InlineData("frames 1e12", "\"1e12\" is not a frame count (0 to 5184000, a day at most)")]
    [InlineData("clock 1969-07-20T20:17:00Z", "\"1969-07-20T20:17:00Z\" is not an ISO time in the years 1970 to 9999")]
    [InlineData("clock 10000-01-01", "\"10000-01-01\" is not an ISO time")]
    public void A_script_line_beyond_what_the_game_can_play_ends_with_status_2_naming_the_line(string line, string message)
    {
        // The bad line stands second between two good ones, so the expected "play.txt:2:" shows
        // that lines are counted from 1 and that the line at fault is named, not the first or the
        // last.
        var (dataDir, script) = Prepared("wait 0.5", line, "wait 1");

        var run = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir);

        run.AssertNoCrash();
        Assert.True(run.Code == 2, run.ToString());
        Assert.Contains($"play.txt:2: {message}", run.Errors);
        Assert.Contains($"(in \"{line}\")", run.Errors);
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_valid_settings_file_of_100_MB_is_refused_as_not_ours_without_being_read_whole()
    {
        var (dataDir, script) = Prepared("wait 1");
        var settings = Path.Combine(dataDir, ToyPhone.Engine.Settings.SettingsStore.FileName);
        File.Delete(settings);
        // Builds valid JSON whose one text value is 100 blocks of 1048576 characters, about 105
        // million bytes, so that size is the sole reason to refuse it. Writing block by block
        // avoids holding the whole text in memory, and the using block closes the file before its
        // length is taken.
        using (var file = new StreamWriter(settings))
        {
            file.Write("{\"IsPrivacyAgree\": {\"kind\": \"int\", \"value\": 1}, \"Big\": {\"kind\": \"text\", \"value\": \"");
            var block = new string('x', 1024 * 1024);
            for (var i = 0; i < 100; i++)
            {
                file.Write(block);
            }
            file.Write("\"}}");
        }
        // Taken before the run, because the game moves this file aside and puts a new one under
        // its name.
        var size = new FileInfo(settings).Length;

        var run = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir);

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("larger than 1 MB, far too large to be this game's settings", run.Errors);
        // A small new settings file must have taken the old one's place, and exactly one file set
        // aside must have the old length, so the refused settings were kept whole rather than cut
        // or deleted.
        Assert.InRange(new FileInfo(settings).Length, 1, 4096);
        Assert.Equal(size, new FileInfo(Assert.Single(Directory.GetFiles(dataDir, "settings.json.unreadable-*"))).Length);
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void When_the_per_user_data_folder_cannot_be_made_the_game_plays_keeping_nothing_and_says_so()
    {
        var (dataDir, script) = Prepared("wait 1");
        // No --data-dir is given, so the game falls back to the per-user folder, which
        // XDG_DATA_HOME places below a plain file. The prepared folder serves here just to hold
        // the script.
        using var game = ToyPhoneProcess.StartWith(new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/etc/hostname/data" }, "--headless", "--script", script);

        var run = game.WaitForEnd();

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("toyphone: the folder \"/etc/hostname/data/toyphone\" cannot be made", run.Errors);
        Assert.Contains("settings, the log and analytics are not kept this time. Start with --data-dir DIR", run.Errors);
        Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(":65000", "X11: Failed to open display :65000")]
    [InlineData("", "X11: Failed to open display")]
    public void A_window_start_with_no_X_server_to_open_ends_with_status_1_saying_so(string display, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return; // the X server is what a Linux window needs
        }
        var dataDir = TestGame.NewDataDir();
        // Raylib alone goes on past a GLFW that cannot start and dies of a segmentation fault.
        using var game = ToyPhoneProcess.StartWith(new Dictionary<string, string> { ["DISPLAY"] = display }, "--data-dir", dataDir, "--frames", "5");

        var run = game.WaitForEnd();

        run.AssertNoCrash();
        Assert.True(run.Code == 1, run.ToString());
        Assert.Contains("toyphone: the window could not be opened: " + reason, run.Errors);
        // The reason must reach the log file as well as standard error, so the log has to be open
        // before the window is tried.
        Assert.Contains("[error] the window could not be opened: " + reason, File.ReadAllText(Path.Combine(dataDir, ToyPhone.Engine.Logging.FileLogSink.FileName)));
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void The_last_second_of_the_calendar_is_a_clock_the_game_plays_on_without_an_error()
    {
        // The run starts at 23:59:58 on the last day DateTime can hold, so the first wait of 2 s
        // already reaches its end. The script then sets the clock to the last second and plays 32
        // s more. With an offset of 840 minutes, 14 hours, local time would fall in the year 10000
        // from the very start, so sums on local time are tried as well.
        var (dataDir, script) = Prepared("wait 2", "tap settingsBtn", "clock 9999-12-31T23:59:59Z", "wait 2", "tap soundBtn", "dump", "wait 30");
        var trace = Path.Combine(dataDir, "trace.jsonl");

        var run = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir, "--trace", trace,
            "--clock", "9999-12-31T23:59:58Z", "--tz-offset", "840");

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        // A clock error that was caught and logged would still leave status 0, so the absence of
        // error and warning lines is checked separately.
        Assert.DoesNotContain("[error]", run.Errors);
        Assert.DoesNotContain("[warning]", run.Errors);
        Assert.Contains("\"type\":\"dump\"", File.ReadAllText(trace));
        Directory.Delete(dataDir, recursive: true);
    }
}
