using System.Numerics;

namespace ToyPhone.Engine.Text;

/// <summary>One laid-out line: a run of the label's text, and its width at the layout's size.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// The lines and the size of one label's text in its box. A text breaks at the line breaks it
/// holds and wraps at spaces (and between CJK characters, see <see cref="Scripts.BreaksBetween"/>)
/// to the box's width; when the lines are still too many for the box's
/// height (or a word too wide for its width), the size shrinks, down to
/// <see cref="SmallestShare"/> of the designed size, so that a grown-up's text stays readable.
/// A text that does not fit even then is laid out at that smallest size, and says so in
/// <see cref="Fits"/>. A wrapped text is balanced: its lines are made as even as the same number
/// of lines allows. Laying a text out again reuses the lines: a steady frame allocates nothing.
/// </summary>
public sealed class TextLayout
{
    /// <summary>The step from one line to the next, in font sizes.</summary>
    public const float LineStep = 1.15f;

    /// <summary>The smallest size a label shrinks to, as a share of its designed size.</summary>
    public const float SmallestShare = 0.6f;

    // Sizes are searched to a hundredth of a unit: far below what a window can show.
    private const float SizePrecision = 0.01f;
    private const float Slack = 0.001f;

    private readonly List<TextLine> _lines = new();

    /// <summary>The lines, top to bottom.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The font size the text is laid out at, in the label's own units.</summary>
    public float Size { get; private set; }

    /// <summary>The width of the widest line and the height of the lines, in the label's own units.</summary>
    public Vector2 Extent { get; private set; }

    /// <summary>False when the text does not fit its box even at the smallest size.</summary>
    public bool Fits { get; private set; } = true;

    /// <summary>The fonts the text was measured with, which the window draws its lines with.</summary>
    public FontMetrics Font { get; private set; } = FontMetrics.Approximate;

    /// <summary>
    /// True when the text reads from the right (see <see cref="Lay"/>): its lines are ordered
    /// right to left, and a label aligned to the start is aligned to the right.
    /// </summary>
    public bool RightToLeft { get; private set; }

