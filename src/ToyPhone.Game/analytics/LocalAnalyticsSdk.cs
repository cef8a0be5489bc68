using System.Buffers;
using System.Text;
using System.Text.Json;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Game.Analytics;

/// <summary>One event as the analytics service received it.</summary>
public sealed record RecordedEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters);

/// <summary>
/// Stands in for the analytics service: it sends nothing anywhere. When the game has a data
/// folder, each event is appended as one JSON line to analytics.jsonl there, handed to the system
/// at once, so that a crash of the game loses at most the line being written; without one, the
/// events are kept in memory. The file is bounded: past 1 MB it becomes analytics.jsonl.1 and a
/// new one starts, both of whole lines. Writing an event allocates nothing once warmed up.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The file starts again past this size, keeping the previous one as "analytics.jsonl.1".</summary>
    public const long LimitBytes = BoundedFile.DefaultLimitBytes;

    /// <summary>The events kept in memory: the most recent ones, so that a long run does not grow.</summary>
    public const int MaxEventsInMemory = 1000;

    private readonly EngineLog _log;
    private readonly List<RecordedEvent> _events = new();
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _json;
    private BoundedFile? _file;
    private bool _warned;

    public LocalAnalyticsSdk(string? dataDir, EngineLog log)
    {
        _log = log;
        FilePath = dataDir == null ? null : Path.Combine(dataDir, FileName);
    }

    /// <summary>The file the events go to; null when they are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// The events reported in this run without a data folder, in order: all of them, or the most
    /// recent 1000 to 2000 in a long run. With a folder they are in its file (<see cref="ReadFile"/>).
    /// </summary>
    public IReadOnlyList<RecordedEvent> Events => _events;

    public void ReportEvent(string eventName, EventParameters parameters)
    {
        if (FilePath == null)
        {
            if (_events.Count >= 2 * MaxEventsInMemory)
            {
                _events.RemoveRange(0, _events.Count - MaxEventsInMemory);
            }
            _events.Add(new RecordedEvent(eventName, parameters.ToArray()));
            return;
        }
        _line.ResetWrittenCount();
        if (_json == null)
        {
            _json = new Utf8JsonWriter(_line);
        }
        else
        {
            _json.Reset(_line);
        }
        Write(_json, eventName, parameters);
        Append(_line.WrittenSpan);
    }

    /// <summary>The JSON line of one event: {"event":NAME,"params":[[KEY,VALUE],...]}.</summary>
    public static string Line(string eventName, EventParameters parameters)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            Write(w, eventName, parameters);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter w, string eventName, EventParameters parameters)
    {
        w.WriteStartObject();
        w.WriteString("event", eventName);
        parameters.WriteTo(w, "params");
        w.WriteEndObject();
        w.Flush();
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

    private void Append(ReadOnlySpan<byte> line)
    {
        // Not forced to the disk line by line: the system has each line at once, so only a power
        // cut could lose the last few, and waiting for the disk would hold up the game's frame.
        _file ??= new BoundedFile(FilePath!, LimitBytes, flushToDisk: false, complaints: null, "analytics events");
        // The service never fails its caller; say once that the file cannot be written.
        if (!_file.TryAppendUtf8Line(line) && !_warned)
        {
            _warned = true;
            _log.Warning($"Could not write analytics to {FilePath}; events are dropped until it can be written again");
        }
    }
}
