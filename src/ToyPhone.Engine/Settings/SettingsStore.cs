using System.Globalization;
using System.Text.Json;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Engine.Settings;

public enum SettingKind
{
    Int,
    Float,
    Text,
}

/// <summary>One stored value with its kind, so that an integer stays an integer across a reload.</summary>
public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string Text)
{
    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0, "");
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, "");
    public static SettingValue Of(string value) => new(SettingKind.Text, 0, 0, value);

    /// <summary>Writes the "kind" and "value" fields, the form the settings file, the trace and snapshots share.</summary>
    public void WriteFields(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case SettingKind.Int:
                writer.WriteString("kind", "int");
                writer.WriteNumber("value", Int);
                break;
            case SettingKind.Float:
                writer.WriteString("kind", "float");
                writer.WriteNumber("value", Float);
                break;
            default:
                writer.WriteString("kind", "text");
                writer.WriteString("value", Text);
                break;
        }
    }
}

/// <summary>
/// The persistent key-value store. Changes reach the disk at the end of the frame in which they
/// were made (at most one write a frame) through a temporary file that is flushed and renamed
/// over the old one, so a crash at any instant leaves either the old or the new complete file.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    private bool _dirty;

    private SettingsStore(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>Raised after every write: key and new value.</summary>
    public event Action<string, SettingValue>? Written;

    /// <summary>Raised after a key was deleted.</summary>
    public event Action<string>? Deleted;

    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    /// <summary>A store that lives in memory only.</summary>
    public static SettingsStore InMemory(EngineLog log) => new(null, log);

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. A file that cannot be read is moved aside with
    /// a time suffix and the store starts empty: it never overwrites what it could not read.
    /// </summary>
    public static SettingsStore Open(string folder, EngineLog log, DateTime utcNow)
    {
        Directory.CreateDirectory(folder);
        var store = new SettingsStore(System.IO.Path.Combine(folder, FileName), log);
        store.Load(utcNow);
        return store;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Text ? v.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));

    public void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
            Deleted?.Invoke(key);
        }
    }

    public void DeleteAll()
    {
        foreach (var key in _values.Keys.ToArray())
        {
            DeleteKey(key);
        }
        _dirty = true;
    }

    /// <summary>Writes the store to disk if anything changed since the last write.</summary>
    public void FlushIfDirty()
    {
        if (!_dirty || _path == null)
        {
            return;
        }
        _dirty = false;
        try
        {
            WriteAtomically(_path);
        }
        catch (Exception e)
        {
            _dirty = true;
            _log.Warning($"Could not save settings to {_path}: {e.Message}");
        }
    }

    private void Set(string key, SettingValue value)
    {
        _values[key] = value;
        _dirty = true;
        Written?.Invoke(key, value);
    }

    private void WriteAtomically(string path)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WriteStartObject(key);
                    value.WriteFields(writer);
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private void Load(DateTime utcNow)
    {
        if (_path == null || !File.Exists(_path))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(_path);
            foreach (var (key, value) in Parse(bytes))
            {
                _values[key] = value;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or InvalidOperationException)
        {
            _values.Clear();
            var aside = $"{_path}.unreadable-{utcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(_path, aside, overwrite: false);
                _log.Warning($"Settings file {_path} could not be read ({e.Message}); kept it as {aside} and started with empty settings");
            }
            catch (IOException moveError)
            {
                _log.Warning($"Settings file {_path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); started with empty settings");
            }
        }
    }

    internal static List<(string Key, SettingValue Value)> Parse(byte[] bytes)
    {
        var result = new List<(string, SettingValue)>();
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("the settings file is not a JSON object");
        }
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            var kind = entry.Value.GetProperty("kind").GetString();
            var value = entry.Value.GetProperty("value");
            result.Add((entry.Name, kind switch
            {
                "int" => SettingValue.Of(value.GetInt32()),
                "float" => SettingValue.Of(value.GetSingle()),
                "text" => SettingValue.Of(value.GetString() ?? ""),
                _ => throw new InvalidDataException($"key \"{entry.Name}\" has unknown kind \"{kind}\""),
            }));
        }
        return result;
    }
}
