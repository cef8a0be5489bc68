using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Collections.Frozen;

namespace ToyPhone.Engine.Text;

/// <summary>
/// One font file of the stack, measured as the window draws it. Raylib (through stb_truetype)
/// loads a font once at a pixel height (<see cref="LoadSize"/>), scaled by that height over the
/// ascender minus the descender of the horizontal header, truncates every advance to whole
/// pixels at that size and draws any other size by scaling those whole advances; it applies no
/// kerning. A face is loaded at the height that gives its letters the first font's size of
/// letter (the same em), so that a Chinese or Arabic word beside a Latin one looks as large, and
/// its baseline is moved onto the first font's (<see cref="BaselineShift"/>).
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// A font prepared for shaping maps glyph <c>g</c> to the private-use character
    /// <c>GlyphCodeBase + g</c> as well, so that the window can load and draw the glyphs a
    /// shaper chose, which raylib knows only by character.
    /// </summary>
    public const int GlyphCodeBase = 0xE000;

    private static readonly ConcurrentDictionary<(string Path, DateTime Written, float Em), FontFace> Read = new();

    private readonly FrozenDictionary<int, int> _advances;
    private readonly FrozenSet<int> _drawn;
    private readonly Lazy<Shaper?> _shaper;

    private FontFace(string path, TrueTypeTables font, float emPixels, float primaryBaseline)
    {
        Path = path;
        Name = System.IO.Path.GetFileName(path);
        UnitsPerEm = font.UnitsPerEm;
        LoadSize = emPixels <= 0 ? FontMetrics.LoadSize : Math.Max(1, (int)MathF.Round(emPixels * font.LineHeight / font.UnitsPerEm));
        Scale = (float)LoadSize / font.LineHeight;
        // Raylib places each glyph below the ascender in whole pixels.
        Baseline = (int)(font.Ascender * Scale);
        BaselineShift = primaryBaseline < 0 ? 0 : primaryBaseline - Baseline;
        var advances = new Dictionary<int, int>();
        foreach (var c in font.Mapped.Append(' '))
        {
            // Raylib keeps the advance of a glyph it can draw, and of the space; the window does
            // not load a character the font lacks, or has only as an empty outline.
            if (font.HasGlyph(c) || c == ' ')
            {
                advances[c] = (int)(font.Advance(c) * Scale);
            }
        }
        _advances = advances.ToFrozenDictionary();
        _drawn = advances.Keys.Where(c => c != ' ' || advances[c] > 0).ToFrozenSet();
        GlyphCount = font.GlyphCount;
        DrawsGlyphs = font.GlyphCount > 1 && font.MapsGlyphCodes;
        _shaper = new Lazy<Shaper?>(() => DrawsGlyphs && font.HasLayoutTables ? new Shaper(path, this) : null);
    }

    /// <summary>The full path of the font file.</summary>
    public string Path { get; }

    /// <summary>The font file's name.</summary>
    public string Name { get; }

    /// <summary>The pixel height the window loads this face at; the first face's is <see cref="FontMetrics.LoadSize"/>.</summary>
    public int LoadSize { get; }

    /// <summary>Pixels per font unit at <see cref="LoadSize"/>.</summary>
    public float Scale { get; }

    /// <summary>How far down this face's glyphs are drawn, in pixels at <see cref="LoadSize"/>, to stand on the first face's baseline.</summary>
    public float BaselineShift { get; }

    public int UnitsPerEm { get; }

    public int GlyphCount { get; }

    /// <summary>True when the file maps every glyph to a private-use character (<see cref="GlyphCodeBase"/>), so that shaped runs can be drawn.</summary>
    public bool DrawsGlyphs { get; }

    /// <summary>The shaper of this face, for a font prepared for shaping that has layout tables; null for any other.</summary>
    internal Shaper? Shaper => _shaper.Value;

    /// <summary>The advance of a code point in whole pixels at <see cref="LoadSize"/>, or null when the face does not have it.</summary>
    public int? Advance(int codePoint) => _advances.TryGetValue(codePoint, out var advance) ? advance : null;

    /// <summary>True when the face draws a glyph for the code point: not glyph 0 ("missing"), not an empty outline (the space excepted).</summary>
    public bool HasGlyph(int codePoint) => _drawn.Contains(codePoint);

    /// <summary>Every code point the face draws.</summary>
    public IEnumerable<int> Drawn => _drawn;

    /// <summary>
    /// Reads a TrueType file; a face read before from the same unchanged file is shared. A
    /// positive <paramref name="emPixels"/> loads it at the height that gives its em that many
    /// pixels, and <paramref name="primaryBaseline"/> (pixels from the top) is the baseline it
    /// is moved to; without them it is a first face, at <see cref="FontMetrics.LoadSize"/>.
    /// </summary>
    public static FontFace Open(string path, float emPixels = 0, float primaryBaseline = -1)
    {
        var full = System.IO.Path.GetFullPath(path);
        var key = (full, File.GetLastWriteTimeUtc(full), emPixels * 1000 + primaryBaseline);
        if (Read.TryGetValue(key, out var face))
        {
            return face;
        }
        face = new FontFace(full, new TrueTypeTables(File.ReadAllBytes(full)), emPixels, primaryBaseline);
        return Read.GetOrAdd(key, face);
    }

    /// <summary>The size of the em in pixels at <see cref="LoadSize"/>: the size a later face's letters are matched to.</summary>
    public float EmPixels => UnitsPerEm * Scale;

    /// <summary>The baseline's distance from the top of a line as raylib draws this face, in whole pixels at <see cref="LoadSize"/>.</summary>
    public int Baseline { get; }

    /// <summary>The tables the metrics come from: the header, the horizontal header and metrics, the outlines' index and the character map.</summary>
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
            Ascender = S16(hhea + 4);
            LineHeight = S16(hhea + 4) - S16(hhea + 6);
            _longMetrics = U16(hhea + 34);
            if (LineHeight <= 0 || _longMetrics == 0)
            {
                throw new InvalidDataException("not a TrueType font: its horizontal header is empty");
            }
            if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("loca", out _loca) || !tables.TryGetValue("maxp", out var maxp))
            {
                throw new InvalidDataException("not a TrueType font with outlines: it lacks the table head, loca or maxp");
            }
            UnitsPerEm = U16(head + 18);
            _longOffsets = S16(head + 50) != 0;
            GlyphCount = U16(maxp + 4);
            HasLayoutTables = tables.ContainsKey("GSUB") || tables.ContainsKey("GPOS");
            ReadCharacterMap(cmap);
        }

        /// <summary>Every code point of the character map.</summary>
        public IEnumerable<int> Mapped => _glyphs.Keys;

        /// <summary>Ascender minus descender, in font units: what stb_truetype scales a pixel height by.</summary>
        public int LineHeight { get; }

        public int Ascender { get; }

        public int UnitsPerEm { get; }

        public int GlyphCount { get; }

        public bool HasLayoutTables { get; }

        /// <summary>True when every glyph but the first is mapped from its private-use character.</summary>
        public bool MapsGlyphCodes
        {
            get
            {
                for (var g = 1; g < GlyphCount; g++)
                {
                    if (_glyphs.GetValueOrDefault(GlyphCodeBase + g) != g)
                    {
                        return false;
                    }
                }
                return true;
            }
        }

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
                for (var c = start; c <= end && c <= 0x3FFFF; c++)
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
