using ToyPhone.Engine.Logging;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Family;

/// <summary>
/// Good photos and clips (an Ogg Opus voice message among them) damaged at random (seeded: the same damage every run) and handed to the
/// real game, dropped on the panel and left in the family folder: whatever the damage, the file
/// is taken or refused with a message, nothing escapes as an error, and the caller that was
/// there before stays as it was.
/// </summary>
public sealed class FamilyFuzzTests : IDisposable
{
    /// <summary>Mutations of each of the five kinds; FAMILY_FUZZ_RUNS asks for more when a decoder changes.</summary>
    private static readonly int PerKind = int.TryParse(Environment.GetEnvironmentVariable("FAMILY_FUZZ_RUNS"), out var runs) && runs > 0 ? runs : 60;

    private readonly string _fixtures = Directory.CreateTempSubdirectory("toyphone-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_fixtures, recursive: true);

    /// <summary>Small good files of every kind the game takes.</summary>
    private Dictionary<string, byte[]> Fixtures() => new()
    {
        ["photo.png"] = File.ReadAllBytes(FamilyFiles.Png(Path.Combine(_fixtures, "photo.png"), 40, 30)),
        ["photo.jpg"] = File.ReadAllBytes(FamilyFiles.Jpeg(Path.Combine(_fixtures, "photo.jpg"), 40, 30, orientation: 6)),
        ["hello.wav"] = File.ReadAllBytes(FamilyFiles.Wav(Path.Combine(_fixtures, "hello.wav"), FamilyFiles.Tone(0.3, 0.3f, rate: 8000, silenceBefore: 0.05), rate: 8000)),
        ["hello.mp3"] = File.ReadAllBytes(FamilyFiles.Mp3(_fixtures, "hello.mp3")),
        ["hello.ogg"] = File.ReadAllBytes(FamilyFiles.Ogg(Path.Combine(_fixtures, "hello.ogg"))),
        ["voice.ogg"] = File.ReadAllBytes(FamilyFiles.Opus(Path.Combine(_fixtures, "voice.ogg"))),
    };

    private static readonly byte[][] Extremes = { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, new byte[4], new byte[] { 0, 0, 0, 0x80 } };

    /// <summary>One of the ways files get damaged: bytes changed, sizes made huge or zero, cut, doubled or shifted.</summary>
    internal static byte[] Mutate(byte[] good, Random random)
    {
        var bytes = good.ToList();
        var changes = random.Next(1, 4);
        for (var c = 0; c < changes && bytes.Count > 16; c++)
        {
            // Headers hold the sizes: most damage goes to the first bytes.
            var at = random.Next(2) == 0 ? random.Next(Math.Min(bytes.Count, 128)) : random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // A 32-bit size at its largest, its largest signed, zero, or its sign bit alone.
                    var extreme = Extremes[random.Next(Extremes.Length)];
                    for (var i = 0; i < 4 && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = extreme[i];
                    }
                    break;
                case 2:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 3:
                    bytes.InsertRange(at, bytes.Skip(at).Take(random.Next(1, 200)).ToList());
                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 64)));
                    break;
                default:
                    for (var i = 0; i < random.Next(1, 16) && at + i < bytes.Count; i++)
                    {
                        bytes[at + i] = (byte)random.Next(256);
                    }
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Damaged_files_dropped_or_in_folders_are_taken_or_refused_and_spoil_nothing_else()
    {
        var dataDir = TestGame.NewDataDir();
        FamilyPlay.CallerFolder(dataDir, "Grandma Zelda", clips: 2);
        var fixtures = Fixtures();
        var random = new Random(32);
        using var game = new TestGame(dataDir: dataDir);
        game.OpenFamilyPanel();
        var scratch = game.Scratch();
        game.Drop(FamilyFiles.Png(Path.Combine(scratch, "Target.png")));
        Assert.Equal("Target", game.Panel().Selected?.Name);
        var zelda = game.Book().Callers.Single(c => c.Name == "Grandma Zelda");
        var kept = FamilyFiles.Snapshot(zelda.Entry.Path);

        var outcomes = new Dictionary<string, int>();
        foreach (var (name, good) in fixtures)
        {
            for (var run = 0; run < PerKind; run++)
            {
                var path = Path.Combine(scratch, $"{run}-{name}");
                File.WriteAllBytes(path, Mutate(good, random));
                game.Drop(path);
                var outcome = game.Message();
                outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
                // A damaged clip that was taken is let go again, so that the next one is tried too.
                if (game.Panel().Selected is { Record.Clips.Count: > 0 } target)
                {
                    game.Book().RemoveClip(target, 0);
                }
                File.Delete(path);
            }
        }

        // A folder of damaged files between two good ones, read at the next start.
        for (var f = 0; f < 3; f++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(dataDir, "family", $"Damaged {f}")).FullName;
            foreach (var (name, good) in fixtures.Where(x => x.Key != "photo.jpg"))
            {
                File.WriteAllBytes(Path.Combine(folder, name), Mutate(good, random));
            }
        }
        FamilyPlay.CallerFolder(dataDir, "Zz Last", clips: 1);
        using var again = new TestGame(dataDir: dataDir);
        again.Frames(2);

        foreach (var run in new[] { game, again })
        {
            Assert.DoesNotContain(run.LogLines, l => l.Level == LogLevel.Error);
            Assert.False(run.Host.HasQuit);
        }
        Assert.Equal(kept, FamilyFiles.Snapshot(zelda.Entry.Path));
        Assert.Contains("Grandma Zelda", again.Book().Callers.Select(c => c.Name));
        Assert.Contains("Zz Last", again.Book().Callers.Select(c => c.Name));
        // Most damage is found; some (a changed sample, a changed pixel) leaves a good file.
        Assert.True(outcomes.Count > 1, string.Join(", ", outcomes));
    }
}
