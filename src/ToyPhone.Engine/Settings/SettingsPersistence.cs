using System.Globalization;
using ToyPhone.Engine.Logging;

namespace ToyPhone.Engine.Settings;

/// <summary>
/// The settings file on the disk: reading it at the start (setting a damaged one aside under a
/// name never taken before), and writing it through a temporary file that is flushed and renamed
/// over the old one, at once or on a thread of its own. A save that fails is tried again after a
/// second, then less and less often, and each cause is logged once; saving resumes when the
/// cause goes away.
/// </summary>
internal sealed class SettingsPersistence
{
    private const int MaxBackOffSeconds = 64;
    private const int MaxSetAsideNames = 1000;
    private static readonly TimeSpan LastWriteWait = TimeSpan.FromSeconds(5);

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly Func<DateTime> _now;
    private readonly Func<SettingsFileFormat> _layOut;
    private readonly HashSet<string> _causesLogged = new(StringComparer.Ordinal);
    private string? _tempPath;
    private BackgroundSettingsWriter? _background;
    private bool _dirty;
    private int _failedSaves;
    private DateTime _lastAttempt;
    private DateTime _nextAttempt;

    /// <param name="layOut">Lays the file's text out as it stands now, when a save needs it.</param>
    public SettingsPersistence(string path, EngineLog log, Func<DateTime> now, Func<SettingsFileFormat> layOut)
    {
        _path = path;
        _log = log;
        _now = now;
        _layOut = layOut;
    }

    /// <summary>
    /// True when the file could be neither read nor set aside: the store then keeps this run's
    /// values in memory only, so that it never writes over what it could not read.
    /// </summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>Saves that failed in a row; 0 once a save succeeds.</summary>
    public int FailedSaves => _failedSaves;

    /// <summary>Something changed that the file does not hold yet.</summary>
    public void MarkChanged() => _dirty = true;

    /// <summary>
    /// From now on the file is written on a thread of its own (<see cref="BackgroundSettingsWriter"/>),
    /// for a game whose frames must not wait for the disk; a failed save is said and tried again
    /// in the same way, from the frame that learns of it.
    /// </summary>
    public void WriteInBackground()
    {
        if (!InMemoryOnly)
        {
            _background ??= new BackgroundSettingsWriter(_path, TempPath);
        }
    }

    /// <summary>
    /// Writes the file if anything changed since the last write. After a failed save the
    /// next try waits 1 s, then 2, 4 and so on up to 64 s; a clock set back tries at once.
    /// </summary>
    public void FlushIfDirty()
    {
        TakeBackgroundOutcome();
        if (!_dirty || InMemoryOnly || _background?.Busy == true)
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
            _background.Write(_layOut().Text);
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
        if (_dirty && !InMemoryOnly)
        {
            Save(_now());
        }
    }

    /// <summary>Waits for a write under way on the writer's thread, and takes its outcome.</summary>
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

    private void Save(DateTime now)
    {
        _lastAttempt = now;
        try
        {
            SettingsFileReplacer.Replace(_path, TempPath, _layOut().Text);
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

    /// <summary>Reads the file into <paramref name="values"/>: all of it, or the sound entries of a damaged one, which is set aside.</summary>
    public void Load(DateTime utcNow, Dictionary<string, SettingValue> values)
    {
        var path = _path;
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
            bytes = ReadAtMost(path, SettingsStore.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            SetAside(utcNow, e is UnauthorizedAccessException ? "this user may not read it" : e.Message.TrimEnd('.'), kept: 0);
            return;
        }
        if (bytes.Length > SettingsStore.MaxFileBytes)
        {
            SetAside(utcNow, "it is larger than 1 MB, far too large to be this game's settings", kept: 0);
            return;
        }
        var parsed = SettingsFileFormat.Parse(bytes);
        foreach (var (key, value) in parsed.Kept)
        {
            values[key] = value;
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
        var path = _path;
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
}
