using System.Text;

namespace ToyPhone.Engine.Logging;

/// <summary>
/// An append-only file of whole lines that never grows past a limit: before a line would take it
/// over, the file becomes "NAME.1" (replacing the one before) and a new file starts, so the two
/// together stay under twice the limit. Appending never throws. A line that cannot be written
/// (a full disk, a read-only folder, a folder in the file's place) is dropped and whatever part
/// of it reached the file is cut off again; each cause of failure is said once on the complaints
/// writer, and later lines try again after a pause, so writing resumes when the cause goes away.
/// </summary>
public sealed class BoundedFile : IDisposable
{
    public const long DefaultLimitBytes = 1024 * 1024;
    private const long RetryPauseMilliseconds = 5000;

    private readonly long _limit;
    private readonly bool _flushToDisk;
    private readonly TextWriter? _complaints;
    private readonly string _what;
    private FileStream? _stream;
    private long _length;
    private readonly HashSet<string> _causesSaid = new(StringComparer.Ordinal);
    private long _retryAt = long.MinValue;
    private long _dropped;
    private byte[] _bytes = new byte[512];

    /// <param name="what">What the lines are, for the complaint ("log lines", "analytics events").</param>
    public BoundedFile(string path, long limitBytes, bool flushToDisk, TextWriter? complaints, string what)
    {
        Path = path;
        _limit = Math.Max(1024, limitBytes);
        _flushToDisk = flushToDisk;
        _complaints = complaints;
        _what = what;
    }

    public string Path { get; }
    public string PreviousPath => Path + ".1";

    /// <summary>Lines dropped since the file last took one.</summary>
    public long Dropped => _dropped;

    /// <summary>Appends the line and a line end; false when it was dropped.</summary>
    public bool TryAppendLine(ReadOnlySpan<char> line)
    {
        var length = Encoding.UTF8.GetByteCount(line) + 1;
        if (length > _limit)
        {
            return Drop(new InvalidDataException($"a line of {length} bytes is longer than the file may grow"));
        }
        var bytes = Room(length);
        Encoding.UTF8.GetBytes(line, bytes);
        bytes[^1] = (byte)'\n';
        return Append(bytes);
    }

    /// <summary>Appends a line already in UTF-8, and a line end; false when it was dropped.</summary>
    public bool TryAppendUtf8Line(ReadOnlySpan<byte> line)
    {
        var length = line.Length + 1;
        if (length > _limit)
        {
            return Drop(new InvalidDataException($"a line of {length} bytes is longer than the file may grow"));
        }
        var bytes = Room(length);
        line.CopyTo(bytes);
        bytes[^1] = (byte)'\n';
        return Append(bytes);
    }

    public void Dispose() => Close();

    /// <summary>The line goes to the file in one write from a buffer kept for it, so that appending allocates nothing.</summary>
    private Span<byte> Room(int length)
    {
        if (_bytes.Length < length)
        {
            _bytes = new byte[Math.Max(length, _bytes.Length * 2)];
        }
        return _bytes.AsSpan(0, length);
    }

    private bool Append(ReadOnlySpan<byte> bytes)
    {
        if (_stream == null && Environment.TickCount64 < _retryAt)
        {
            _dropped++;
            return false;
        }
        var before = -1L;
        try
        {
            _stream ??= Open();
            if (_length > 0 && _length + bytes.Length > _limit)
            {
                Rotate();
            }
            before = _length;
            _stream.Write(bytes);
            if (_flushToDisk)
            {
                _stream.Flush(flushToDisk: true);
            }
            _length += bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            CutBackTo(before);
            Close();
            _retryAt = Environment.TickCount64 + RetryPauseMilliseconds;
            return Drop(e);
        }
        _dropped = 0;
        return true;
    }

    private FileStream Open()
    {
        // No buffer of its own: a write that fails fails now, and nothing is left to fail again at close.
        var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        try
        {
            _length = stream.Seek(0, SeekOrigin.End);
            // A line torn by a crash has no line end after it: the next line starts on a line of its own.
            if (_length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    stream.Seek(0, SeekOrigin.End);
                    stream.WriteByte((byte)'\n');
                    _length++;
                }
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private void Rotate()
    {
        Close();
        try
        {
            File.Move(Path, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No room for a previous file (a folder in its place): start again without one.
            File.Delete(Path);
        }
        _stream = Open();
    }

    private void CutBackTo(long length)
    {
        if (_stream == null || length < 0)
        {
            return;
        }
        try
        {
            _stream.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The torn line stays; the next open starts a new line after it.
        }
    }

    private void Close()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        _stream = null;
    }

    private bool Drop(Exception cause)
    {
        _dropped++;
        // Said once for each cause: a full disk is one message, not one a frame.
        if (_causesSaid.Count < 8 && _causesSaid.Add(cause.Message))
        {
            try
            {
                _complaints?.WriteLine($"toyphone: cannot write {_what} to \"{Path}\" ({cause.Message}); they are dropped until it can be written again");
                _complaints?.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
        return false;
    }
}
