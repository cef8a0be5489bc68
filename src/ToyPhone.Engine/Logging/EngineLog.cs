namespace ToyPhone.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>The engine log: fixed texts of the game at information, warning and error level.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Information, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        foreach (var sink in _sinks)
        {
            sink.Write(level, text);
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

    public void Write(LogLevel level, string text) => Lines.Add((level, text));
}

/// <summary>Writes lines to a text writer such as standard error or the log file.</summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly Func<DateTime>? _clock;

    public TextLogSink(TextWriter writer, Func<DateTime>? clock = null)
    {
        _writer = writer;
        _clock = clock;
    }

    public void Write(LogLevel level, string text)
    {
        var stamp = _clock == null ? "" : _clock().ToString("yyyy-MM-ddTHH:mm:ss.fffZ") + " ";
        _writer.WriteLine($"{stamp}[{EngineLog.LevelName(level)}] {text}");
        _writer.Flush();
    }
}
