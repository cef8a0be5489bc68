/*
 * Starts the game on settings files that are damaged, oversized, oddly encoded or not files at
 * all, and checks what is kept, set aside, logged and saved. Each test writes the bad content to
 * SettingsPath before creating the TestGame, then looks at the SetAside entries and the Warnings
 * while it runs. Reopen reads the saved file back independently of the game, proving that it is
 * whole again. The directory is deleted in a finally block, after the game has been disposed.
 */
using System.Text;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>
/// Settings files that do not load as a whole: each is set aside under a fresh name, the game
/// starts with what could be kept safely, says what was wrong, and saves from then on.
/// </summary>
public class BadSettingsFileTests
{
    /// <summary>Entries of a family that agreed to the privacy policy and switched the music off.</summary>
    // An agreement to the shipped policy, so that the game plays past the consent window.
    private static readonly string Good = "\"IsPrivacyAgree\": {\"kind\": \"int\", \"value\": 1}, \"PrivacyAgreeLocalVer\": {\"kind\": \"int\", \"value\": " + TestGame.ShippedPolicyVersion + "}, \"MusicState\": {\"kind\": \"int\", \"value\": 1}";

    private static string SettingsPath(string dir) => Path.Combine(dir, SettingsStore.FileName);

    /// <summary>
    /// Lists folders as well as files, since a folder in the place of the settings is set aside
    /// too. The sorting gives a stable order by name.
    /// </summary>
    private static string[] SetAside(string dir) =>
        Directory.GetFileSystemEntries(dir, SettingsStore.FileName + ".unreadable-*").Order().ToArray();

    /// <summary>
    /// Loads the file from disk with a fresh store and fails if that logs anything, so each use
    /// also proves that the saved file is sound. The sink must be added before Open, or lines
    /// logged during loading would be missed.
    /// </summary>
    private static SettingsStore Reopen(string dir)
    {
        var log = new EngineLog();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var store = SettingsStore.Open(dir, log, DateTime.UtcNow);
        Assert.Empty(lines.Lines);
        return store;
    }

