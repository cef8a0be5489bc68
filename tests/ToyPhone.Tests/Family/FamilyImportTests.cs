/*
 * Drives a headless-style test game with input it must refuse: damaged or unsuitable files,
 * unusable folder names, an empty typed name and a full disk. A test builds a data folder with one
 * good caller, starts the game on it, then compares a snapshot of the store from before the bad
 * step with one from after. The panel's message, the log, the caller book and the scheduler's own
 * list are checked too, since they could disagree. The table of bad drops holds functions that
 * make the files, and the small helpers at the end build files whose single flaw is the one under
 * test.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Media;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>
/// Bad input on the Family panel: each case gives its message and one line in the log, and
/// leaves the store and the other callers as they were.
/// </summary>
public class FamilyImportTests
{
    /// <summary>
    /// Only the start of the log line is matched, so what follows it may differ from case to case.
    /// </summary>
    private const string Refused = "A family file or name was refused";

    /// <summary>
    /// Rows carry functions, not files: nothing is written until the test calls them with its own
    /// scratch folder. The numbers sit just past a limit: 8000 × 601 bytes at 8000 one-byte samples
    /// a second last 601 seconds, and 8000 × 5001 is 40,008,000 pixels. For the sixth clip, the
    /// caller starts with two and the row drops four more.
    /// </summary>
    public static IEnumerable<object[]> BadDrops() => new[]
    {
        Case("a text file named .png", FamilyTexts.For(MediaProblem.NotWhatItsNameSays), false, d => Write(d, "photo.png", "not a picture"u8.ToArray())),
        Case("a photo named .wav", FamilyTexts.For(MediaProblem.NotWhatItsNameSays), true, d => FamilyFiles.Png(Path.Combine(d, "hello.wav"))),
        Case("a truncated PNG", FamilyTexts.For(MediaProblem.Truncated), false, d => FamilyFiles.CutShort(FamilyFiles.Png(Path.Combine(d, "photo.png"), 300, 300))),
        Case("a truncated WAV", FamilyTexts.For(MediaProblem.Truncated), true, d => Write(d, "hello.wav", FamilyFiles.WavBytes(new byte[8000], 8000, 16, 1, 1, 80000))),
        Case("an empty JPEG", FamilyTexts.For(MediaProblem.Empty), false, d => Write(d, "photo.jpg", Array.Empty<byte>())),
        Case("an empty MP3", FamilyTexts.For(MediaProblem.Empty), true, d => Write(d, "hello.mp3", Array.Empty<byte>())),
        Case("a file over 50 MB", FamilyTexts.For(MediaProblem.FileTooLarge), true, d => Sized(Path.Combine(d, "hello.wav"), MediaLimits.MaxFileBytes + 1)),
        Case("a sound over 10 minutes", FamilyTexts.For(MediaProblem.SoundTooLong), true, d => Write(d, "hello.wav", FamilyFiles.WavBytes(new byte[8000 * 601], 8000, 8, 1, 1, 8000 * 601))),
        Case("a photo over 40 megapixels", FamilyTexts.For(MediaProblem.PictureTooLarge), false, d => GreyPng(Path.Combine(d, "photo.png"), 8000, 5001)),
        Case("a silent clip", FamilyTexts.For(MediaProblem.Silent), true, d => FamilyFiles.Wav(Path.Combine(d, "hello.wav"), new float[44100])),
        Case("a file of another kind", FamilyTexts.For(MediaProblem.UnknownKind), true, d => Write(d, "hello.txt", "hi"u8.ToArray())),
        Case("a file that is not there", FamilyTexts.For(MediaProblem.Unreadable), true, d => Path.Combine(d, "gone.wav")),
        Case("a folder named like a photo", FamilyTexts.For(MediaProblem.Unreadable), false, d => Directory.CreateDirectory(Path.Combine(d, "album.jpg")).FullName),
        Case("two photos at once", FamilyTexts.TwoPhotos, false, d => FamilyFiles.Png(Path.Combine(d, "a.png")), d => FamilyFiles.Png(Path.Combine(d, "b.png"))),
        Case("clips with nobody selected", FamilyTexts.NoPhoto, false, d => FamilyFiles.Clip(Path.Combine(d, "hello.wav"))),
        Case("a sixth clip", FamilyTexts.TooManyClips, true, d => FamilyFiles.Clip(Path.Combine(d, "a.wav")), d => FamilyFiles.Clip(Path.Combine(d, "b.wav")),
            d => FamilyFiles.Clip(Path.Combine(d, "c.wav")), d => FamilyFiles.Clip(Path.Combine(d, "e.wav"))),
        Case("a WAV with a chunk of about 4 GB", FamilyTexts.For(MediaProblem.Truncated), true, d => FamilyFiles.OversizedChunkWav(Path.Combine(d, "hello.wav"))),
        Case("the first half of a JPEG", FamilyTexts.For(MediaProblem.Truncated), false, d => FamilyFiles.CutShort(FamilyFiles.Jpeg(Path.Combine(d, "photo.jpg"), 300, 300))),
        Case("a JPEG without its scans", FamilyTexts.For(MediaProblem.Truncated), false, d => FamilyFiles.JpegWithoutScans(Path.Combine(d, "photo.jpg"))),
        Case("a PNG without its end", FamilyTexts.For(MediaProblem.Truncated), false, d => FamilyFiles.CutShort(FamilyFiles.Png(Path.Combine(d, "photo.png")), 0.97)),
        Case("a PNG with a wrong checksum", FamilyTexts.For(MediaProblem.Truncated), false, d => FamilyFiles.PngWithBadChecksum(Path.Combine(d, "photo.png"))),
        Case("the first half of an MP3", FamilyTexts.For(MediaProblem.Truncated), true, d => FamilyFiles.CutShort(FamilyFiles.Mp3(d, "hello.mp3"))),
        Case("the first half of an Ogg", FamilyTexts.For(MediaProblem.Truncated), true, d => FamilyFiles.CutShort(FamilyFiles.Ogg(Path.Combine(d, "hello.ogg")))),
        Case("a good photo with a broken clip", FamilyTexts.For(MediaProblem.Truncated), false, d => FamilyFiles.Png(Path.Combine(d, "New One.png")),
            d => Write(d, "hello.wav", FamilyFiles.WavBytes(new byte[100], 8000, 16, 1, 1, 5000))),
    };

    /// <summary>
    /// The order here must match the parameters of the theory that reads the rows. The functions
    /// stay together as one array element, so a row may drop one file or several.
    /// </summary>
    private static object[] Case(string what, string message, bool selectCaller, params Func<string, string>[] files) => new object[] { what, message, selectCaller, files };

    /// <summary>
    /// Runs each row against a fresh game, so no refusal can influence the next. The row's message
    /// is a text key, which the game turns into the words on the panel.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDrops))]
    public void A_bad_drop_says_why_in_one_log_line_and_changes_nothing(string what, string message, bool selectCaller, Func<string, string>[] files)
    {
        using var game = GameWithOneCaller();
        game.OpenFamilyPanel();
        // A good clip dropped with nobody selected is answered with NoPhoto, so rows that test a
        // lone clip for another reason select the caller first.
        if (selectCaller)
        {
            game.Tap("callers/caller0");
        }
        // Taken after the panel is open and the caller chosen, so that just the drop lies between
        // the two snapshots.
        var store = FamilyFiles.Snapshot(game.StorePath());
        var scratch = game.Scratch();

        // ToArray makes the files once, now. Left lazy, the query would make them again when the
        // names are compared below.
        var dropped = files.Select(make => make(scratch)).ToArray();
        game.Drop(dropped);

        // A problem of one file names it, so that a grown-up knows which to fix.
        var text = game.Text(message);
        // Keys are compared here, not shown words. A MediaProblem must read like "photo.png: ..."
        // with the name of one of the dropped files, while a message about the drop as a whole,
        // such as TwoPhotos, must stand alone.
        var aboutAFile = Enum.GetValues<MediaProblem>().Any(p => FamilyTexts.For(p) == message);
        Assert.True(aboutAFile ? dropped.Any(d => game.Message() == $"{Path.GetFileName(d)}: {text}") : game.Message() == text, $"{what}: \"{game.Message()}\"");
        // One warning for the whole drop, even when it holds four files.
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Warning && l.Text.StartsWith(Refused, StringComparison.Ordinal));
        Assert.Equal(store, FamilyFiles.Snapshot(game.StorePath()));
        Assert.Equal(new[] { "Grandma Zelda" }, game.Book().Callers.Select(c => c.Name));
        // The scheduler keeps its own list of family callers, so an unchanged book alone would not
        // prove that nobody was added there.
        Assert.Single(game.Scheduler().familyCallers);
        Assert.False(game.Host.HasQuit);
    }

    /// <summary>
    /// The bad name comes from a folder already on the disk when the game starts, not from typing.
    /// Linux allows a backslash or a colon in a folder name; on Windows a backslash would separate
    /// two folders.
    /// </summary>
    [Theory]
    [InlineData("   ", FamilyTexts.NameEmpty)]
    [InlineData("Great Great Grandma Rosalind", FamilyTexts.NameTooLong)]
    [InlineData("Mum\\Dad", FamilyTexts.NameSeparator)]
    [InlineData("Papa:Paul", FamilyTexts.NameSeparator)]
    public void A_family_folder_with_a_name_that_cannot_be_taken_is_said_on_the_panel_and_taken_no_further(string name, string message)
    {
        using var game = GameWithOneCaller(extraFolder: name);
        var store = FamilyFiles.Snapshot(game.StorePath());
        game.OpenFamilyPanel();
        Assert.Equal($"{name}: {game.Text(message)}", game.Message());
        Assert.Equal(store, FamilyFiles.Snapshot(game.StorePath()));
        Assert.Equal(new[] { "Grandma Zelda" }, game.Book().Callers.Select(c => c.Name));

        // The folder is said once, when it is refused; its fingerprint is remembered, and until
        // its files change it is neither read nor logged again, though the panel still names it.
        var warnings = game.LogLines.Count(l => l.Text.StartsWith(Refused, StringComparison.Ordinal));
        Assert.Equal(1, warnings);
        // A good photo changes the family while the refused folder is still there. The warning
        // count must not move, which shows that adding a caller does not log the old refusal
        // again.
        game.Drop(FamilyFiles.Png(Path.Combine(game.Scratch(), "Opa.png")));
        Assert.Equal(game.Text(FamilyTexts.Added), game.Message());
        Assert.Equal(warnings, game.LogLines.Count(l => l.Text.StartsWith(Refused, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_typed_on_the_panel_renames_the_caller_and_an_empty_one_is_refused()
    {
        using var game = GameWithOneCaller();
        game.OpenFamilyPanel();
        game.Tap("callers/caller0");
        game.Tap("renameBtn");
        // Enter with nothing typed gives an empty name, so this also shows that the old name is
        // not submitted in its place.
        game.Player.Key(ToyPhone.Engine.Input.Key.Enter);
        Assert.Equal(game.Text(FamilyTexts.NameEmpty), game.Message());
        Assert.Equal("Grandma Zelda", game.Book().Callers[0].Name);

        game.Tap("renameBtn");
        foreach (var key in "oma rosi")
        {
            // Letter keys are named by their capitals, so 'o' is parsed as Key.O; a space has no
            // such name and is mapped by hand.
            game.Player.Key(key == ' ' ? ToyPhone.Engine.Input.Key.Space : Enum.Parse<ToyPhone.Engine.Input.Key>(char.ToUpperInvariant(key).ToString()));
        }
        game.Player.Key(ToyPhone.Engine.Input.Key.Enter);
        Assert.Equal(game.Text(FamilyTexts.Saved), game.Message());
        // The keys were pressed without Shift, so the capitals come from the game: "oma rosi" is
        // kept as "Oma Rosi".
        Assert.Equal("Oma Rosi", game.Book().Callers[0].Name);
        Assert.Equal("Oma Rosi", game.Scheduler().familyCallers[0].displayName);
        // Renaming must carry over the two clips the caller started with.
        Assert.Equal(2, game.Book().Callers[0].Record.Clips.Count);
    }

    /// <summary>
    /// Shows that a failed import leaves nothing behind, and that the same drop works once there is
    /// room.
    /// </summary>
    [SmallDiskFact]
    public void On_a_full_disk_a_drop_says_so_and_leaves_the_store_as_it_was()
    {
        using var disk = new SmallDisk(2048);
        var dataDir = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(dataDir);
        // The files to drop live in the system's temporary folder, not on the small disk, so
        // filling that disk leaves them readable.
        var files = Directory.CreateTempSubdirectory("toyphone-family-files-").FullName;
        try
        {
            FamilyPlay.CallerFolder(dataDir, "Grandma Zelda", clips: 1);
            using var game = new TestGame(dataDir: dataDir);
            game.OpenFamilyPanel();
            var store = FamilyFiles.Snapshot(game.StorePath());
            var photo = FamilyFiles.Png(Path.Combine(files, "New One.png"), 900, 900);
            var clip = FamilyFiles.Wav(Path.Combine(files, "long.wav"), FamilyFiles.Tone(15, 0.3f));
            // Filled only after the game has started and both files are made; otherwise the setup
            // could fail instead of the import.
            disk.Fill();

            game.Drop(photo, clip);

            // Unlike the other media problems tested above, this one is expected without a file
            // name, as the disk is at fault and not a file.
            Assert.Equal(game.Text(FamilyTexts.For(MediaProblem.DiskFull)), game.Message());
            Assert.Equal(store, FamilyFiles.Snapshot(game.StorePath()));
            Assert.DoesNotContain(Directory.EnumerateDirectories(game.StorePath()), d => Path.GetFileName(d).StartsWith('.'));
            Assert.Single(game.Book().Callers);
            // Repeating the very same drop proves that the files were good and that the failure
            // did not block later imports.
            disk.Free();
            game.Drop(photo, clip);
            Assert.Equal(game.Text(FamilyTexts.Added), game.Message());
            Assert.Equal(2, game.Book().Callers.Count);
        }
        finally
        {
            // The game is disposed on leaving the try block, before this runs; the disk holding
            // its data goes last, at the end of the method.
            Directory.Delete(files, recursive: true);
        }
    }

    /// <summary>
    /// The folders are written before the game is built, because it reads them at its start. The
    /// test that receives the game must dispose it.
    /// </summary>
    private static TestGame GameWithOneCaller(string? extraFolder = null)
    {
        var dataDir = TestGame.NewDataDir();
        FamilyPlay.CallerFolder(dataDir, "Grandma Zelda", clips: 2);
        if (extraFolder != null)
        {
            FamilyPlay.CallerFolder(dataDir, extraFolder, clips: 1);
        }
        var game = new TestGame(dataDir: dataDir);
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Returns the path so that a row can use the call directly as its file-making function.
    /// </summary>
    private static string Write(string folder, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The header announces length - 44 bytes of sound, 44 being the size of a plain WAV header,
    /// and SetLength then stretches the file to match. Header and size agree, so the file is too
    /// large without also being cut short.
    /// </summary>
    private static string Sized(string path, long length)
    {
        using var file = File.Create(path);
        file.Write(FamilyFiles.WavBytes(Array.Empty<byte>(), 8000, 16, 1, 1, length - 44));
        file.SetLength(length);
        return path;
    }

    /// <summary>A plain grey PNG, small on the disk however many pixels it has.</summary>
    private static string GreyPng(string path, int width, int height)
    {
        using var file = File.Create(path);
        // Grey needs one byte a pixel, so the buffer is exactly width × height; its zeros compress
        // to very little.
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[width * height], width, height, StbImageWriteSharp.ColorComponents.Grey, file);
        return path;
    }
}
