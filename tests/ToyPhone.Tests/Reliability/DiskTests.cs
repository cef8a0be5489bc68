/*
 * Plays the game against storage that fails it and checks both what it reports and what is left on
 * disk. Most tests prepare a data folder, write a tap script, break the storage through SmallDisk
 * or Machine, and run the game as a separate process through ToyPhoneProcess; one drives a
 * TestGame in-process so that it can change settings itself. Afterwards they count fixed phrases
 * on standard error and open the settings file anew. Whatever the game must find at launch, such
 * as a stored consent, has to be written before the storage is broken.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>
/// A full disk, a read-only folder, files the game may not touch: the game plays on, says once
/// what it cannot keep, and keeps it again when it can.
/// </summary>
public class DiskTests
{
    private const string LogComplaint = "cannot write log lines to";
    /// <summary>
    /// Must match the start of the engine's message, since one test uses StartsWith. Keep it in
    /// step with the engine's wording: the checks for zero occurrences would also pass with an
    /// outdated text.
    /// </summary>
    private const string SaveWarning = "Could not save settings";

    /// <summary>A script file of its own: several test runs share the machine's temporary folder.</summary>
    private static string Script(string folder, params string[] lines)
    {
        var path = Path.Combine(folder, $"toyphone-play-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>Two minutes of a grown-up pressing the sound switch, a change to save every few seconds.</summary>
    private static string[] Switching()
    {
        // The settings window is opened first, so that the sound button is there to be tapped.
        var lines = new List<string> { "tap settingsBtn" };
        for (var i = 0; i < 40; i++)
        {
            lines.Add("tap soundBtn");
            lines.Add("wait 3");
        }
        return lines.ToArray();
    }

    /// <summary>
    /// Reads the folder through a new store, so the checks see what reached the disk and not what a
    /// running game holds in memory.
    /// </summary>
    private static SettingsStore Reopen(string dir) => SettingsStore.Open(dir, new EngineLog(), DateTime.UtcNow);

    [SmallDiskFact]
    public void On_a_full_disk_the_game_plays_on_says_once_what_it_cannot_write_and_saves_when_there_is_room_again()
    {
        using var disk = new SmallDisk(512);
        var dataDir = Path.Combine(disk.Path, "data");
        TestGame.AgreeToPrivacy(dataDir);
        // Kept outside the small disk, so it takes none of its room; unmounting would not remove
        // it, hence the delete in the finally block.
        var script = Script(Path.GetTempPath(), Switching());
        try
        {
            disk.Fill();

            // The trace goes to the full disk as well, so log, settings and trace each meet the
            // fault in one run.
            var full = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir, "--clock", "2026-12-23T10:00:00Z",
                "--trace", Path.Combine(disk.Path, "trace.jsonl"));

            full.AssertNoCrash();
            Assert.True(full.Code == 0, full.ToString());
            Assert.Equal(1, full.Count(LogComplaint));
            Assert.Equal(1, full.Count("the trace file cannot be written any more"));
            Assert.Equal(1, full.Count(SaveWarning));
            Assert.Contains("No space left on device", full.Errors);
            // The consent was stored before the disk filled up; finding it shows that the failed
            // saves did not damage the existing file.
            Assert.Equal(1, Reopen(dataDir).GetInt("IsPrivacyAgree"));

            // Removes only the filler file, so the second run starts from the same data folder.
            disk.Free();
            var again = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir, "--clock", "2026-12-24T10:00:00Z");
            Assert.True(again.Code == 0, again.ToString());
            Assert.Equal(0, again.Count(SaveWarning));
            // The launch on the full disk was never saved; this one is.
            Assert.Equal(1, Reopen(dataDir).GetInt("Session"));
            Assert.Contains("game_end event", File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName)));
        }
        finally
        {
            File.Delete(script);
        }
    }

    [SmallDiskFact]
    public void A_disk_that_fills_up_during_play_stops_saving_for_a_while_and_the_next_change_after_room_is_made_is_saved()
    {
        using var disk = new SmallDisk(512);
        var dataDir = Path.Combine(disk.Path, "data");
        // Declared after the disk and so disposed before it, while the disk is still mounted.
        using var game = new TestGame(dataDir: dataDir);
        game.Frames(1);
        disk.Fill();
        // Each pass stores a different number, so the value on disk tells which change was the
        // last one saved.
        for (var i = 1; i <= 120; i++)
        {
            game.World.Settings.SetInt("Probe", i);
            game.Wait(1);
        }
        Assert.Single(game.LogLines, l => l.Text.StartsWith(SaveWarning, StringComparison.Ordinal));
        // An earlier number may have been saved; only the last change, 120, must be missing while
        // the disk is full.
        Assert.NotEqual(120, Reopen(dataDir).GetInt("Probe"));
        // Nothing half-written is left to take the little room there is.
        Assert.False(File.Exists(Path.Combine(dataDir, SettingsStore.FileName + ".tmp")));

        disk.Free();
        // The test sets nothing more here: the 120 from the loop's last pass must reach the disk
        // during this wait.
        game.Wait(65);
        Assert.Equal(120, Reopen(dataDir).GetInt("Probe"));
    }

    [SmallDiskFact]
    public void In_a_read_only_folder_the_game_plays_with_what_it_read_and_says_once_that_it_cannot_save()
    {
        using var disk = new SmallDisk(1024);
        var dataDir = Path.Combine(disk.Path, "data");
        TestGame.AgreeToPrivacy(dataDir);
        var script = Script(Path.GetTempPath(), Switching());
        try
        {
            // Linux refuses this remount while a file on the disk is open for writing, so the
            // consent must be written and closed by now.
            disk.MakeReadOnly();

            var run = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir);

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            Assert.Equal(1, run.Count(LogComplaint));
            Assert.Equal(1, run.Count(SaveWarning));
            Assert.Contains("Read-only file system", run.Errors);
            // The agreement was read: the script's taps reach the settings, not a consent window.
            Assert.DoesNotContain("no shown object", run.Errors);
        }
        finally
        {
            disk.MakeWritable();
            File.Delete(script);
        }
    }

    [Fact]
    public void A_folder_in_the_place_of_the_log_file_leaves_the_game_without_a_log_file_and_nothing_else()
    {
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        // A directory cannot be opened as a file even by root, so this test needs neither a mount
        // nor another user.
        Directory.CreateDirectory(Path.Combine(dataDir, FileLogSink.FileName));
        var script = Script(dataDir, Switching());

        var run = ToyPhoneProcess.Run("--headless", "--script", script, "--data-dir", dataDir);

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal(1, run.Count(LogComplaint));
        Assert.Contains(Path.Combine(dataDir, FileLogSink.FileName), run.Errors);
        Assert.Equal(0, run.Count(SaveWarning));
        Assert.Equal(1, Reopen(dataDir).GetInt("Session"));
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>A data folder that "nobody" owns, as after a run with sudo left some of its files to root.</summary>
    private static string FolderOfNobody()
    {
        var dir = TestGame.NewDataDir();
        // Changes the folder alone, not recursively: files the test adds later belong to root, yet
        // the game may still create and rename entries beside them.
        Machine.Run("chown", $"{ToyPhoneProcess.Nobody}:{ToyPhoneProcess.Nobody}", dir);
        return dir;
    }

    [OtherUserFact]
    public void A_log_file_owned_by_root_leaves_the_game_without_a_log_file_and_nothing_else()
    {
        var dataDir = FolderOfNobody();
        var logFile = Path.Combine(dataDir, FileLogSink.FileName);
        File.WriteAllText(logFile, "root's\n");
        // Others may read the log but not write to it, so appending fails for the game's user.
        Machine.Run("chmod", "644", logFile);
        var script = Script(dataDir, "tap agreeBtn", "answer", "wait 2");
        // Root wrote the script; this lets the other user read it whatever the umask.
        Machine.Run("chmod", "644", script);

        var run = ToyPhoneProcess.RunAs(ToyPhoneProcess.Nobody, "--headless", "--script", script, "--data-dir", dataDir);

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        Assert.Equal(1, run.Count(LogComplaint));
        Assert.Equal("root's\n", File.ReadAllText(logFile));
        Assert.Equal(1, Reopen(dataDir).GetInt("IsPrivacyAgree"));
        Directory.Delete(dataDir, recursive: true);
    }

    [OtherUserFact]
    public void A_settings_file_the_player_may_not_read_is_set_aside_and_the_game_starts_afresh()
    {
        var dataDir = FolderOfNobody();
        var settings = Path.Combine(dataDir, SettingsStore.FileName);
        // Valid content with consent already given, so only the file's permissions keep the game
        // from using it.
        File.WriteAllText(settings, "{\"IsPrivacyAgree\": {\"kind\": \"int\", \"value\": 1}, \"PrivacyAgreeLocalVer\": {\"kind\": \"int\", \"value\": " + TestGame.ShippedPolicyVersion + "}}");
        Machine.Run("chmod", "600", settings);
        var script = Script(dataDir, "tap agreeBtn", "answer", "wait 2");
        Machine.Run("chmod", "644", script);

        var run = ToyPhoneProcess.RunAs(ToyPhoneProcess.Nobody, "--headless", "--script", script, "--data-dir", dataDir);

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains($"Settings file {settings} could not be read as a whole", run.Errors);
        Assert.Contains("this user may not read it", run.Errors);
        // Renaming needs rights on the folder, not on the file, so the game can move a file it
        // cannot read. This check tells the new file from the old, which also held a consent of 1.
        Assert.Single(Directory.GetFiles(dataDir, SettingsStore.FileName + ".unreadable-*"));
        Assert.Equal(1, Reopen(dataDir).GetInt("IsPrivacyAgree"));
        Directory.Delete(dataDir, recursive: true);
    }

    [OtherUserFact]
    public void A_settings_file_that_may_be_neither_read_nor_moved_is_left_as_it_is_and_the_game_keeps_its_settings_in_memory()
    {
        var dataDir = TestGame.NewDataDir();
        // The folder stays root's: the other user may enter and list it but not create, rename or
        // delete anything there.
        Machine.Run("chmod", "755", dataDir);
        var settings = Path.Combine(dataDir, SettingsStore.FileName);
        const string Content = "{\"MusicState\": {\"kind\": \"int\", \"value\": 1}}";
        File.WriteAllText(settings, Content);
        Machine.Run("chmod", "600", settings);
        var script = Script(Path.GetTempPath(), "tap agreeBtn", "answer", "tap settingsBtn", "tap soundBtn", "wait 2");
        Machine.Run("chmod", "644", script);
        try
        {
            var run = ToyPhoneProcess.RunAs(ToyPhoneProcess.Nobody, "--headless", "--script", script, "--data-dir", dataDir);

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            Assert.Contains("kept in memory only for this run so that the file is not overwritten", run.Errors);
            // The sound tap changed a setting, yet no warning may appear, because a memory-only
            // run does not try to save.
            Assert.Equal(0, run.Count(SaveWarning));
            Assert.Equal(Content, File.ReadAllText(settings));
        }
        finally
        {
            File.Delete(script);
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
