namespace ToyPhone.Engine.Logging;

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
