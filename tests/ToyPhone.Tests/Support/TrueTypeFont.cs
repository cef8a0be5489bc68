using System.Buffers.Binary;

namespace ToyPhone.Tests.Support;

/// <summary>
/// Reads what text measurement needs from a TrueType file: the character map (which code points
/// have a glyph) and the advance widths, scaled as the window's renderer (raylib, through
/// stb_truetype) scales them: by pixel height over ascender minus descender.
/// </summary>
public sealed class TrueTypeFont
{
    private readonly byte[] _data;
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly ushort[] _advances;
    private readonly int _ascender;
    private readonly int _descender;

    public TrueTypeFont(string path)
    {
        _data = File.ReadAllBytes(path);
        var tables = Tables();
        var hhea = tables["hhea"];
        _ascender = S16(hhea + 4);
        _descender = S16(hhea + 6);
        var metrics = U16(hhea + 34);
        var hmtx = tables["hmtx"];
        _advances = Enumerable.Range(0, metrics).Select(i => U16(hmtx + 4 * i)).ToArray();
        ReadCharacterMap(tables["cmap"]);
    }

    /// <summary>True when the font has a real glyph (not glyph 0, "missing") for the code point.</summary>
    public bool HasGlyph(int codePoint) => _glyphs.TryGetValue(codePoint, out var glyph) && glyph != 0;

    /// <summary>
    /// The width of one line in pixels at <paramref name="size"/>, as the renderer measures it:
    /// each advance truncated to whole pixels at the size the font is loaded at, then scaled.
    /// </summary>
    public float LineWidth(string line, int loadSize, float size)
    {
        var scale = (float)loadSize / (_ascender - _descender);
        var total = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var glyph = _glyphs.GetValueOrDefault(rune.Value);
            var advance = _advances[Math.Min(glyph, _advances.Length - 1)];
            total += (int)(advance * scale);
        }
        return total * size / loadSize;
    }

    private Dictionary<string, int> Tables()
    {
        var count = U16(4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(_data, record, 4);
            tables[tag] = (int)U32(record + 8);
        }
        return tables;
    }

    /// <summary>Takes the Unicode subtables of format 4 (the basic plane) and 12 (every plane).</summary>
    private void ReadCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap + 4 + 8 * i);
            var encoding = U16(cmap + 6 + 8 * i);
            var table = cmap + (int)U32(cmap + 8 + 8 * i);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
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
                    var at = offsets + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(at);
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
            for (var c = start; c <= end; c++)
            {
                _glyphs.TryAdd((int)c, (int)(glyph + c - start));
            }
        }
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
}
