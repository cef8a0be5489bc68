namespace ToyPhone.Engine.Logging;

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void Write(LogLevel level, ReadOnlySpan<char> text) => Lines.Add((level, text.ToString()));
}
