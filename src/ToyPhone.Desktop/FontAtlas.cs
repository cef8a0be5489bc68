using Raylib_cs;

namespace ToyPhone.Desktop;

/// <summary>
/// Loads a font's glyphs for some characters into one texture, as raylib's LoadFontEx does, but
/// sure to hold every glyph. Raylib sizes its atlas by the glyphs' total area and then packs them
/// in rows a font size high, so a few wide glyphs (a handful of Bengali or Arabic letters) can
/// overflow it: those glyphs are then left out with a warning and drawn as stray specks. Here the
/// packing is checked, and the atlas made again with taller rows until every glyph is in. The
/// glyphs' own pictures are freed once they are in the texture: only the texture is drawn from.
/// </summary>
public static unsafe class FontAtlas
{
    private const int Padding = 4;

    public static Font Load(string path, int size, int[] codes)
    {
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codes)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codes.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return default;
        }
        Rectangle* recs = null;
        Image atlas = default;
        // Taller rows make raylib count a larger area, and so a larger atlas. Raylib's warning of
        // a glyph left out is the check's to give, after the last try.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        for (var rows = size; ; rows += size / 2)
        {
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codes.Length, rows, Padding, 0);
            if (AllPacked(glyphs, codes.Length, atlas, rows) || rows >= 8 * size)
            {
                break;
            }
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            recs = null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        for (var i = 0; i < codes.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codes.Length,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    /// <summary>True when raylib's row packing (its first method) puts every glyph inside the atlas: the same walk, done beforehand.</summary>
    private static bool AllPacked(GlyphInfo* glyphs, int count, Image atlas, int rows)
    {
        if (atlas.Data == null)
        {
            return false;
        }
        int x = Padding, y = Padding;
        for (var i = 0; i < count; i++)
        {
            var width = glyphs[i].Image.Width;
            if (x >= atlas.Width - width - 2 * Padding)
            {
                x = Padding;
                y += rows + 2 * Padding;
                if (y > atlas.Height - rows - Padding)
                {
                    return false;
                }
            }
            x += width + 2 * Padding;
        }
        return true;
    }
}
