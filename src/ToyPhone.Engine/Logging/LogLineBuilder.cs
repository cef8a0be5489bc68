using System.Globalization;

namespace ToyPhone.Engine.Logging;

/// <summary>
/// Lays out one line of a log file or standard error, "[level] text" after a time stamp when
/// there is a clock, in a buffer it keeps: writing a line allocates nothing once the buffer has
/// grown to the longest line. Not for use from two threads at once.
/// </summary>
internal sealed class LogLineBuilder
{
    private const string CutMark = " [cut]";
    private const string StampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    private char[] _chars = new char[256];
    private int _length;

    /// <param name="maxTextChars">Longer texts are cut and marked.</param>
    /// <param name="oneLine">Every line end in the text (CR, LF, CRLF, NEL, LS, PS, FF) becomes a space.</param>
    public ReadOnlySpan<char> Build(LogLevel level, ReadOnlySpan<char> text, Func<DateTime>? clock, int maxTextChars, bool oneLine)
    {
        _length = 0;
        if (clock != null)
        {
            var stamp = clock();
            int written;
            while (!stamp.TryFormat(Free, out written, StampFormat, CultureInfo.InvariantCulture))
            {
                Grow();
            }
            _length += written;
            Append(" ");
        }
        Append("[");
        Append(EngineLog.LevelName(level));
        Append("] ");
        var cut = text.Length > maxTextChars;
        if (cut)
        {
            text = text[..maxTextChars];
        }
        if (oneLine)
        {
            AppendOnOneLine(text);
        }
        else
        {
            Append(text);
        }
        if (cut)
        {
            Append(CutMark);
        }
        return _chars.AsSpan(0, _length);
    }

    private Span<char> Free => _chars.AsSpan(_length);

    private void AppendOnOneLine(ReadOnlySpan<char> text)
    {
        while (_chars.Length - _length < text.Length)
        {
            Grow();
        }
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is '\r' or '\n' or '\u0085' or '\u2028' or '\u2029' or '\f')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }
                c = ' ';
            }
            _chars[_length++] = c;
        }
    }

    private void Append(ReadOnlySpan<char> value)
    {
        while (!value.TryCopyTo(Free))
        {
            Grow();
        }
        _length += value.Length;
    }

    private void Grow()
    {
        var larger = new char[_chars.Length * 2];
        _chars.AsSpan(0, _length).CopyTo(larger);
        _chars = larger;
    }
}
