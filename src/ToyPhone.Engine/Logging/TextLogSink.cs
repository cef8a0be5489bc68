namespace ToyPhone.Engine.Logging;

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
