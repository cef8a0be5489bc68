using System.Globalization;
using System.Runtime.InteropServices;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Timing;

namespace ToyPhone.Engine.Settings;

/// <summary>
/// The stored settings: typed values by key, and an event for every change. Changes reach the
/// disk at the end of the frame in which they were made (at most one write a frame); a crash at
/// any instant leaves either the old or the new complete file (<see cref="SettingsPersistence"/>).
///
/// The store keeps working whatever the disk does. A file that does not load as a whole is set
/// aside and the store starts with the entries of it that were sound (<see cref="SettingsFileFormat"/>).
/// Numbers that are not finite or do not fit their kind are refused at the door, read or written.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A larger file is not this game's settings: a handful of small values never come near it.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The longest text value or key the store takes, so that what it writes it can read again.</summary>
    public const int MaxTextChars = 64 * 1024;

    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly HashSet<string> _refusalsLogged = new(StringComparer.Ordinal);
    private readonly SettingsFileFormat _format = new();
    private readonly SettingsPersistence? _disk;
    private bool _keysChanged = true;

    private SettingsStore(string? path, EngineLog log, Func<DateTime> now)
    {
        _log = log;
        _disk = path == null ? null : new SettingsPersistence(path, log, now, LayOut);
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
    public bool InMemoryOnly => _disk?.InMemoryOnly ?? false;

    /// <summary>Saves that failed in a row; 0 once a save succeeds.</summary>
    public int FailedSaves => _disk?.FailedSaves ?? 0;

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
        store._disk!.Load(utcNow, store._values);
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
        if (value.Length > MaxTextChars || !SettingsFileFormat.IsWellFormed(value))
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
            _disk?.MarkChanged();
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
        _disk?.MarkChanged();
    }

    /// <summary>
    /// From now on the file is written on a thread of its own (<see cref="BackgroundSettingsWriter"/>),
    /// for a game whose frames must not wait for the disk. Without it, saves are written at once,
    /// in the frame that makes them, as runs in virtual time need.
    /// </summary>
    public void WriteInBackground() => _disk?.WriteInBackground();

    /// <summary>
    /// Writes the store to disk if anything changed since the last write. After a failed save the
    /// next try waits 1 s, then 2, 4 and so on up to 64 s; a clock set back tries at once.
    /// </summary>
    public void FlushIfDirty() => _disk?.FlushIfDirty();

    /// <summary>
    /// The last save of a run: waits for a write under way, then tries at once, whatever the
    /// pause after a failed save.
    /// </summary>
    public void SaveNow() => _disk?.SaveNow();

    /// <summary>Waits for a write under way on the writer's thread, and takes its outcome; for tests and tools.</summary>
    public bool WaitForBackgroundWrite(TimeSpan timeout) => _disk?.WaitForBackgroundWrite(timeout) ?? true;

    private void Set(string key, SettingValue value)
    {
        if (key.Length > MaxTextChars || !SettingsFileFormat.IsWellFormed(key))
        {
            Refuse(key.Length > 64 ? key.Substring(0, 64) + "..." : key, "a value", "the key is not a well-formed short text");
            return;
        }
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        slot = value;
        _keysChanged |= !existed;
        _disk?.MarkChanged();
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

    private SettingsFileFormat LayOut()
    {
        _format.LayOut(_values, _keysChanged);
        _keysChanged = false;
        return _format;
    }
}
