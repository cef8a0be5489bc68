namespace ToyPhone.Engine.Text;

/// <summary>One glyph of a laid-out line: which face draws it, by which character, at which pen position (pixels at <see cref="FontMetrics.LoadSize"/>, y down).</summary>
public readonly record struct PlacedGlyph(int Face, int Code, float X, float Y);

/// <summary>
/// The shipped fonts as one stack, measured as the window draws them: the first font (the
/// game's rounded one) and, for the letters it lacks, the others in the order the language
/// prefers, each character taken from the first face that has it. Every face is measured at
/// the first face's scale (pixels at <see cref="LoadSize"/>), so the widths of a line add up
/// whichever faces its characters come from. Runs of a script that must be shaped (Arabic,
/// Devanagari, Bengali...) are shaped with the face's own tables and measured and drawn as
/// shaped; right-to-left runs are put in their order on the line. A character no face has is
/// drawn, and measured, as the first face's question mark, a visible stand-in.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The pixel size the window loads the first font at; every other size is drawn scaled from it.</summary>
    public const int LoadSize = 48;

    private const int ApproximateAdvance = LoadSize / 2;

    private readonly FontFace[] _faces;
    private readonly int _fallback;

    private FontMetrics(FontFace[] faces, string name)
    {
        _faces = faces;
        Name = name;
        _fallback = faces.Length > 0 ? faces[0].Advance('?') ?? 0 : ApproximateAdvance;
    }

    /// <summary>The font files' names, or a description of the stand-in measure.</summary>
    public string Name { get; }

    /// <summary>The faces, the first font first.</summary>
    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>Printable ASCII, Latin-1 and the typographic marks a label may hold: what the window loads whatever the texts.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = MakeCodepoints();

    /// <summary>
    /// The code points the window loads for texts holding <paramref name="inUse"/>: those of them
    /// and of <see cref="Codepoints"/> that a face draws, in order. The question mark is always
    /// among them: it stands in for every other character.
    /// </summary>
    public int[] Loadable(IEnumerable<int> inUse) =>
        Codepoints.Concat(inUse).Where(c => HasGlyph(c) || c == '?').Distinct().Order().ToArray();

    /// <summary>
    /// The characters each face is loaded with for texts holding <paramref name="inUse"/>, and
    /// the shaped runs of <paramref name="shapedTexts"/> (texts holding a script that is shaped):
    /// a face gets the characters it is the first to have, the glyphs of the runs it shapes, and
    /// (the first face) the question mark.
    /// </summary>
    public int[][] LoadableByFace(IEnumerable<int> inUse, IEnumerable<string> shapedTexts)
    {
        var sets = _faces.Select(_ => new HashSet<int>()).ToArray();
        if (sets.Length == 0)
        {
            return Array.Empty<int[]>();
        }
        sets[0].Add('?');
        foreach (var c in Codepoints.Concat(inUse))
        {
            if (FaceOf(c, -1) is var face and >= 0)
            {
                sets[face].Add(c);
            }
        }
        var placed = new List<PlacedGlyph>();
        foreach (var text in shapedTexts)
        {
            foreach (var line in text.Split('\n'))
            {
                placed.Clear();
                Place(line, false, placed);
                foreach (var glyph in placed)
                {
                    sets[glyph.Face].Add(glyph.Code);
                }
            }
        }
        return sets.Select(s => s.Order().ToArray()).ToArray();
    }

    /// <summary>The advance of a code point in whole pixels at <see cref="LoadSize"/>, from the first face that has it.</summary>
    public int Advance(int codePoint) => FaceOf(codePoint, -1) is var face and >= 0 ? _faces[face].Advance(codePoint)!.Value : Missing(codePoint);

    private int Missing(int codePoint) => _faces.Length == 0 || codePoint != ' ' ? _fallback : _faces[0].Advance(' ') ?? _fallback;

    /// <summary>True when a face draws a glyph for the code point.</summary>
    public bool HasGlyph(int codePoint) => FaceOf(codePoint, -1) >= 0;

    /// <summary>The width of a run of text on one line at <paramref name="size"/>, as the window draws it.</summary>
    public float Width(ReadOnlySpan<char> line, float size) => Sum(line) * size / LoadSize;

    /// <summary>
    /// The face that draws <paramref name="c"/>: a mark or joiner stays in the face of the
    /// character before it (<paramref name="previous"/>) when that face has it, anything else
    /// comes from the first face that has it; -1 when none has.
    /// </summary>
    private int FaceOf(int c, int previous)
    {
        if (previous >= 0 && c >= 0x0300 && Scripts.IsMark(c) && _faces[previous].HasGlyph(c))
        {
            return previous;
        }
        for (var i = 0; i < _faces.Length; i++)
        {
            if (_faces[i].HasGlyph(c))
            {
                return i;
            }
        }
        // The space has an advance without an outline.
        return c == ' ' && _faces.Length > 0 ? 0 : -1;
    }

    /// <summary>The width of a line at <see cref="LoadSize"/>: whole advances, summed as raylib sums them, and shaped runs as shaped.</summary>
    internal float Sum(ReadOnlySpan<char> line)
    {
        if (_faces.Length == 0)
        {
            var count = 0;
            foreach (var _ in line.EnumerateRunes())
            {
                count++;
            }
            return count * ApproximateAdvance;
        }
        var total = 0f;
        var at = 0;
        while (at < line.Length)
        {
            var (length, face, shaped) = NextRun(line, at, -1);
            var run = line.Slice(at, length);
            if (shaped)
            {
                total += _faces[face].Shaper!.Shape(run, RunIsRightToLeft(run)).Width;
            }
            else
            {
                foreach (var rune in run.EnumerateRunes())
                {
                    total += face >= 0 ? _faces[face].Advance(rune.Value) ?? 0 : Missing(rune.Value);
                }
            }
            at += length;
        }
        return total;
    }

    /// <summary>
    /// The run of characters from <paramref name="start"/> drawn the same way: from one face,
    /// shaped or one by one. A run ends where the face changes, and (when
    /// <paramref name="levels"/> is given) where the bidirectional level does.
    /// </summary>
    private (int Length, int Face, bool Shaped) NextRun(ReadOnlySpan<char> line, int start, int previousFace, int[]? levels = null)
    {
        var at = start;
        int face = -2, runFace = -1;
        var shaped = false;
        var level = levels?[start] ?? 0;
        while (at < line.Length)
        {
            var rune = Scripts.RuneAt(line, at);
            face = FaceOf(rune.Value, at == start ? previousFace : face);
            var isShaped = face >= 0 && Scripts.NeedsShaping(rune.Value) && _faces[face].Shaper != null;
            if (at == start)
            {
                runFace = face;
                shaped = isShaped;
            }
            else if (face != runFace || isShaped != shaped || (levels != null && levels[at] != level))
            {
                break;
            }
            at += rune.Utf16SequenceLength;
        }
        return (at - start, runFace, shaped);
    }

    private static bool RunIsRightToLeft(ReadOnlySpan<char> run)
    {
        foreach (var rune in run.EnumerateRunes())
        {
            if (Scripts.IsRightToLeft(rune.Value))
            {
                return true;
            }
        }
        return false;
    }

    [ThreadStatic] private static int[]? _levels;
    [ThreadStatic] private static List<(int Start, int Length, int Face, bool Shaped, int Level)>? _runs;

    /// <summary>
    /// The glyphs of one line in the order they stand, left to right, with their faces and pen
    /// positions; returns the line's width, which is <see cref="Sum"/>'s. A line of a
    /// right-to-left text (<paramref name="rightToLeft"/>) reads from the right: its Arabic runs
    /// right to left and a Latin name or a number inside them left to right, in the order of the
    /// Unicode bidirectional algorithm's levels (without explicit embeddings).
    /// </summary>
    public float Place(ReadOnlySpan<char> line, bool rightToLeft, List<PlacedGlyph> into)
    {
        if (_faces.Length == 0)
        {
            return Sum(line);
        }
        var levels = _levels is { } held && held.Length >= line.Length ? held : _levels = new int[Math.Max(64, line.Length * 2)];
        var anyOdd = Levels(line, rightToLeft, levels);
        var runs = _runs ??= new();
        runs.Clear();
        var at = 0;
        var previousFace = -1;
        while (at < line.Length)
        {
            var (length, face, shaped) = NextRun(line, at, previousFace, levels);
            runs.Add((at, length, face, shaped, levels[at]));
            previousFace = face;
            at += length;
        }
        if (anyOdd)
        {
            Reorder(runs);
        }
        var pen = 0f;
        foreach (var (start, length, face, shaped, level) in runs)
        {
            var run = line.Slice(start, length);
            if (shaped)
            {
                var glyphs = _faces[face].Shaper!.Shape(run, RunIsRightToLeft(run));
                var shift = _faces[face].BaselineShift;
                for (var i = 0; i < glyphs.Codes.Length; i++)
                {
                    into.Add(new PlacedGlyph(face, glyphs.Codes[i], pen + glyphs.X[i], shift + glyphs.Y[i]));
                }
                pen += glyphs.Width;
                continue;
            }
            var first = into.Count;
            foreach (var rune in run.EnumerateRunes())
            {
                var c = rune.Value;
                if ((level & 1) == 1 && face >= 0 && _faces[face].HasGlyph(Scripts.Mirrored(c)))
                {
                    c = Scripts.Mirrored(c);
                }
                if (face < 0)
                {
                    into.Add(new PlacedGlyph(0, '?', 0, 0));
                    continue;
                }
                into.Add(new PlacedGlyph(face, c, 0, _faces[face].BaselineShift));
            }
            if ((level & 1) == 1)
            {
                into.Reverse(first, into.Count - first);
            }
            for (var i = first; i < into.Count; i++)
            {
                var glyph = into[i];
                into[i] = glyph with { X = pen };
                pen += face >= 0 ? _faces[face].Advance(glyph.Code) ?? 0 : _fallback;
            }
        }
        return pen;
    }

    /// <summary>
    /// The bidirectional level of each character of a line: 0 left to right, 1 right to left, 2
    /// left to right inside a right-to-left text. Numbers read left to right; a space or a mark
    /// between two runs of one direction takes it, otherwise the text's own. True when any
    /// level is odd, so that the line has runs to turn round.
    /// </summary>
    private static bool Levels(ReadOnlySpan<char> line, bool rightToLeft, int[] levels)
    {
        const int L = 0, R = 1, Number = 2, Neutral = 3;
        var based = rightToLeft ? R : L;
        var classes = levels;
        var anyRight = rightToLeft;
        var previousStrong = based;
        for (var i = 0; i < line.Length; i++)
        {
            int c = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length)
            {
                c = char.ConvertToUtf32(line[i], line[i + 1]);
            }
            var kind = Scripts.IsRightToLeft(c) ? R
                : Scripts.IsDigit(c) ? Number
                : i > 0 && Scripts.IsMark(c) ? classes[i - 1]
                : Scripts.IsStrong(c) ? L
                : Neutral;
            // A number after left-to-right letters in a left-to-right text is part of them.
            if (kind == Number && !rightToLeft && previousStrong == L)
            {
                kind = L;
            }
            if (kind is L or R)
            {
                previousStrong = kind;
            }
            anyRight |= kind == R || (kind == Number && !rightToLeft);
            classes[i] = kind;
            if (c > 0xFFFF)
            {
                classes[++i] = kind;
            }
        }
        if (!anyRight)
        {
            Array.Clear(levels, 0, line.Length);
            return false;
        }
        // Neutrals take the direction on both sides of them when it agrees; numbers count as right to left beside them.
        var before = based;
        for (var i = 0; i < line.Length;)
        {
            if (classes[i] != Neutral)
            {
                before = classes[i] == Number ? R : classes[i];
                i++;
                continue;
            }
            var end = i;
            while (end < line.Length && classes[end] == Neutral)
            {
                end++;
            }
            var after = end < line.Length ? (classes[end] == Number ? R : classes[end]) : based;
            var resolved = before == after ? before : based;
            // One separator between two digits is part of the number: 9:05, 1.5, 3/4.
            if (end == i + 1 && i > 0 && end < line.Length && classes[i - 1] == Number && classes[end] == Number && line[i] is ':' or '.' or ',' or '/')
            {
                resolved = Number;
            }
            for (var j = i; j < end; j++)
            {
                classes[j] = resolved;
            }
            i = end;
        }
        for (var i = 0; i < line.Length; i++)
        {
            levels[i] = classes[i] switch
            {
                R => 1,
                Number => 2,
                _ => rightToLeft ? 2 : 0,
            };
        }
        return true;
    }

    /// <summary>Turns round every sequence of runs at a level or above, from the highest level down to the lowest odd one.</summary>
    private static void Reorder(List<(int Start, int Length, int Face, bool Shaped, int Level)> runs)
    {
        var highest = 0;
        var lowestOdd = int.MaxValue;
        foreach (var run in runs)
        {
            highest = Math.Max(highest, run.Level);
            if ((run.Level & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, run.Level);
            }
        }
        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < runs.Count;)
            {
                if (runs[i].Level < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < runs.Count && runs[end].Level >= level)
                {
                    end++;
                }
                runs.Reverse(i, end - i);
                i = end;
            }
        }
    }

    /// <summary>A stack of the one font file at <paramref name="path"/>.</summary>
    public static FontMetrics Read(string path) => Stack(new[] { path });

    /// <summary>The stack of these font files, the first font first: every later one is matched to its size of letter and its baseline.</summary>
    public static FontMetrics Stack(IReadOnlyList<string> paths)
    {
        var first = FontFace.Open(paths[0]);
        return Stack(first, paths.Skip(1).Select(p => Later(first, p)));
    }

    private static FontMetrics Stack(FontFace first, IEnumerable<FontFace> later)
    {
        var faces = later.Prepend(first).ToArray();
        return new FontMetrics(faces, string.Join(", ", faces.Select(f => f.Name)));
    }

    private static FontFace Later(FontFace first, string path) => FontFace.Open(path, first.EmPixels, first.Baseline);

    /// <summary>
    /// A stand-in for a game without its font, where the window falls back to raylib's own font:
    /// every character half the size wide. The layout is then near, not exact.
    /// </summary>
    public static FontMetrics Approximate { get; } = new(Array.Empty<FontFace>(), "no font: every character half its size wide");

    /// <summary>
    /// The font stack of an assets folder for a language (see <see cref="Files"/>). Without a
    /// font, or with a first one that cannot be read, the stand-in measure and the reason, for
    /// the log; a later font that cannot be read is left out, and named.
    /// </summary>
    public static (FontMetrics Font, string? Problem) Of(string assetsRoot, string? language = null)
    {
        var paths = Files(assetsRoot, language);
        if (paths.Count == 0)
        {
            return (Approximate, $"No font in \"{Path.Combine(assetsRoot, "fonts")}\": texts are laid out by an approximate measure");
        }
        FontFace first;
        try
        {
            first = FontFace.Open(paths[0]);
        }
        catch (Exception e) when (Unreadable(e))
        {
            return (Approximate, $"The font \"{paths[0]}\" cannot be read ({e.Message.TrimEnd('.')}): texts are laid out by an approximate measure");
        }
        var later = new List<FontFace>();
        string? problem = null;
        foreach (var path in paths.Skip(1))
        {
            try
            {
                later.Add(Later(first, path));
            }
            catch (Exception e) when (Unreadable(e))
            {
                problem ??= $"The font \"{path}\" cannot be read ({e.Message.TrimEnd('.')}): the letters only it has are drawn as \"?\"";
            }
        }
        return (Stack(first, later), problem);
    }

    private static bool Unreadable(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException;

    /// <summary>The first TrueType file of the assets' fonts folder, in name order: the game's own font, first in every stack.</summary>
    public static string? Find(string assetsRoot) => Files(assetsRoot, null) is { Count: > 0 } files ? files[0] : null;

    /// <summary>
    /// The TrueType files of the assets' fonts folder in the order a language's stack takes
    /// them: the first in name order, then those made for the language (named
    /// <c>NAME.LANGUAGE.ttf</c>: a CJK font whose Han characters are drawn as that language
    /// writes them), then the fonts for every language, then those made for the others, each
    /// group in name order.
    /// </summary>
    public static IReadOnlyList<string> Files(string assetsRoot, string? language)
    {
        var folder = Path.Combine(assetsRoot, "fonts");
        if (!Directory.Exists(folder))
        {
            return Array.Empty<string>();
        }
        var fonts = Directory.GetFiles(folder, "*.ttf");
        Array.Sort(fonts, StringComparer.Ordinal);
        if (fonts.Length == 0)
        {
            return fonts;
        }
        return fonts.Take(1).Concat(fonts.Skip(1).OrderBy(f => LanguageOf(f) switch
        {
            null => 1,
            var made when made == language => 0,
            _ => 2,
        })).ToArray();
    }

    /// <summary>The language a font file is made for, from its name (<c>NAME.LANGUAGE.ttf</c>); null for a font for every language.</summary>
    public static string? LanguageOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var dot = name.LastIndexOf('.');
        return dot < 0 ? null : name[(dot + 1)..];
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2606, 0x266A });
        return list.ToArray();
    }
}
