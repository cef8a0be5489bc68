namespace ToyPhone.Engine.Logging;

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
