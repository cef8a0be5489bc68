/*
 * Pins how messages come out in a log file and how the log copes with a sink that calls back into
 * it. The file tests go through LoggedLines, which logs inside a live EngineWorld, disposes it and
 * reads the file back. The nested-logging test uses a bare EngineLog with two sinks instead, and
 * the order in which they are added decides the expected order of lines.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>What reaches the log file: one line a message, numbers as written, nothing lost to the kept buffers.</summary>
public class LogLineTests
{
    private static string[] LoggedLines(Action<EngineLog> log)
    {
        var dir = TestGame.NewDataDir();
        // The world is disposed at the end of this block, before the file is read and its folder
        // deleted, so the log must be complete on disk by then.
        using (var w = new EngineWorld(dataDir: dir))
        {
            log(w.World.Log);
        }
        var lines = File.ReadAllLines(Path.Combine(dir, FileLogSink.FileName));
        Directory.Delete(dir, recursive: true);
        return lines;
    }

    [Theory]
    [InlineData("a\r\nb", "a b")]
    [InlineData("a\rb\nc", "a b c")]
    [InlineData("a\u2028b\u2029c\u0085d\fe", "a b c d e")]
    [InlineData("a\n\nb", "a  b")]
    public void Every_line_end_in_a_message_becomes_a_space(string text, string written)
    {
        var lines = LoggedLines(log => log.Info(text));
        Assert.EndsWith("[info] " + written, Assert.Single(lines));
    }

    [Fact]
    public void Interpolated_lines_write_numbers_as_written_and_keep_texts_longer_than_the_buffer_whole()
    {
        var name = "cow";
        // Two copies and the bar make a message of 6001 characters; the short line after it shows
        // that nothing of it carries over.
        var longer = new string('y', 3000);
        var lines = LoggedLines(log =>
        {
            log.Info($"In call from {name}, {1.5f} {-3} {12345678901L} {0.25:0.0}");
            log.Warning($"{longer}|{longer}");
            log.Error($"after {name}");
        });

        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] In call from cow, 1.5 -3 12345678901 0.3", lines[0]);
        Assert.EndsWith($"[warning] {longer}|{longer}", lines[1]);
        Assert.EndsWith("[error] after cow", lines[2]);
    }

    [Fact]
    public void A_sink_that_logs_while_a_line_is_written_does_not_spoil_either_line()
    {
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        // Added first, so its nested line reaches the memory sink while the outer one is still
        // being handed round.
        log.AddSink(new EchoingSink(log));
        log.AddSink(memory);

        var n = 7;
        log.Info($"first {n}");

        Assert.Equal(new[] { "echo of first 7", "first 7" }, memory.Lines.Select(l => l.Text));
    }

    /// <summary>Logs a line of its own for every line it gets, as a sink that reports its own trouble would.</summary>
    private sealed class EchoingSink(EngineLog log) : ILogSink
    {
        private bool _inside;

        public void Write(LogLevel level, ReadOnlySpan<char> text)
        {
            // The sink receives its own echo too; without this guard each echo would log another
            // without end.
            if (_inside)
            {
                return;
            }
            _inside = true;
            var copy = text.ToString();
            log.Info($"echo of {copy}");
            _inside = false;
        }
    }
}
