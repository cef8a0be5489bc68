using System.Globalization;
using System.Numerics;
using ToyPhone.Engine.Text;

namespace ToyPhone.Engine.Ui;

/// <summary>
/// Text in the game's rounded font, laid out in the object's rectangle: wrapped at spaces to its
/// width and, where the lines are too many for its height, shrunk (see <see cref="TextLayout"/>).
/// The world lays out every shown label after the layouts are applied; the window draws exactly
/// those lines at that size.
/// </summary>
public sealed class TextLabel : Graphic
{
    private readonly TextLayout _layout = new();
    private string? _laidText;
    private float _laidSize;
    private Vector2 _laidBox;
    private FontMetrics? _laidFont;

    public TextLabel()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>The designed size; the text is drawn at this size unless it has to shrink to fit.</summary>
    public float FontSize { get; set; } = 64;

    public TextAlign Align { get; set; } = TextAlign.Centre;

    /// <summary>
    /// True when <see cref="Align"/> names a side of the rectangle that holds in every language
    /// (a switch's name hugging its icon), false when it names where lines start, which a text
    /// written right to left turns to the other side.
    /// </summary>
    public bool AlignIsSide { get; set; }

    /// <summary>The side each line is drawn from, once the text's direction is known.</summary>
    public TextAlign DrawnAlign => (Align, Layout.RightToLeft && !AlignIsSide) switch
    {
        (TextAlign.Left, true) => TextAlign.Right,
        (TextAlign.Right, true) => TextAlign.Left,
        var (same, _) => same,
    };

    /// <summary>Where the text comes from (its language and key, say), named in the warning when it does not fit.</summary>
    public string? TextOrigin { get; set; }

    /// <summary>The text's lines and size in the rectangle as it is now.</summary>
    public TextLayout Layout
    {
        get
        {
            LayOut();
            return _layout;
        }
    }

    /// <summary>
    /// Lays the text out again when the text, the size, the rectangle or the font changed since
    /// the last time. A new text's characters join the glyphs the window loads; one that no
    /// shipped font has is drawn, and measured, as a question mark, and warned of once for the
    /// text's origin.
    /// </summary>
    internal void LayOut()
    {
        var assets = GameObject.World?.Assets;
        var font = assets?.Font ?? FontMetrics.Approximate;
        var box = Rect.Size;
        var text = Text;
        if (ReferenceEquals(text, _laidText) && FontSize == _laidSize && box == _laidBox && ReferenceEquals(font, _laidFont))
        {
            return;
        }
        if (!ReferenceEquals(text, _laidText) && assets != null)
        {
            assets.Glyphs.Add(text);
            WarnOfMissingLetters(text, font, assets.Glyphs);
        }
        _laidText = text;
        _laidSize = FontSize;
        _laidBox = box;
        _laidFont = font;
        _layout.Lay(text, FontSize, box, font, assets?.RightToLeft ?? false);
        if (!_layout.Fits)
        {
            // The label's path and text key say which text it is; the text itself may be a
            // family's name, which never goes to the log.
            var origin = TextOrigin == null ? "" : $" ({TextOrigin})";
            GameObject.World?.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Text of \"{GameObject.Path}\"{origin} does not fit its {box.X:0} x {box.Y:0} box even at {_layout.Size:0.#}, {TextLayout.SmallestShare * 100:0} % of its size {FontSize:0.#}"));
        }
    }

    private void WarnOfMissingLetters(string text, FontMetrics font, GlyphSet glyphs)
    {
        if (ReferenceEquals(font, FontMetrics.Approximate))
        {
            return;
        }
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != ' ' && !System.Text.Rune.IsControl(rune) && !font.HasGlyph(rune.Value))
            {
                // Named by its origin (a language and key) or the label's path: the text itself
                // may be a family's name, which never goes to the log.
                var what = TextOrigin ?? $"\"{GameObject.Path}\"";
                if (glyphs.FirstWarning(what))
                {
                    GameObject.World?.Log.Warning(string.Create(CultureInfo.InvariantCulture,
                        $"Text {what} has a letter that no shipped font has (U+{rune.Value:X4}): it is drawn as \"?\""));
                }
                return;
            }
        }
    }
}
