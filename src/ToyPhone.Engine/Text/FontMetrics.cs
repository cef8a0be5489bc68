using System.Buffers.Binary;
using System.Collections.Frozen;

namespace ToyPhone.Engine.Text;

/// <summary>
/// The advance widths of the shipped font, as the window draws them. Raylib (through
/// stb_truetype) loads the font once at <see cref="LoadSize"/> pixels, scaled by pixel height
/// over the ascender minus the descender of the horizontal header, truncates every advance to
/// whole pixels at that size and draws any other size by scaling those whole advances; it
/// applies no kerning. These metrics do the same from the same file, so a headless run lays a
/// text out exactly as the window shows it. The window loads the glyphs of the characters the
/// texts hold that the font has (<see cref="Loadable"/>); any other character is drawn as the
/// question mark, a visible stand-in, and measured as one here.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>The pixel size the window loads the font at; every other size is drawn scaled from it.</summary>
    public const int LoadSize = 48;

    private readonly FrozenDictionary<int, int> _advances;
    private readonly FrozenSet<int> _drawn;
    private readonly int _fallback;

    private FontMetrics(FrozenDictionary<int, int> advances, FrozenSet<int> drawn, int fallback, string name)
    {
        _advances = advances;
        _drawn = drawn;
        _fallback = fallback;
        Name = name;
    }

    /// <summary>The font's file name, or a description of the stand-in measure.</summary>
    public string Name { get; }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks a label may hold: what the window loads whatever the texts.</summary>
    public static IReadOnlyList<int> Codepoints { get; } = MakeCodepoints();

    /// <summary>
    /// The code points the window loads for texts holding <paramref name="inUse"/>: those of them
    /// and of <see cref="Codepoints"/> that the font draws, in order. The question mark is always
    /// among them: it stands in for every other character.
    /// </summary>
    public int[] Loadable(IEnumerable<int> inUse) =>
        Codepoints.Concat(inUse).Where(c => _drawn.Contains(c) || c == '?').Distinct().Order().ToArray();

    /// <summary>The advance of a code point in whole pixels at <see cref="LoadSize"/>.</summary>
    public int Advance(int codePoint) => _advances.TryGetValue(codePoint, out var advance) ? advance : _fallback;

    /// <summary>True when the font draws a glyph for the code point: not glyph 0 ("missing"), not an empty outline (the space excepted).</summary>
    public bool HasGlyph(int codePoint) => _drawn.Contains(codePoint);

    /// <summary>The width of a run of text on one line at <paramref name="size"/>, as raylib's MeasureTextEx gives it.</summary>
    public float Width(ReadOnlySpan<char> line, float size) => Sum(line) * size / LoadSize;

    /// <summary>The sum of the advances at <see cref="LoadSize"/>: raylib adds whole pixels and scales the sum once.</summary>
    internal int Sum(ReadOnlySpan<char> line)
    {
        var total = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            total += Advance(rune.Value);
        }
        return total;
    }

    /// <summary>Reads the advances of the loaded code points from a TrueType file.</summary>
    public static FontMetrics Read(string path)
    {
        var font = new TrueTypeTables(File.ReadAllBytes(path));
        var scale = (float)LoadSize / font.LineHeight;
        var advances = new Dictionary<int, int>();
        foreach (var c in font.Mapped.Append(' '))
        {
            // Raylib keeps the advance of a glyph it can draw, and of the space; the window does
            // not load a character the font lacks, or has only as an empty outline, and draws
            // the question mark instead.
            if (font.HasGlyph(c) || c == ' ')
            {
                advances[c] = (int)(font.Advance(c) * scale);
            }
        }
        var drawn = advances.Keys.Where(c => c != ' ' || advances[c] > 0).ToFrozenSet();
        return new FontMetrics(advances.ToFrozenDictionary(), drawn, advances.GetValueOrDefault('?'), Path.GetFileName(path));
    }

    /// <summary>
    /// A stand-in for a game without its font, where the window falls back to raylib's own font:
    /// every character half the size wide. The layout is then near, not exact.
    /// </summary>
    public static FontMetrics Approximate { get; } = new(
        Codepoints.ToFrozenDictionary(c => c, _ => LoadSize / 2), FrozenSet<int>.Empty, LoadSize / 2, "no font: every character half its size wide");

    /// <summary>
    /// The font of an assets folder: the first TrueType file of its fonts folder, in name order,
    /// as the window picks it. Without one, or with one that cannot be read, the stand-in measure
    /// and the reason, for the log.
    /// </summary>
    public static (FontMetrics Font, string? Problem) Of(string assetsRoot)
    {
        var path = Find(assetsRoot);
        if (path == null)
        {
            return (Approximate, $"No font in \"{Path.Combine(assetsRoot, "fonts")}\": texts are laid out by an approximate measure");
        }
        try
        {
            return (Read(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return (Approximate, $"The font \"{path}\" cannot be read ({e.Message.TrimEnd('.')}): texts are laid out by an approximate measure");
        }
    }

    /// <summary>The first TrueType file of the assets' fonts folder, in name order: the font the window draws with.</summary>
    public static string? Find(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "fonts");
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var fonts = Directory.GetFiles(folder, "*.ttf");
        Array.Sort(fonts, StringComparer.Ordinal);
        return fonts.Length > 0 ? fonts[0] : null;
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

    /// <summary>The three tables the advances come from: the horizontal header, the metrics and the character map.</summary>
    private sealed class TrueTypeTables
    {
        private readonly byte[] _data;
        private readonly Dictionary<int, int> _glyphs = new();
        private readonly int _hmtx;
        private readonly int _longMetrics;
        private readonly int _loca;
        private readonly bool _longOffsets;

        public TrueTypeTables(byte[] data)
        {
            _data = data;
            var tables = Tables();
            if (!tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out _hmtx) || !tables.TryGetValue("cmap", out var cmap))
            {
                throw new InvalidDataException("not a TrueType font: it lacks one of the tables hhea, hmtx and cmap");
            }
            LineHeight = S16(hhea + 4) - S16(hhea + 6);
            _longMetrics = U16(hhea + 34);
            if (LineHeight <= 0 || _longMetrics == 0)
            {
                throw new InvalidDataException("not a TrueType font: its horizontal header is empty");
            }
            if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("loca", out _loca))
            {
                throw new InvalidDataException("not a TrueType font with outlines: it lacks the table head or loca");
            }
            _longOffsets = S16(head + 50) != 0;
            ReadCharacterMap(cmap);
        }

        /// <summary>Every code point of the character map.</summary>
        public IEnumerable<int> Mapped => _glyphs.Keys;

        /// <summary>Ascender minus descender, in font units: what stb_truetype scales a pixel height by.</summary>
        public int LineHeight { get; }

        /// <summary>True when the font maps the code point to a glyph other than glyph 0, with an outline to draw.</summary>
        public bool HasGlyph(int codePoint) => _glyphs.GetValueOrDefault(codePoint) is var glyph and not 0 && OutlineStart(glyph + 1) > OutlineStart(glyph);

        private long OutlineStart(int glyph) => _longOffsets ? U32(_loca + 4 * glyph) : 2L * U16(_loca + 2 * glyph);

        /// <summary>The advance in font units; a glyph past the long metrics takes the last one, and a missing character glyph 0's.</summary>
        public int Advance(int codePoint)
        {
            var glyph = _glyphs.GetValueOrDefault(codePoint);
            return U16(_hmtx + 4 * Math.Min(glyph, _longMetrics - 1));
        }

        private Dictionary<string, int> Tables()
        {
            var count = U16(4);
            var tables = new Dictionary<string, int>();
            for (var i = 0; i < count; i++)
            {
                var record = 12 + 16 * i;
                tables[System.Text.Encoding.ASCII.GetString(_data, record, 4)] = (int)U32(record + 8);
            }
            return tables;
        }

        /// <summary>The Unicode subtables of format 4 (the basic plane) and 12 (every plane).</summary>
        private void ReadCharacterMap(int cmap)
        {
            var count = U16(cmap + 2);
            for (var i = 0; i < count; i++)
            {
                var platform = U16(cmap + 4 + 8 * i);
                var encoding = U16(cmap + 6 + 8 * i);
                var table = cmap + (int)U32(cmap + 8 + 8 * i);
                if (platform != 0 && !(platform == 3 && (encoding == 1 || encoding == 10)))
                {
                    continue;
                }
                switch (U16(table))
                {
                    case 4:
                        ReadFormat4(table);
                        break;
                    case 12:
                        ReadFormat12(table);
                        break;
                }
            }
        }

        private void ReadFormat4(int table)
        {
            var segments = U16(table + 6) / 2;
            var ends = table + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var offsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = S16(deltas + 2 * s), rangeOffset = U16(offsets + 2 * s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        glyph = U16(offsets + 2 * s + rangeOffset + 2 * (c - start));
                        glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                    }
                    _glyphs.TryAdd(c, glyph);
                }
            }
        }

        private void ReadFormat12(int table)
        {
            var groups = U32(table + 12);
            for (var g = 0; g < groups; g++)
            {
                var group = table + 16 + 12 * (int)g;
                var start = U32(group);
                var end = U32(group + 4);
                var glyph = U32(group + 8);
                // Only the code points a label can hold matter; a group spanning the planes is not walked through.
                for (var c = start; c <= end && c <= 0xFFFF; c++)
                {
                    _glyphs.TryAdd((int)c, (int)(glyph + c - start));
                }
            }
        }

        private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
        private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
    }
}
