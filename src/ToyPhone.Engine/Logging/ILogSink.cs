namespace ToyPhone.Engine.Logging;

/// <summary>
/// Where log lines go. A sink should not throw; the log guards against one that does. The text
/// lives only for the call: a sink that keeps it makes a string of it.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, ReadOnlySpan<char> text);
}
