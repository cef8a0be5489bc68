using System.Diagnostics;
using StbImageSharp;
using ToyPhone.Engine.Media;
using ToyPhone.Engine.Storage;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>The game killed (SIGKILL) in the middle of importing, again and again: the store holds whole callers, old or new, never a broken one.</summary>
public class FamilyKillTests
{
    /// <summary>Twelve kills a test run; FAMILY_KILL_RUNS asks for more when the store's writing changes.</summary>
    private static readonly int Runs = int.TryParse(Environment.GetEnvironmentVariable("FAMILY_KILL_RUNS"), out var runs) && runs > 0 ? runs : 12;

    [Fact]
    public void A_kill_during_imports_leaves_only_whole_callers_in_the_store()
    {
        var files = Directory.CreateTempSubdirectory("toyphone-kill-files-").FullName;
        try
        {
            var script = ImportingScript(files);
            var random = new Random(20);
            var counts = new List<int>();
            for (var run = 0; run < Runs; run++)
            {
                var dataDir = TestGame.NewDataDir();
                try
                {
                    TestGame.AgreeToPrivacy(dataDir);
                    using (var game = ToyPhoneProcess.Start("--headless", "--script", script, "--data-dir", dataDir))
                    {
                        // Long enough for the start and a few imports, short of the script's end.
                        Thread.Sleep(random.Next(700, 5000));
                        Assert.False(game.HasExited, "the script ended before the kill: make it longer");
                        Process.GetProcessById(game.Id).Kill();
                    }
                    var whole = AssertWhole(Path.Combine(dataDir, FamilyBook.StoreFolderName));
                    using var after = new TestGame(dataDir: dataDir);
                    after.Frames(1);
                    Assert.Equal(whole, after.Book().Callers.Count);
                    if (Directory.Exists(after.StorePath()))
                    {
                        Assert.DoesNotContain(Directory.EnumerateDirectories(after.StorePath()), d => Path.GetFileName(d).StartsWith('.'));
                    }
                    counts.Add(whole);
                }
                finally
                {
                    Directory.Delete(dataDir, recursive: true);
                }
            }
            // Most kills fall in the middle of the imports, not before the first or after the last.
            Assert.True(counts.Count(c => c > 0) >= Runs / 2, string.Join(", ", counts));
        }
        finally
        {
            Directory.Delete(files, recursive: true);
        }
    }

    /// <summary>Every entry's record reads, and every file it names is a whole picture or clip; returns how many callers there are.</summary>
    internal static int AssertWhole(string store)
    {
        var entries = new FolderStore(store).Open();
        foreach (var entry in entries)
        {
            var record = FamilyCallerRecord.FromJson(File.ReadAllBytes(entry.File(FamilyCallerRecord.FileName)));
            Assert.NotNull(record);
            Assert.Equal(FamilyImport.PortraitSize, ImageResult.FromMemory(File.ReadAllBytes(entry.File(record.PortraitName))).Width);
            Assert.Equal(FamilyImport.ButtonSize, ImageResult.FromMemory(File.ReadAllBytes(entry.File(record.ButtonName))).Width);
            foreach (var clip in record.Clips)
            {
                Assert.Equal(clip.Seconds, WavCodec.Decode(File.ReadAllBytes(entry.File(clip.File))).Seconds, 0.001);
            }
        }
        return entries.Count;
    }

    /// <summary>Through the gate, eleven new callers, then the first caller's photo given again and again: a new version of it each time.</summary>
    private static string ImportingScript(string folder)
    {
        var lines = new List<string> { "frames 1", "tap settingsBtn", "tap familyBtn" };
        lines.Add("answer");
        var clip = FamilyFiles.Wav(Path.Combine(folder, "hello.wav"), FamilyFiles.Tone(8, 0.2f));
        for (var i = 0; i < 11; i++)
        {
            var photo = FamilyFiles.Png(Path.Combine(folder, $"caller{i}.png"), 900, 700, 0xFF00FF00 + (uint)i, 0xFF0000FF);
            lines.Add($"drop {photo} {clip}");
            lines.Add($"tap callers/caller{i}");
        }
        lines.Add("tap callers/caller0");
        var again = FamilyFiles.Png(Path.Combine(folder, "again.png"), 900, 700);
        for (var i = 0; i < 400; i++)
        {
            lines.Add($"drop {again}");
        }
        var script = Path.Combine(folder, "import.txt");
        File.WriteAllLines(script, lines);
        return script;
    }
}