    private static string Warnings(TestGame game) =>
        string.Join("\n", game.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));

    /// <summary>Switches the sounds off, a change that must reach the disk.</summary>
    private static void SwitchSoundsOff(TestGame game)
    {
        // Ends with two frames so that the change can be saved; tests then expect SoundState to be
        // 1 on disk.
        game.Tap("settingsBtn");
        game.Tap("soundBtn");
        game.Frames(2);
    }

    /// <summary>
    /// Each row holds a name for the case, the entry placed after the good ones, and text that the
    /// warning must contain. The numbers sit beyond their type's limits: 2147483648 is one above
    /// the largest 32-bit integer, and 1e39 exceeds the largest 32-bit float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string, string> BadEntries => new()
    {
        { "an entry without a kind", "\"Session\": {\"value\": 1}", "\"Session\" has no \"kind\"" },
        { "an entry without a value", "\"Session\": {\"kind\": \"int\"}", "\"Session\" has no \"value\"" },
        { "a float beyond 32 bits", "\"Volume\": {\"kind\": \"float\", \"value\": 1e39}", "\"Volume\" value 1e39 is beyond the range of a 32-bit float" },
        { "a negative float beyond 32 bits", "\"Volume\": {\"kind\": \"float\", \"value\": -3.5e38}", "\"Volume\" value -3.5e38 is beyond" },
        { "an integer beyond 32 bits", "\"Session\": {\"kind\": \"int\", \"value\": 2147483648}", "\"Session\" value 2147483648 is not a whole number within 32 bits" },
        { "an integer with a fraction", "\"Session\": {\"kind\": \"int\", \"value\": 1.5}", "\"Session\" value 1.5 is not a whole number" },
        { "a value of another kind", "\"Session\": {\"kind\": \"int\", \"value\": \"three\"}", "\"Session\" value \"three\" is not of kind int" },
        { "an unknown kind", "\"Session\": {\"kind\": \"double\", \"value\": 1}", "\"Session\" has unknown kind \"double\"" },
        { "an entry that is a bare number", "\"Session\": 3", "\"Session\" is not an object" },
        { "one key twice, of two kinds", "\"Session\": {\"kind\": \"int\", \"value\": 1}, \"Session\": {\"kind\": \"text\", \"value\": \"one\"}", "\"Session\" appears more than once" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_named_the_file_set_aside_and_the_good_entries_beside_it_kept_and_saved(string what, string badEntry, string message)
    {
        var dir = TestGame.NewDataDir();
        var content = "{" + Good + ", " + badEntry + "}";
        File.WriteAllText(SettingsPath(dir), content);
        try
        {
            // No agreement is supplied by the test setup, so if the consent window stays away, the
            // agreement must have come from the damaged file.
            using (var game = new TestGame(dataDir: dir, agreedToPrivacy: false))
            {
                game.Frames(1);
                var aside = Assert.Single(SetAside(dir));
                // The copy set aside must hold the exact text written above, bad entry included,
                // so nothing of the family's file is lost.
                Assert.Equal(content, File.ReadAllText(aside));
                Assert.Contains(message, Warnings(game));
                Assert.Contains(aside, Warnings(game));
                // The family's agreement and music switch survive: no consent window, no music.
                Assert.False(game.Shown("Block"), what);
                Assert.Equal(1, game.World.Settings.GetInt("MusicState"));
                // What was kept is on the disk at once, and later changes follow it there.
                Assert.Equal(1, Reopen(dir).GetInt("MusicState"));
                SwitchSoundsOff(game);
            }
            // Read after the game has closed: the two entries rescued from the bad file and the
            // one changed during play must now stand together in a file that loads without
            // complaint.
            var saved = Reopen(dir);
            Assert.Equal((1, 1, 1), (saved.GetInt("IsPrivacyAgree"), saved.GetInt("MusicState"), saved.GetInt("SoundState")));
            // Still one entry: the later save replaced the settings without setting anything aside
            // again.
            Assert.Single(SetAside(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Here nothing can be rescued, even where the good entries are present, as in the torn and the
    /// oversized file. JSON null parses but is no object, so its message differs from that of the
    /// empty file. The last row is valid JSON whose text value alone fills 1024 * 1024 characters,
    /// so the whole exceeds the limit.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "text that is not JSON", Encoding.UTF8.GetBytes("Session = 3"), "it is not JSON" },
        { "a file torn in the middle", Encoding.UTF8.GetBytes("{" + Good + ", \"Sess"), "it is not JSON" },
        { "a JSON array", Encoding.UTF8.GetBytes("[1, 2]"), "it is not a JSON object" },
        { "JSON null", Encoding.UTF8.GetBytes("null"), "it is not a JSON object" },
        { "an empty file", Array.Empty<byte>(), "it is not JSON" },
        { "bytes that are not UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' }, "it is not JSON" },
        { "a valid file larger than 1 MB", Encoding.UTF8.GetBytes("{" + Good + ", \"Big\": {\"kind\": \"text\", \"value\": \"" + new string('x', 1024 * 1024) + "\"}}"), "larger than 1 MB" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_settings_at_all_is_set_aside_whole_and_the_game_starts_afresh(string what, byte[] content, string message)
    {
        var dir = TestGame.NewDataDir();
        File.WriteAllBytes(SettingsPath(dir), content);
        try
        {
            using (var game = new TestGame(dataDir: dir, agreedToPrivacy: false))
            {
                game.Frames(1);
                var aside = Assert.Single(SetAside(dir));
                // Compared as bytes, because some of the contents are not valid text and would not
                // survive being read as a string.
                Assert.Equal(content, File.ReadAllBytes(aside));
                Assert.Contains(message, Warnings(game));
                // A first start: the consent window asks again, and the agreement is saved.
                Assert.True(game.Shown("Block"), what);
                // Agreeing takes the button and then the gate; the frame after them gives the game
                // its chance to save before it closes.
                game.Tap("agreeBtn");
                ToyPhone.Tests.Adult.GatePlay.PassGate(game);
                game.Frames(1);
            }
            Assert.Equal(1, Reopen(dir).GetInt("IsPrivacyAgree"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_byte_order_mark_is_valid_UTF_8_and_the_file_loads_as_it_is()
    {
        var dir = TestGame.NewDataDir();
        // The mark's three bytes go in front of otherwise good content. The file must load with no
        // warning and nothing set aside, unlike the bad ones above.
        File.WriteAllBytes(SettingsPath(dir), new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{" + Good + "}")).ToArray());
        try
        {
            using var game = new TestGame(dataDir: dir, agreedToPrivacy: false);
            game.Frames(1);
            Assert.Empty(SetAside(dir));
            Assert.Empty(Warnings(game));
            Assert.False(game.Shown("Block"));
            Assert.Equal(1, game.World.Settings.GetInt("MusicState"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_folder_in_the_place_of_the_settings_file_is_set_aside_and_the_next_change_is_saved()
    {
        var dir = TestGame.NewDataDir();
        // The inner folder gives the outer one content, so finding it again under the new name
        // shows that the folder was moved whole and not replaced by an empty one.
        Directory.CreateDirectory(Path.Combine(SettingsPath(dir), "inside"));
        try
        {
            using (var game = new TestGame(dataDir: dir, agreedToPrivacy: false))
            {
                game.Frames(1);
                var aside = Assert.Single(SetAside(dir));
                Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
                Assert.Contains("it is a folder, not a file", Warnings(game));
                game.Tap("agreeBtn");
                ToyPhone.Tests.Adult.GatePlay.PassGate(game);
                SwitchSoundsOff(game);
            }
            // Saving a file at this path can only work once the folder has been moved out of the
            // way.
            Assert.Equal(1, Reopen(dir).GetInt("SoundState"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Bad_files_at_the_same_clock_time_run_after_run_are_each_kept_under_a_name_of_their_own()
    {
        var dir = TestGame.NewDataDir();
        try
        {
            for (var run = 1; run <= 3; run++)
            {
                // Overwrites the good file that the previous run saved, so each run meets a new
                // bad one.
                File.WriteAllText(SettingsPath(dir), $"bad file {run}");
                // The clock is the same in each run, so the time cannot tell the names apart and a
                // clash would lose an earlier file. The using declaration closes the game at the
                // end of each round, before the next bad file is written.
                using var game = new TestGame(dataDir: dir, clock: TestGame.DefaultClock, agreedToPrivacy: false);
                game.Tap("agreeBtn");
                ToyPhone.Tests.Adult.GatePlay.PassGate(game);
                game.Frames(1);
            }
            var aside = SetAside(dir);
            Assert.Equal(3, aside.Length);
            // The contents are sorted before comparing, as the order of the names need not be the
            // order of the runs.
            Assert.Equal(new[] { "bad file 1", "bad file 2", "bad file 3" }, aside.Select(File.ReadAllText).Order());
            Assert.Equal(1, Reopen(dir).GetInt("IsPrivacyAgree"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
