namespace ToyPhone.Engine.Settings;

/// <summary>
/// Writes the settings file on a thread of its own, one save at a time: waiting for the disk
/// (tens of milliseconds on a busy laptop) must not hold up the frame that changed a setting.
/// The store hands it a copy of the text and later takes the outcome back on its own thread, so
/// that what a failed save says and when it is tried again stay the store's business.
/// </summary>
internal sealed class BackgroundSettingsWriter
{
    private readonly string _path;
    private readonly string _temp;
    private readonly SemaphoreSlim _due = new(0);
    private readonly ManualResetEventSlim _idle = new(initialState: true);
    private byte[] _content = new byte[4096];
    private int _length;
    private Exception? _failure;
    private volatile bool _busy;
    private volatile bool _finished;

    public BackgroundSettingsWriter(string path, string temp)
    {
        _path = path;
        _temp = temp;
        new Thread(Run) { IsBackground = true, Name = "settings writer" }.Start();
    }

    /// <summary>True from a hand-over until its outcome has been taken back.</summary>
    public bool Busy => _busy;

    /// <summary>Starts writing a copy of <paramref name="content"/>; only when not <see cref="Busy"/>.</summary>
    public void Write(ReadOnlySpan<byte> content)
    {
        if (_content.Length < content.Length)
        {
            _content = new byte[Math.Max(content.Length, _content.Length * 2)];
        }
        content.CopyTo(_content);
        _length = content.Length;
        _finished = false;
        _busy = true;
        _idle.Reset();
        _due.Release();
    }

    /// <summary>The outcome of the last write once it has ended: true, with the failure or null.</summary>
    public bool TryTakeOutcome(out Exception? failure)
    {
        failure = null;
        if (!_busy || !_finished)
        {
            return false;
        }
        failure = _failure;
        _failure = null;
        _busy = false;
        return true;
    }

    /// <summary>Waits for the write under way, if any, to end; false when it is still going after <paramref name="timeout"/>.</summary>
    public bool WaitForWrite(TimeSpan timeout) => _idle.Wait(timeout);

    private void Run()
    {
        while (true)
        {
            _due.Wait();
            try
            {
                SettingsFileReplacer.Replace(_path, _temp, _content.AsSpan(0, _length));
            }
            catch (Exception e)
            {
                _failure = e;
            }
            _finished = true;
            _idle.Set();
        }
    }
}
