using System.Globalization;
using System.Runtime.CompilerServices;

namespace ToyPhone.Engine.Logging;

/// <summary>
/// Builds an interpolated log line in a buffer the thread keeps, so that a line such as
/// <c>$"In call from {name}"</c> costs no allocation once the buffer is large enough. Numbers are
/// written in the invariant culture, as the log is read by people and tools in any language.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    [ThreadStatic] private static char[]? t_spare;

    private char[] _chars;
    private int _length;

    public LogText(int literalLength, int formattedCount)
    {
        // Taken, not shared: a sink that logs while a line is being written gets a buffer of its own.
        _chars = t_spare is { } spare && spare.Length >= literalLength + 16 * formattedCount ? spare : new char[Math.Max(256, literalLength + 16 * formattedCount)];
        t_spare = null;
        _length = 0;
    }

    public readonly ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        while (!value.TryCopyTo(_chars.AsSpan(_length)))
        {
            Grow();
        }
        _length += value.Length;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, format: null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            // The cast on a constrained generic does not box a number.
            int written;
            while (!((ISpanFormattable)value).TryFormat(_chars.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
            {
                Grow();
            }
            _length += written;
            return;
        }
        AppendFormatted(value is IFormattable formattable ? formattable.ToString(format, CultureInfo.InvariantCulture) : value?.ToString());
    }

    /// <summary>Gives the buffer back to the thread for its next line.</summary>
    internal void Release()
    {
        if (t_spare == null || t_spare.Length < _chars.Length)
        {
            t_spare = _chars;
        }
        _chars = Array.Empty<char>();
        _length = 0;
    }

    private void Grow()
    {
        var larger = new char[Math.Max(256, _chars.Length * 2)];
        _chars.AsSpan(0, _length).CopyTo(larger);
        _chars = larger;
    }
}