    private static bool HoldsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Scripts.IsRightToLeft(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when a text begins, as a reader reads it, with a right-to-left letter.</summary>
    public static bool StartsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Scripts.IsStrong(rune.Value))
            {
                return Scripts.IsRightToLeft(rune.Value);
            }
        }
        return false;
    }

    /// <summary>The height of <paramref name="lines"/> lines at <paramref name="size"/>: one size for the first line, a step for each further one.</summary>
    public static float Height(int lines, float size) => lines == 0 ? 0 : size * (1 + (lines - 1) * LineStep);

    /// <summary>
    /// Lays the text out in the box. <paramref name="rightToLeftLanguage"/>: the language in use
    /// is written right to left, so a text holding any right-to-left letter reads from the right
    /// (otherwise its first letter with a direction decides).
    /// </summary>
    public void Lay(string text, float designSize, Vector2 box, FontMetrics font, bool rightToLeftLanguage = false)
    {
        _lines.Clear();
        Font = font;
        RightToLeft = StartsRightToLeft(text) || (rightToLeftLanguage && HoldsRightToLeft(text));
        if (text.Length == 0 || designSize <= 0)
        {
            Size = designSize;
            Extent = Vector2.Zero;
            Fits = true;
            return;
        }
        var smallest = designSize * SmallestShare;
        float size;
        if (FitsAt(text, designSize, box, font))
        {
            size = designSize;
            Fits = true;
        }
        else if (!FitsAt(text, smallest, box, font))
        {
            size = smallest;
            Fits = false;
        }
        else
        {
            // Fewer lines never need a larger box, so the sizes that fit are all those below one size: find it.
            float fitting = smallest, tooLarge = designSize;
            while (tooLarge - fitting > SizePrecision)
            {
                var middle = (fitting + tooLarge) / 2;
                if (FitsAt(text, middle, box, font))
                {
                    fitting = middle;
                }
                else
                {
                    tooLarge = middle;
                }
            }
            size = fitting;
            Fits = true;
        }
        Size = size;
        Wrap(text, size, BalancedWidth(text, size, box.X, font), font, record: true);
        var widest = 0f;
        foreach (var line in _lines)
        {
            widest = MathF.Max(widest, line.Width);
        }
        Extent = new Vector2(widest, Height(_lines.Count, size));
    }

    /// <summary>
    /// The narrowest width that wraps the text into as few lines as the box's width does, so that
    /// a wrapped text reads as lines of even length rather than a long line and a last word alone.
    /// </summary>
    private float BalancedWidth(string text, float size, float width, FontMetrics font)
    {
        var (lines, tooWide) = Wrap(text, size, width, font, record: false);
        if (tooWide || lines == Paragraphs(text))
        {
            return width;
        }
        float narrow = 0, wide = width;
        while (wide - narrow > SizePrecision * 10)
        {
            var middle = (narrow + wide) / 2;
            var (atMiddle, middleTooWide) = Wrap(text, size, middle, font, record: false);
            if (middleTooWide || atMiddle > lines)
            {
                narrow = middle;
            }
            else
            {
                wide = middle;
            }
        }
        return wide;
    }

    private static int Paragraphs(string text)
    {
        var count = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                count++;
            }
        }
        return count;
    }

    private bool FitsAt(string text, float size, Vector2 box, FontMetrics font)
    {
        var (lines, tooWide) = Wrap(text, size, box.X, font, record: false);
        return !tooWide && Height(lines, size) <= box.Y + Slack;
    }

    /// <summary>
    /// Breaks the text into lines at its line breaks and, greedily, at the last space (or break
    /// between CJK characters) that keeps a line within <paramref name="width"/>. Spaces at a wrap belong to neither line. A word wider
    /// than the box stands on a line of its own and makes the text too wide.
    /// </summary>
    private (int Lines, bool TooWide) Wrap(string text, float size, float width, FontMetrics font, bool record)
    {
        // Raylib adds whole advances at the loaded size and scales the sum: compare sums, not scaled widths.
        var limit = width * FontMetrics.LoadSize / size + Slack;
        var lines = 0;
        var tooWide = false;
        var paragraph = 0;
        while (paragraph <= text.Length)
        {
            var end = text.IndexOf('\n', paragraph);
            if (end < 0)
            {
                end = text.Length;
            }
            int lineStart = paragraph, lineEnd = paragraph;
            var lineSum = 0f;
            var pos = paragraph;
            while (pos < end)
            {
                var spaces = 0;
                while (pos < end && text[pos] == ' ')
                {
                    spaces += font.Advance(' ');
                    pos++;
                }
                var wordStart = pos;
                pos = WordEnd(text, pos, end);
                if (wordStart == pos)
                {
                    break;
                }
                var word = font.Sum(text.AsSpan(wordStart, pos - wordStart));
                if (lineEnd == lineStart)
                {
                    // A paragraph's first word, with the spaces the text puts before it.
                    lineSum = font.Sum(text.AsSpan(lineStart, pos - lineStart));
                    lineEnd = pos;
                }
                else if (lineSum + spaces + word <= limit)
                {
                    lineSum += spaces + word;
                    lineEnd = pos;
                }
                else
                {
                    Emit(lineStart, lineEnd, lineSum);
                    lineStart = wordStart;
                    lineEnd = pos;
                    lineSum = word;
                }
                tooWide |= lineSum > limit;
            }
            Emit(lineStart, lineEnd, lineSum);
            paragraph = end + 1;
        }
        return (lines, tooWide);

        void Emit(int start, int stop, float sum)
        {
            lines++;
            if (record)
            {
                _lines.Add(new TextLine(start, stop - start, sum * size / FontMetrics.LoadSize));
            }
        }
    }

    /// <summary>
    /// Where the word from <paramref name="start"/> ends: at a space, the paragraph's end, or a
    /// break between CJK characters, which are written without spaces.
    /// </summary>
    private static int WordEnd(string text, int start, int end)
    {
        if (start >= end || text[start] == ' ')
        {
            return start;
        }
        var previous = Scripts.RuneAt(text, start);
        var pos = start + previous.Utf16SequenceLength;
        while (pos < end && text[pos] != ' ')
        {
            var next = Scripts.RuneAt(text, pos);
            if ((previous.Value >= 0x1100 || next.Value >= 0x1100) && Scripts.BreaksBetween(previous.Value, next.Value))
            {
                break;
            }
            previous = next;
            pos += next.Utf16SequenceLength;
        }
        return pos;
    }
}
