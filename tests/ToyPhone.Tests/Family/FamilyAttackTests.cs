/*
 * Hands good and broken files to a headless game, either dropped on the open family panel or
 * placed as folders in its data directory, and checks the message, the callers and the clips that
 * result. Attacks yields pairs of a description and an action; the theory prepares a game with one
 * known caller, runs the action, then checks the rules that hold for all cases. A separate test
 * holds back the background work to watch folders arrive one at a time. Folders are read at start
 * and again when the panel is reopened, so a case that adds one must start another game or reopen
 * the panel.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Media;
using ToyPhone.Engine.Work;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>
/// The files a parent's folder really holds, good and broken, handed to the real game headless:
/// each case plays its part and says what the grown-up sees. Every clip the store keeps after a
/// case is measured by ffmpeg's ebur128: at the voices' loudness within 1 LU, its true peak at
/// most -1 dBTP.
/// </summary>
public class FamilyAttackTests
{
    /// <summary>
    /// Each action starts with the panel open and one caller, Grandma Zelda, who has two clips; the
    /// fixed index 0 and the clip counts rest on that. Building the array only creates delegates,
    /// so no file is written until a case runs.
    /// </summary>
    public static IEnumerable<object[]> Attacks() => new[]
    {
        Case("a WAV with a chunk of about 4 GB, dropped", game =>
        {
            // The caller is tapped before the drop so that the clip is meant for her; her two
            // clips from the set-up must then still be two.
            game.Tap("callers/caller0");
            game.Drop(FamilyFiles.OversizedChunkWav(Path.Combine(game.Scratch(), "hello.wav")));
            Assert.Equal($"hello.wav: {game.Text(FamilyTexts.For(MediaProblem.Truncated))}", game.Message());
            Assert.Equal(2, game.Book().Callers[0].Record.Clips.Count);
        }),
        Case("a WAV with a chunk of about 4 GB, in a folder between two good ones", game =>
        {
            // The bad folder sorts between the good ones, so "C good" arriving proves that reading
            // goes on past a failure.
            FamilyPlay.CallerFolder(game.DataDir, "A good", clips: 1);
            var bad = FamilyPlay.CallerFolder(game.DataDir, "B bad", clips: 1);
            FamilyFiles.OversizedChunkWav(Path.Combine(bad, "hello-0.wav"));
            FamilyPlay.CallerFolder(game.DataDir, "C good", clips: 1);
            using var again = new TestGame(dataDir: game.DataDir);
            again.OpenFamilyPanel();
            // The order is not alphabetical: Grandma Zelda was already taken in by the first game
            // and stays ahead of the new folders.
            Assert.Equal(new[] { "Grandma Zelda", "A good", "C good" }, again.Book().Callers.Select(c => c.Name));
            Assert.Equal(3, again.Scheduler().familyCallers.Count);
            // A problem found in a folder is named with its folder, while a dropped file is named
            // by its file name alone.
            Assert.Equal($"B bad/hello-0.wav: {again.Text(FamilyTexts.For(MediaProblem.Truncated))}", again.Message());

            // Every problem of a reading is listed: a file of a kind not taken, beside a good caller, too.
            File.WriteAllBytes(Path.Combine(game.DataDir, "family", "C good", "IMG_0002.heic"), new byte[64]);
            // Closing and reopening the panel has the folders read again, which is how the photo
            // written just now gets noticed.
            again.Tap("familyCloseBtn");
            again.OpenFamilyPanelAgain();
            Assert.Equal(new[] { $"B bad/hello-0.wav: {again.Text(FamilyTexts.For(MediaProblem.Truncated))}", $"C good/IMG_0002.heic: {again.Text(FamilyTexts.Heic)}" },
                again.Message().Split('\n'));
            // A further reading of unchanged folders must still give two lines: problems are
            // neither piled up nor forgotten.
            again.Tap("familyCloseBtn");
            again.OpenFamilyPanelAgain();
            Assert.Equal(2, again.Message().Split('\n').Length);
            // This second game has its own log, which the theory's closing check on the first game
            // does not look at.
            Assert.DoesNotContain(again.LogLines, l => l.Level == LogLevel.Error);
        }),
        Case("the first half of a JPEG", game =>
        {
            // No caller is tapped here, so the single caller expected below shows that a broken
            // photo does not create a new one.
            game.Drop(FamilyFiles.CutShort(FamilyFiles.Jpeg(Path.Combine(game.Scratch(), "Opa.jpg"), 400, 300)));
            Assert.Equal($"Opa.jpg: {game.Text(FamilyTexts.For(MediaProblem.Truncated))}", game.Message());
            Assert.Single(game.Book().Callers);
        }),
        Case("the first half of an MP3", game => DropClip(game, FamilyFiles.CutShort(FamilyFiles.Mp3(game.Scratch(), "hallo.mp3")), FamilyTexts.For(MediaProblem.Truncated))),
        Case("the first half of an Ogg", game => DropClip(game, FamilyFiles.CutShort(FamilyFiles.Ogg(Path.Combine(game.Scratch(), "hallo.ogg"))), FamilyTexts.For(MediaProblem.Truncated))),
        Case("an Ogg of 8 channels at 192 kHz", game =>
        {
            DropClip(game, FamilyFiles.EightChannelOgg(Path.Combine(game.Scratch(), "surround.ogg"), 24), null);
            // The input lasts 24 seconds, yet the clip is kept at MaxSeconds, within 0.05 s. A new
            // clip is appended, so the last one is the one just dropped.
            Assert.Equal(VoiceClipPreparation.MaxSeconds, game.Book().Callers[0].Record.Clips[^1].Seconds, 0.05);
        }),
        Case("room noise", game => DropClip(game, FamilyFiles.RoomNoise(Path.Combine(game.Scratch(), "room.wav")), FamilyTexts.For(MediaProblem.TooQuiet))),
        Case("an Opus voice message", game =>
        {
            DropClip(game, FamilyFiles.Opus(Path.Combine(game.Scratch(), "PTT-20261224-WA0001.opus")), null);
            Assert.Equal(3, game.Book().Callers[0].Record.Clips.Count);
        }),
        Case("an M4A voice message and a HEIC photo", game =>
        {
            DropClip(game, Write(game, "voice.m4a"), FamilyTexts.M4a);
            game.Tap("callers/caller0");
            game.Drop(Write(game, "IMG_0001.HEIC"));
            Assert.Equal($"IMG_0001.HEIC: {game.Text(FamilyTexts.Heic)}", game.Message());
        }),
        Case("a long name", game =>
        {
            // The later checks search for "Hildegard", a plain ASCII part of the name, so they
            // still find it where the ß is escaped or the name is shortened.
            const string name = "Großmutter-Hildegardchen";
            FamilyPlay.CallerFolder(game.DataDir, name, clips: 1);
            game.Tap("familyCloseBtn");
            game.OpenFamilyPanelAgain();
            game.Frames(2);
            Assert.Contains(name, game.Book().Callers.Select(c => c.Name));
            Assert.DoesNotContain(game.LogLines, l => l.Text.Contains("Hildegard", StringComparison.Ordinal));
            // Only analytics lines of the trace are held to this; other trace lines may carry the
            // name.
            Assert.DoesNotContain(game.Host.Trace.Lines, l => l.Contains("\"analytics\"", StringComparison.Ordinal) && l.Contains("Hildegard", StringComparison.Ordinal));
            // The search covers just the top level of the data directory, not the family folder,
            // where the name rightly occurs.
            foreach (var file in Directory.EnumerateFiles(game.DataDir).Where(f => f.EndsWith(".log", StringComparison.Ordinal) || f.EndsWith(".jsonl", StringComparison.Ordinal)))
            {
                Assert.DoesNotContain("Hildegard", File.ReadAllText(file));
            }
        }),
    };

    /// <summary>
    /// xUnit passes the array's elements by position, so their order must match the theory's
    /// parameters.
    /// </summary>
    private static object[] Case(string what, Action<TestGame> attack) => new object[] { what, attack };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void A_parents_files_good_and_broken_are_taken_or_named_and_every_kept_clip_is_kind_to_ears(string what, Action<TestGame> attack)
    {
        var dataDir = TestGame.NewDataDir();
        // The folder has to exist before the game is created, because the game reads the folders
        // at start.
        FamilyPlay.CallerFolder(dataDir, "Grandma Zelda", clips: 2);
        using var game = new TestGame(dataDir: dataDir);
        game.OpenFamilyPanel();

        attack(game);

        Assert.False(game.Host.HasQuit, what);
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains("Grandma Zelda", game.Book().Callers.Select(c => c.Name));
        // Grandma Zelda's own clips are measured too, so a case whose file is refused still checks
        // stored sound.
        foreach (var clip in Directory.EnumerateFiles(game.StorePath(), "clip-*.wav", SearchOption.AllDirectories))
        {
            var (lufs, truePeak) = FamilyFiles.Ebur128(clip);
            Assert.True(Math.Abs(lufs - FamilyImport.VoiceLoudnessLufs) <= 1, $"{what}: {lufs} LUFS");
            Assert.True(truePeak <= VoiceClipPreparation.TruePeakCeilingDb, $"{what}: {truePeak} dBTP");
        }
    }

    /// <summary>
    /// At start the folders are read on the worker: the first frame comes before them, the panel
    /// shows "Adding…" for each new one, and they arrive once the worker is done.
    /// </summary>
    [Fact]
    public void The_folders_are_taken_on_the_worker_and_the_panel_shows_each_one_being_added()
    {
        var dataDir = TestGame.NewDataDir();
        FamilyPlay.CallerFolder(dataDir, "Oma", clips: 1);
        FamilyPlay.CallerFolder(dataDir, "Opa", clips: 1);
        // Held work does not run until Release, which makes the state before the import observable
        // without a race.
        var work = BackgroundWork.Held();
        using var game = new TestGame(dataDir: dataDir, work: work);
        game.OpenFamilyPanel();
        Assert.True(game.Book().Importing);
        Assert.Empty(game.Book().Callers);
        Assert.Equal(game.Text(FamilyTexts.Adding), game.Panel().callerButtons[1].Name.Text);
        Assert.True(game.Shown("callers/caller1"));
        // Two folders are waiting, so only buttons 0 and 1 are shown, although the book has no
        // callers yet.
        Assert.False(game.Shown("callers/caller2"));

        // One folder a piece of work: each caller arrives as soon as its own folder is done.
        work.Release();
        // The wait sees the worker finish Oma's folder, and the frame after it brings the result
        // into the game. Opa must still be pending then, so his folder needs a wait and a frame of
        // its own.
        Assert.True(work.WaitForStarted(TimeSpan.FromSeconds(30)));
        game.Frames(1);
        Assert.Equal(new[] { "Oma" }, game.Book().Callers.Select(c => c.Name));
        Assert.Equal("Oma", game.Panel().callerButtons[0].Name.Text);
        Assert.Equal(game.Text(FamilyTexts.Adding), game.Panel().callerButtons[1].Name.Text);
        Assert.True(work.WaitForStarted(TimeSpan.FromSeconds(30)));
        game.Frames(1);
        Assert.False(game.Book().Importing);
        Assert.Equal(new[] { "Oma", "Opa" }, game.Book().Callers.Select(c => c.Name));
        Assert.Equal(2, game.Scheduler().familyCallers.Count);
        Assert.Equal("Opa", game.Panel().callerButtons[1].Name.Text);
    }

    /// <summary>
    /// The refusal is a text key, or null when the clip should be accepted. The count is compared
    /// with the one before the drop: one more if accepted, unchanged if refused.
    /// </summary>
    private static void DropClip(TestGame game, string clip, string? refusal)
    {
        game.Tap("callers/caller0");
        var before = game.Book().Callers[0].Record.Clips.Count;
        game.Drop(clip);
        Assert.Equal(refusal == null ? game.Text(FamilyTexts.Added) : $"{Path.GetFileName(clip)}: {game.Text(refusal)}", game.Message());
        Assert.Equal(before + (refusal == null ? 1 : 0), game.Book().Callers[0].Record.Clips.Count);
    }

    private static string Write(TestGame game, string name)
    {
        var path = Path.Combine(game.Scratch(), name);
        // The content is 2048 zero bytes, so only the file name can tell the game what kind it is;
        // the upper-case ".HEIC" has to be recognised as well.
        File.WriteAllBytes(path, new byte[2048]);
        return path;
    }
}
