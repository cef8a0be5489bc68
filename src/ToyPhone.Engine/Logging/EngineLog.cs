namespace ToyPhone.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>
/// Where log lines go. A sink should not throw; the log guards against one that does. The text
/// lives only for the call: a sink that keeps it makes a string of it.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, ReadOnlySpan<char> text);
}

/// <summary>
/// The engine log: fixed texts of the game at information, warning and error level. Writing a
/// line never throws: the game logs from its failure paths, so a log that failed would turn a
/// small trouble (a full disk) into a crash.
/// </summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Information, text);

    /// <summary>An interpolated line, laid out without allocating.</summary>
    public void Info(ref LogText text) => Write(LogLevel.Information, ref text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Warning(ref LogText text) => Write(LogLevel.Warning, ref text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Error(ref LogText text) => Write(LogLevel.Error, ref text);

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        for (var i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i].Write(level, text);
            }
            catch (Exception)
            {
                // A sink that throws loses this line; the other sinks still get it.
            }
        }
    }

    private void Write(LogLevel level, ref LogText text)
    {
        try
        {
            Write(level, text.Text);
        }
        finally
        {
            text.Release();
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Write(LogLevel level, ReadOnlySpan<char> text) => Lines.Add((level, text.ToString()));
}

/// <summary>Counts the lines of each level, keeping none of them: for long runs that report totals.</summary>
public sealed class CountingLogSink : ILogSink
{
    public long Information { get; private set; }
    public long Warnings { get; private set; }
    public long Errors { get; private set; }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        switch (level)
        {
            case LogLevel.Information: Information++; break;
            case LogLevel.Warning: Warnings++; break;
            default: Errors++; break;
        }
    }
}

/// <summary>
/// Writes lines to a text writer such as standard error. A writer that fails (a closed pipe)
/// loses the line; the sink stops trying after the first failure, as there is nowhere to say so.
/// </summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly Func<DateTime>? _clock;
    private readonly LogLineBuilder _line = new();
    private bool _failed;

    public TextLogSink(TextWriter writer, Func<DateTime>? clock = null)
    {
        _writer = writer;
        _clock = clock;
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_line)
        {
            if (_failed)
            {
                return;
            }
            try
            {
                _writer.Write(_line.Build(level, text, _clock, int.MaxValue, oneLine: false));
                _writer.WriteLine();
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
            {
                _failed = true;
            }
        }
    }
}

/// <summary>
/// The log file of the data folder, bounded: it starts again at 1 MB and keeps the previous
/// file as "NAME.1". A line that cannot be written is dropped; the first failure is said once on
/// standard error, and writing resumes by itself when the cause goes away.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "toyphone.log";

    /// <summary>Longer lines are cut: one runaway line must not push the whole log out.</summary>
    public const int MaxLineChars = 8 * 1024;

    private readonly BoundedFile _file;
    private readonly Func<DateTime>? _clock;
    private readonly LogLineBuilder _line = new();

    public FileLogSink(string path, Func<DateTime>? clock = null, TextWriter? complaints = null, long limitBytes = BoundedFile.DefaultLimitBytes)
    {
        _clock = clock;
        _file = new BoundedFile(path, limitBytes, flushToDisk: false, complaints ?? Console.Error, "log lines");
    }

    public string Path => _file.Path;

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        // Lines may come from more than one thread; each goes to the file whole.
        lock (_line)
        {
            _file.TryAppendLine(_line.Build(level, text, _clock, MaxLineChars, oneLine: true));
        }
    }

    public void Dispose() => _file.Dispose();
}
