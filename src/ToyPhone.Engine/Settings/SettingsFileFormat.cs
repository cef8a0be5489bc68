using System.Buffers;
using System.Text.Json;

namespace ToyPhone.Engine.Settings;

/// <summary>
/// The settings file's text: one JSON object, every key in ordinal order, each an object of its
/// "kind" and "value". Reading keeps the sound entries of a damaged file and says what was wrong
/// with the rest; writing lays the text out in a buffer that is kept from one save to the next.
/// </summary>
internal sealed class SettingsFileFormat
{
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    private readonly List<string> _sortedKeys = new();
    private readonly ArrayBufferWriter<byte> _file = new(4096);
    private Utf8JsonWriter? _json;

    /// <summary>The text laid out last.</summary>
    public ReadOnlySpan<byte> Text => _file.WrittenSpan;

    /// <summary>The file's text: every key in ordinal order, each an object of its kind and value.</summary>
    public void LayOut(IReadOnlyDictionary<string, SettingValue> values, bool keysChanged)
    {
        if (keysChanged)
        {
            _sortedKeys.Clear();
            _sortedKeys.AddRange(values.Keys);
            _sortedKeys.Sort(StringComparer.Ordinal);
        }
        _file.ResetWrittenCount();
        if (_json == null)
        {
            _json = new Utf8JsonWriter(_file, new JsonWriterOptions { Indented = true });
        }
        else
        {
            _json.Reset(_file);
        }
        _json.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            _json.WriteStartObject(key);
            values[key].WriteFields(_json);
            _json.WriteEndObject();
        }
        _json.WriteEndObject();
        _json.Flush();
    }

    /// <summary>What a settings file holds: the sound entries, and what was wrong with the rest.</summary>
    internal sealed record ParseResult(List<(string Key, SettingValue Value)> Kept, List<string> Problems);

    public static ParseResult Parse(byte[] bytes)
    {
        var kept = new List<(string, SettingValue)>();
        var problems = new List<string>();
        var span = bytes.AsMemory();
        // A byte-order mark is valid UTF-8 that some editors add: the file is read as if it had none.
        if (span.Span.StartsWith(Utf8Bom))
        {
            span = span.Slice(Utf8Bom.Length);
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(span, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problems.Add("it is not JSON: " + e.Message);
            return new ParseResult(kept, problems);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("it is not a JSON object");
                return new ParseResult(kept, problems);
            }
            try
            {
                var seen = new Dictionary<string, int>(StringComparer.Ordinal);
                var good = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
                var order = new List<string>();
                foreach (var entry in document.RootElement.EnumerateObject())
                {
                    var count = seen.TryGetValue(entry.Name, out var c) ? c + 1 : 1;
                    seen[entry.Name] = count;
                    if (count == 2)
                    {
                        // Two entries for one key: which one is right cannot be told, so neither is kept.
                        problems.Add($"\"{entry.Name}\" appears more than once");
                        good.Remove(entry.Name);
                        continue;
                    }
                    if (count > 2)
                    {
                        continue;
                    }
                    if (TryReadEntry(entry.Name, entry.Value, out var value, out var problem))
                    {
                        good[entry.Name] = value;
                        order.Add(entry.Name);
                    }
                    else
                    {
                        problems.Add(problem);
                    }
                }
                foreach (var key in order)
                {
                    if (good.TryGetValue(key, out var value))
                    {
                        kept.Add((key, value));
                    }
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
            {
                // Text that is not valid UTF-8 shows only when it is read: the file is not ours.
                kept.Clear();
                problems.Clear();
                problems.Add("it is not JSON in UTF-8: " + e.Message);
            }
        }
        return new ParseResult(kept, problems);
    }

    private static bool TryReadEntry(string key, JsonElement entry, out SettingValue value, out string problem)
    {
        value = default;
        problem = "";
        if (key.Length > SettingsStore.MaxTextChars)
        {
            problem = $"a key of {key.Length} characters is too long";
            return false;
        }
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problem = $"\"{key}\" is not an object with \"kind\" and \"value\"";
            return false;
        }
        if (!entry.TryGetProperty("kind", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
        {
            problem = $"\"{key}\" has no \"kind\" text";
            return false;
        }
        if (!entry.TryGetProperty("value", out var v))
        {
            problem = $"\"{key}\" has no \"value\"";
            return false;
        }
        var kind = kindElement.GetString();
        switch (kind)
        {
            case "int" when v.ValueKind == JsonValueKind.Number:
                if (!v.TryGetInt32(out var i))
                {
                    problem = $"\"{key}\" value {v.GetRawText()} is not a whole number within 32 bits";
                    return false;
                }
                value = SettingValue.Of(i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number:
                if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                {
                    problem = $"\"{key}\" value {v.GetRawText()} is beyond the range of a 32-bit float";
                    return false;
                }
                value = SettingValue.Of((float)d);
                return true;
            case "text" when v.ValueKind == JsonValueKind.String:
                var text = v.GetString() ?? "";
                if (text.Length > SettingsStore.MaxTextChars || !IsWellFormed(text))
                {
                    problem = $"\"{key}\" text is too long or not well-formed";
                    return false;
                }
                value = SettingValue.Of(text);
                return true;
            case "int" or "float" or "text":
                problem = $"\"{key}\" value {Shorten(v.GetRawText())} is not of kind {kind}";
                return false;
            default:
                problem = $"\"{key}\" has unknown kind \"{Shorten(kind ?? "")}\"";
                return false;
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text.Substring(0, 40) + "...";

    /// <summary>False for a text with a lone surrogate, which cannot be written as UTF-8.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}
