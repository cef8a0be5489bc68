/*
 * Drives the log and the analytics file up to their size limit and checks what is left on the
 * disk: a current file and one previous file ending in ".1", both made of whole lines. One test
 * reaches the limit by logging in every frame, another by filling the file beforehand. The other
 * two check that a single huge line is cut and that headless play does not gather lines in memory.
 * Files are read after the world, game or player that writes them is disposed.
 */
using System.Text;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Game.Analytics;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>The log and the analytics file stay within their bounds however long the game runs, in whole lines.</summary>
public class BoundedFileTests
{
    private const long Limit = BoundedFile.DefaultLimitBytes;

    /// <summary>Fills a file with whole lines up to a few bytes short of the limit.</summary>
    private static void FillNearLimit(string path, string line)
    {
        // Stops when two more lines would reach the limit. With a 99-character line, 100 with its
        // line break, the loop ends with more than 100 and at most 200 bytes free. The size is
        // counted in bytes but the line in characters, which agree only for plain ASCII lines such
        // as the one used here.
        var builder = new StringBuilder();
        while (Encoding.UTF8.GetByteCount(builder.ToString()) + 2 * (line.Length + 1) < Limit)
        {
            builder.Append(line).Append('\n');
        }
        File.WriteAllText(path, builder.ToString());
    }

    private static void AssertWholeLines(string path, Func<string, bool> isWhole)
    {
        // Text that ends in a line break splits into its lines and one empty last piece, which the
        // range drops: "a\nb\n" gives "a", "b" and "". An empty file fails at the first check.
        var text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        Assert.All(text.Split('\n')[..^1], line => Assert.True(isWhole(line), $"{path}: a broken line \"{line}\""));
    }

    [Fact]
    public void A_log_that_fills_every_frame_starts_again_at_1_MB_and_keeps_one_previous_file()
    {
        var dir = TestGame.NewDataDir();
        var noisy = new string('n', 900);
        using (var w = new EngineWorld(world => world.Root.AddChild("noisy").AddComponent<Probe>().OnFrameAction = p => p.World.Log.Warning(noisy), dir))
        {
            // 3000 lines of more than 900 bytes make over 2.7 million bytes, so a 1 MB file fills
            // at least twice and the previous file has to be replaced, not only created.
            w.Frames(3000);
        }
        var log = Path.Combine(dir, FileLogSink.FileName);
        var previous = log + ".1";
        Assert.InRange(new FileInfo(log).Length, 1, Limit);
        // A line is well under 2000 bytes, so the file moved aside only when it was nearly full.
        Assert.InRange(new FileInfo(previous).Length, Limit - 2000, Limit);
        Assert.Empty(Directory.GetFiles(dir, FileLogSink.FileName + ".2*"));
        AssertWholeLines(log, l => l.EndsWith("[warning] " + noisy) || l.Contains("[info]"));
        AssertWholeLines(previous, l => l.EndsWith("[warning] " + noisy));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void An_analytics_file_at_its_bound_moves_aside_whole_and_the_next_event_starts_a_new_one()
    {
        var dir = TestGame.NewDataDir();
        var path = Path.Combine(dir, LocalAnalyticsSdk.FileName);
        var old = new EventParameters().Add("level_count", "1").Add("level_name", "Cow");
        FillNearLimit(path, LocalAnalyticsSdk.Line("level_start", old));
        var before = LocalAnalyticsSdk.ReadFile(path).Count;
        using (var game = new TestGame(dataDir: dir))
        {
            game.Frames(1);
            // The call sends a level_start event. That it comes first in the new file, with the
            // previous file's count unchanged, shows that this event caused the move and that none
            // was lost or written twice.
            game.Get<AnimalCall>().CallAnimal(AnimalCall.CallState.Out);
            game.Frames(1);
        }

        var previous = path + ".1";
        Assert.Equal(before, LocalAnalyticsSdk.ReadFile(previous).Count);
        Assert.InRange(new FileInfo(previous).Length, 1, Limit);
        Assert.Equal("level_start", LocalAnalyticsSdk.ReadFile(path).First().Name);
        AssertWholeLines(path, l => l.StartsWith("{\"event\":", StringComparison.Ordinal) && l.EndsWith("]}", StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_log_line_longer_than_a_page_is_cut_so_one_line_cannot_push_the_log_out()
    {
        var dir = TestGame.NewDataDir();
        using (var w = new EngineWorld(dataDir: dir))
        {
            w.World.Log.Warning(new string('x', 100_000) + "\nsecond line");
            w.World.Log.Info("after");
        }
        var lines = File.ReadAllLines(Path.Combine(dir, FileLogSink.FileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[cut]", lines[0]);
        // The 64 characters leave room for what the log puts before the message and for the mark
        // at its end. The line break in the message lies beyond the cut, so two calls give exactly
        // two lines.
        Assert.InRange(lines[0].Length, FileLogSink.MaxLineChars, FileLogSink.MaxLineChars + 64);
        Assert.EndsWith("[info] after", lines[1]);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Headless_play_keeps_no_trace_records_or_log_lines_in_memory_unless_asked()
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        using (var player = new ScenePlayer(new HeadlessOptions { DataDir = dir, Seed = 3 }, GameScene.Build))
        {
            // Ten minutes of an idle phone: calls ring, sounds play, the log and the store are written.
            player.Wait(600);
            Assert.Empty(player.Host.Trace.Lines);
            Assert.Empty(player.Host.Log.Lines);
        }
        // The log file proves that calls did ring in those ten minutes, so the empty lists above
        // do not come from a game in which nothing happened.
        Assert.Contains("In call from ", File.ReadAllText(Path.Combine(dir, FileLogSink.FileName)));
        Directory.Delete(dir, recursive: true);
    }
}
