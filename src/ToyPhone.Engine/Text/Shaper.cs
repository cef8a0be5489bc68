using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace ToyPhone.Engine.Text;

/// <summary>
/// A run of one script in one face, shaped: the glyphs in the order they are drawn, left to
/// right, as the characters the window loads them by (<see cref="FontFace.GlyphCodeBase"/> plus
/// the glyph), each at its pen position and offset, in pixels at the face's load size.
/// </summary>
public sealed record ShapedRun(int[] Codes, float[] X, float[] Y, float Width);

/// <summary>
/// Shapes runs of a script whose letters change with their neighbours (Arabic's joined forms,
/// Devanagari's and Bengali's conjuncts and vowel signs) with HarfBuzz, from the same font file
/// the window draws. A run is shaped once: the lines are measured and drawn from the same result.
/// </summary>
internal sealed class Shaper
{
    // Family names and the languages' texts are few; a runaway text (a clock, say) cannot grow this past a bound.
    private const int MostRuns = 20_000;

    private readonly HbFont _font;
    private readonly FontFace _face;
    private readonly Dictionary<string, ShapedRun>[] _runs = { new(StringComparer.Ordinal), new(StringComparer.Ordinal) };
    private readonly Lock _lock = new();

    public Shaper(string path, FontFace face)
    {
        _face = face;
        using var blob = Blob.FromFile(path);
        using var hbFace = new Face(blob, 0);
        _font = new HbFont(hbFace);
        // Positions in font units; the face's scale turns them into pixels.
        _font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
        _font.SetFunctionsOpenType();
    }

    /// <summary>The run shaped left to right, or right to left when <paramref name="rightToLeft"/>.</summary>
    public ShapedRun Shape(ReadOnlySpan<char> run, bool rightToLeft)
    {
        lock (_lock)
        {
            var runs = _runs[rightToLeft ? 1 : 0];
            var lookup = runs.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(run, out var shaped))
            {
                return shaped;
            }
            if (runs.Count >= MostRuns)
            {
                runs.Clear();
            }
            shaped = ShapeNow(run, rightToLeft);
            lookup[run] = shaped;
            return shaped;
        }
    }

    private ShapedRun ShapeNow(ReadOnlySpan<char> run, bool rightToLeft)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(run);
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();
        _font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        var codes = new int[infos.Length];
        var x = new float[infos.Length];
        var y = new float[infos.Length];
        var pen = 0f;
        var scale = _face.Scale;
        for (var i = 0; i < infos.Length; i++)
        {
            codes[i] = FontFace.GlyphCodeBase + (int)infos[i].Codepoint;
            x[i] = pen + positions[i].XOffset * scale;
            // HarfBuzz's y grows upward, the window's downward.
            y[i] = -positions[i].YOffset * scale;
            pen += positions[i].XAdvance * scale;
        }
        return new ShapedRun(codes, x, y, pen);
    }
}
