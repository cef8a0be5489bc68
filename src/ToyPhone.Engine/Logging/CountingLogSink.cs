namespace ToyPhone.Engine.Logging;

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
