using System.Text;
using System.Text.Json;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Game.Analytics;

/// <summary>One event as the analytics service received it.</summary>
public sealed record RecordedEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters);

/// <summary>
/// Stands in for the analytics service: it sends nothing anywhere. Each event is kept in memory
/// and, when the game has a data folder, appended as one JSON line to analytics.jsonl there and
/// flushed at once, so a crash loses at most the line being written.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";
    private readonly EngineLog _log;
    private readonly List<RecordedEvent> _events = new();
    private bool _warned;

    public LocalAnalyticsSdk(string? dataDir, EngineLog log)
    {
        _log = log;
        FilePath = dataDir == null ? null : Path.Combine(dataDir, FileName);
    }

    /// <summary>The file the events go to; null when they are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Every event reported in this run, in order.</summary>
    public IReadOnlyList<RecordedEvent> Events => _events;

    public void ReportEvent(string eventName, EventParameters parameters)
    {
        _events.Add(new RecordedEvent(eventName, parameters.ToArray()));
        if (FilePath != null)
        {
            Append(Line(eventName, parameters));
        }
    }

    /// <summary>The JSON line of one event: {"event":NAME,"params":[[KEY,VALUE],...]}.</summary>
    public static string Line(string eventName, EventParameters parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("event", eventName);
            parameters.WriteTo(w, "params");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Reads the events of an analytics file. A line that is not a whole event, such as a last
    /// line torn by a crash, is skipped.
    /// </summary>
    public static List<RecordedEvent> ReadFile(string path)
    {
        var events = new List<RecordedEvent>();
        if (!File.Exists(path))
        {
            return events;
        }
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            if (TryParse(line, out var recorded))
            {
                events.Add(recorded);
            }
        }
        return events;
    }

    private static bool TryParse(string line, out RecordedEvent recorded)
    {
        recorded = null!;
        if (string.IsNullOrWhiteSpace(line))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("event", out var name) || name.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("params", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return false;
            }
            var parameters = new List<KeyValuePair<string, object>>();
            foreach (var pair in list.EnumerateArray())
            {
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair[0].ValueKind != JsonValueKind.String)
                {
                    return false;
                }
                var value = pair[1];
                object boxed;
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
                {
                    boxed = number;
                }
                else if (value.ValueKind == JsonValueKind.String)
                {
                    boxed = value.GetString()!;
                }
                else
                {
                    return false;
                }
                parameters.Add(new(pair[0].GetString()!, boxed));
            }
            recorded = new RecordedEvent(name.GetString()!, parameters);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void Append(string line)
    {
        try
        {
            using var stream = new FileStream(FilePath!, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            var text = line + "\n";
            // A line torn by a crash has no newline after it: start the next event on a line of its own.
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    text = "\n" + text;
                }
            }
            stream.Seek(0, SeekOrigin.End);
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The service never fails its caller; say once that the file cannot be written.
            if (!_warned)
            {
                _warned = true;
                _log.Warning($"Could not write analytics to {FilePath}: {e.Message}");
            }
        }
    }
}
