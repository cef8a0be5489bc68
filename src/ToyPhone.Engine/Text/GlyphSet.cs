using System.Text;

namespace ToyPhone.Engine.Text;

/// <summary>
/// The characters the game's texts hold: every language's texts, the family's names and whatever
/// else a label has shown. The window loads the font's glyphs for these (and for printable
/// ASCII), not for a fixed list, and loads them again when a new character comes, such as a
/// family name in another script.
/// </summary>
public sealed class GlyphSet
{
    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _shaped = new(StringComparer.Ordinal);

    /// <summary>Raised by one whenever a character joins; the window reloads its font when it changed.</summary>
    public int Version { get; private set; }

    public IReadOnlyCollection<int> Codepoints => _codepoints;

    /// <summary>The texts holding a script that is shaped: the window loads the glyphs their runs are shaped into, which their characters do not say.</summary>
    public IReadOnlyCollection<string> ShapedTexts => _shaped;

    /// <summary>Adds the characters of a text; true when one of them is new.</summary>
    public bool Add(string text)
    {
        var added = false;
        var shaped = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune) && _codepoints.Add(rune.Value))
            {
                added = true;
            }
            shaped |= Scripts.NeedsShaping(rune.Value);
        }
        if (shaped && _shaped.Add(text))
        {
            added = true;
        }
        if (added)
        {
            Version++;
        }
        return added;
    }

    /// <summary>True the first time it is asked for <paramref name="what"/>: a text's missing letters are warned of once.</summary>
    internal bool FirstWarning(string what) => _warned.Add(what);
}
