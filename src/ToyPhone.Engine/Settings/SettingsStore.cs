using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Timing;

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
///
/// The store keeps working whatever the disk does. A file that does not load as a whole is set
/// aside under a name never taken before, and the store starts with the entries of it that were
/// sound. Numbers that are not finite or do not fit their kind are refused at the door, read or
/// written. A save that fails is tried again after a second, then less and less often, and each
/// cause is logged once; saving resumes when the cause goes away.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A larger file is not this game's settings: a handful of small values never come near it.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The longest text value or key the store takes, so that what it writes it can read again.</summary>
    public const int MaxTextChars = 64 * 1024;

    private const int MaxBackOffSeconds = 64;
    private const int MaxSetAsideNames = 1000;
    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    private readonly Func<DateTime> _now;
    private readonly HashSet<string> _causesLogged = new(StringComparer.Ordinal);
    private readonly HashSet<string> _refusalsLogged = new(StringComparer.Ordinal);
    private readonly List<string> _sortedKeys = new();
    private readonly ArrayBufferWriter<byte> _file = new(4096);
    private Utf8JsonWriter? _json;
    private string? _tempPath;
    private BackgroundSettingsWriter? _background;
    private bool _keysChanged = true;
    private bool _dirty;
    private int _failedSaves;
    private DateTime _lastAttempt;
    private DateTime _nextAttempt;

    private SettingsStore(string? path, EngineLog log, Func<DateTime> now)
    {
        _path = path;
        _log = log;
        _now = now;
    }

    /// <summary>Raised after every write: key and new value.</summary>
    public event Action<string, SettingValue>? Written;

    /// <summary>Raised after a key was deleted.</summary>
    public event Action<string>? Deleted;

    public IReadOnlyDictionary<string, SettingValue> Values => _values;

    /// <summary>
    /// True when the file could be neither read nor set aside: the store then keeps this run's
    /// values in memory only, so that it never writes over what it could not read.
    /// </summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>Saves that failed in a row; 0 once a save succeeds.</summary>
    public int FailedSaves => _failedSaves;

    /// <summary>A store that lives in memory only.</summary>
    public static SettingsStore InMemory(EngineLog log) => new(null, log, () => DateTime.UtcNow);

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. A file that cannot be read as a whole is set
    /// aside with a time suffix (and a counter when that name is taken) and the store starts with
    /// what could be kept: it never overwrites what it could not read.
    /// </summary>
    public static SettingsStore Open(string folder, EngineLog log, DateTime utcNow) => Open(folder, log, utcNow, () => DateTime.UtcNow);

    /// <summary>Opens the store; the clock stamps a set-aside file and paces the retries of failed saves.</summary>
    public static SettingsStore Open(string folder, EngineLog log, IClock clock) => Open(folder, log, clock.UtcNow, () => clock.UtcNow);

    private static SettingsStore Open(string folder, EngineLog log, DateTime utcNow, Func<DateTime> now)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Saving will say what is wrong, once, and keep trying.
        }
        var store = new SettingsStore(Path.Combine(folder, FileName), log, now);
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

    /// <summary>Stores a finite float; infinity and NaN are refused with a warning and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Refuse(key, value.ToString(CultureInfo.InvariantCulture), "only finite numbers are stored");
            return;
        }
        Set(key, SettingValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxTextChars || !IsWellFormed(value))
        {
            Refuse(key, $"a text of {value.Length} characters", $"only well-formed texts of up to {MaxTextChars} characters are stored");
            return;
        }
        Set(key, SettingValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
            _keysChanged = true;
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

    /// <summary>
    /// From now on the file is written on a thread of its own (<see cref="BackgroundSettingsWriter"/>),
    /// for a game whose frames must not wait for the disk; a failed save is said and tried again
    /// as before, from the frame that learns of it. Without it, saves are written at once, in the
    /// frame that makes them, as runs in virtual time need.
    /// </summary>
    public void WriteInBackground()
    {
        if (_path != null && !InMemoryOnly)
        {
            _background ??= new BackgroundSettingsWriter(_path, TempPath);
        }
    }

    /// <summary>
    /// Writes the store to disk if anything changed since the last write. After a failed save the
    /// next try waits 1 s, then 2, 4 and so on up to 64 s; a clock set back tries at once.
    /// </summary>
    public void FlushIfDirty()
    {
        TakeBackgroundOutcome();
        if (!_dirty || _path == null || InMemoryOnly || _background?.Busy == true)
        {
            return;
        }
        var now = _now();
        if (_failedSaves > 0 && now < _nextAttempt && now >= _lastAttempt)
        {
            return;
        }
        if (_background != null)
        {
            _lastAttempt = now;
            LayOut();
            _background.Write(_file.WrittenSpan);
            // Changes from here on make the store dirty again; a failed write does too.
            _dirty = false;
            return;
        }
        Save(now);
    }

    /// <summary>
    /// The last save of a run: waits for a write under way, then tries at once, whatever the
    /// pause after a failed save.
    /// </summary>
    public void SaveNow()
    {
        if (_background != null)
        {
            if (!_background.WaitForWrite(LastWriteWait))
            {
                _log.Warning($"Settings could not be saved to {_path} at the end: the disk did not finish the last write in {LastWriteWait.TotalSeconds:0} s");
                return;
            }
            TakeBackgroundOutcome();
        }
        if (_dirty && _path != null && !InMemoryOnly)
        {
            Save(_now());
        }
    }

    /// <summary>Waits for a write under way on the writer's thread, and takes its outcome; for tests and tools.</summary>
    public bool WaitForBackgroundWrite(TimeSpan timeout)
    {
        if (_background == null)
        {
            return true;
        }
        var ended = _background.WaitForWrite(timeout);
        TakeBackgroundOutcome();
        return ended;
    }

    private static readonly TimeSpan LastWriteWait = TimeSpan.FromSeconds(5);

    private void TakeBackgroundOutcome()
    {
        if (_background == null || !_background.TryTakeOutcome(out var failure))
        {
            return;
        }
        if (failure != null)
        {
            _dirty = true;
            Failed(failure, _lastAttempt);
        }
        else
        {
            Succeeded();
        }
    }

    private void Set(string key, SettingValue value)
    {
        if (key.Length > MaxTextChars || !IsWellFormed(key))
        {
            Refuse(key.Length > 64 ? key.Substring(0, 64) + "..." : key, "a value", "the key is not a well-formed short text");
            return;
        }
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        slot = value;
        _keysChanged |= !existed;
        _dirty = true;
        Written?.Invoke(key, value);
    }

    private void Refuse(string key, string what, string why)
    {
        // Once a key: a game that writes a bad value every frame must not fill the log.
        if (_refusalsLogged.Count < 64 && _refusalsLogged.Add(key))
        {
            _log.Warning($"Settings refused {what} for \"{key}\": {why}; the stored value stays as it was");
        }
    }

    private void Save(DateTime now)
    {
        _lastAttempt = now;
        try
        {
            LayOut();
            SettingsFileReplacer.Replace(_path!, TempPath, _file.WrittenSpan);
        }
        catch (Exception e)
        {
            Failed(e, now);
            return;
        }
        _dirty = false;
        Succeeded();
    }

    private string TempPath => _tempPath ??= _path + ".tmp";

    private void Failed(Exception e, DateTime attempted)
    {
        // Whatever stops a save, the game keeps its settings in memory and tries again later.
        _failedSaves++;
        var pause = Math.Min(MaxBackOffSeconds, 1 << Math.Min(_failedSaves - 1, 6));
        _nextAttempt = attempted.AddSeconds(pause);
        if (_causesLogged.Count < 16 && _causesLogged.Add(e.GetType().Name + ": " + e.Message))
        {
            _log.Warning($"Could not save settings to {_path}: {e.Message.TrimEnd('.')}. The game keeps its settings and tries again, after 1 s, then less and less often");
        }
    }

    private void Succeeded()
    {
        if (_failedSaves > 0)
        {
            _log.Info($"Settings saved to {_path} again, after {_failedSaves} failed attempts");
            _failedSaves = 0;
            _causesLogged.Clear();
        }
    }

    /// <summary>The file's text: every key in ordinal order, each an object of its kind and value.</summary>
    private void LayOut()
    {
        if (_keysChanged)
        {
            _sortedKeys.Clear();
            _sortedKeys.AddRange(_values.Keys);
            _sortedKeys.Sort(StringComparer.Ordinal);
            _keysChanged = false;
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
            _values[key].WriteFields(_json);
            _json.WriteEndObject();
        }
        _json.WriteEndObject();
        _json.Flush();
    }

    private void Load(DateTime utcNow)
    {
        var path = _path!;
        if (Directory.Exists(path))
        {
            SetAside(utcNow, "it is a folder, not a file", kept: 0);
            return;
        }
        if (!File.Exists(path))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            SetAside(utcNow, e is UnauthorizedAccessException ? "this user may not read it" : e.Message.TrimEnd('.'), kept: 0);
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            SetAside(utcNow, "it is larger than 1 MB, far too large to be this game's settings", kept: 0);
            return;
        }
        var parsed = Parse(bytes);
        foreach (var (key, value) in parsed.Kept)
        {
            _values[key] = value;
        }
        if (parsed.Problems.Count > 0)
        {
            SetAside(utcNow, string.Join("; ", parsed.Problems.Take(5)) + (parsed.Problems.Count > 5 ? $"; and {parsed.Problems.Count - 5} more" : ""), parsed.Kept.Count);
            // What was kept is written out at once, so that it survives even if nothing changes.
            _dirty = parsed.Kept.Count > 0;
        }
    }

    /// <summary>The file's bytes, or one more than <paramref name="limit"/> when it is larger: a huge file is never read whole.</summary>
    private static byte[] ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[Math.Min(limit + 1L, Math.Max(stream.Length, 0) + 1)];
        var total = 0;
        int read;
        while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
        }
        if (total == buffer.Length && total <= limit)
        {
            // The file grew while it was read; one more byte tells whether it passed the limit.
            var probe = stream.ReadByte();
            if (probe >= 0)
            {
                return new byte[limit + 1];
            }
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Moves the file (or folder) aside under a name not taken yet; if that fails, nothing is written over it.</summary>
    private void SetAside(DateTime utcNow, string reason, int kept)
    {
        var path = _path!;
        var stamp = utcNow.ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        var started = kept == 0 ? "started with empty settings" : kept == 1 ? "started with the 1 entry that could be read" : $"started with the {kept} entries that could be read";
        Exception? lastError = null;
        for (var n = 1; n <= MaxSetAsideNames; n++)
        {
            var aside = n == 1 ? $"{path}.unreadable-{stamp}" : $"{path}.unreadable-{stamp}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside))
            {
                continue;
            }
            try
            {
                if (Directory.Exists(path))
                {
                    Directory.Move(path, aside);
                }
                else
                {
                    File.Move(path, aside, overwrite: false);
                }
                _log.Warning($"Settings file {path} could not be read as a whole ({reason}); kept it as {aside} and {started}");
                return;
            }
            catch (IOException e) when (File.Exists(aside) || Directory.Exists(aside))
            {
                // Taken in the meantime (another run): the next number.
                lastError = e;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                lastError = e;
                break;
            }
        }
        InMemoryOnly = true;
        _log.Warning($"Settings file {path} could not be read as a whole ({reason}) nor set aside ({lastError?.Message ?? "every name was taken"}); "
            + $"{started}, kept in memory only for this run so that the file is not overwritten");
    }

    /// <summary>What a settings file holds: the sound entries, and what was wrong with the rest.</summary>
    internal sealed record ParseResult(List<(string Key, SettingValue Value)> Kept, List<string> Problems);

    internal static ParseResult Parse(byte[] bytes)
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
        if (key.Length > MaxTextChars)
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
                if (text.Length > MaxTextChars || !IsWellFormed(text))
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
    private static bool IsWellFormed(string text)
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
