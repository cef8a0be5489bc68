/*
 * Grades log lines by severity.
 */
namespace ToyPhone.Engine.Logging;

public enum LogLevel
{
    Information,
    Warning,
    /// <summary>
    /// EngineLog.LevelName and CountingLogSink treat any unlisted value as this.
    /// </summary>
    Error,
}
