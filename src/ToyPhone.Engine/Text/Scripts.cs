using System.Globalization;
using System.Text;

namespace ToyPhone.Engine.Text;

/// <summary>
/// What the layout needs to know of a character's script: whether it is written right to left,
/// whether its letters change shape with their neighbours (and so are shaped as runs, not drawn
/// one by one), and where a line may break without a space.
/// </summary>
public static class Scripts
{
    /// <summary>
    /// Scripts whose letters join, reorder or stack: Hebrew and Arabic to Thaana and N'Ko, the
    /// Indic scripts, Thai and Lao, Tibetan, Myanmar, Khmer, and Arabic's presentation forms.
    /// </summary>
    public static bool NeedsShaping(int c) =>
        c is (>= 0x0591 and <= 0x08FF) or (>= 0x0900 and <= 0x0DFF) or (>= 0x0E00 and <= 0x0EFF)
            or (>= 0x0F00 and <= 0x109F) or (>= 0x1780 and <= 0x17FF) or (>= 0xA8E0 and <= 0xA8FF)
            or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF)
            or 0x200C or 0x200D;

    /// <summary>Letters written right to left: Hebrew, Arabic and their neighbours, with their presentation forms; not the Arabic digits, which read left to right.</summary>
    public static bool IsRightToLeft(int c) =>
        c is (>= 0x0590 and <= 0x08FF) or (>= 0xFB1D and <= 0xFDFF) or (>= 0xFE70 and <= 0xFEFF)
        && !IsDigit(c);

    /// <summary>European, Arabic-Indic and Persian digits: a number reads left to right even in a right-to-left line.</summary>
    public static bool IsDigit(int c) => c is (>= '0' and <= '9') or (>= 0x0660 and <= 0x0669) or (>= 0x06F0 and <= 0x06F9);

    /// <summary>A letter with a direction of its own (a strong character, in the bidirectional algorithm's words).</summary>
    public static bool IsStrong(int c) => IsRightToLeft(c) || IsCjk(c) || (!IsDigit(c) && Rune.IsValid(c) && Rune.IsLetter(new Rune(c)));

    /// <summary>
    /// Han, kana, Hangul and the CJK symbols and full-width forms: written without spaces, so a
    /// line may break between any two of them.
    /// </summary>
    public static bool IsCjk(int c) =>
        c is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x2FDF) or (>= 0x3000 and <= 0x30FF)
            or (>= 0x3130 and <= 0x318F) or (>= 0x31F0 and <= 0x31FF) or (>= 0x3400 and <= 0x4DBF)
            or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Marks that close a phrase or a quotation, and small kana: a line never begins with one.</summary>
    public static bool IsClosing(int c) =>
        c is '。' or '、' or '，' or '．' or '：' or '；' or '！' or '？' or '」' or '』' or '）' or '】' or '〕' or '〉' or '》' or '〟'
            or '・' or 'ー' or '々' or '〜' or '…' or '‥' or '%' or '％' or '!' or '?' or ',' or '.' or ':' or ';' or ')' or ']' or '”' or '’'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ';

    /// <summary>Marks that open a quotation or an aside: a line never ends with one.</summary>
    public static bool IsOpening(int c) => c is '「' or '『' or '（' or '【' or '〔' or '〈' or '《' or '〝' or '(' or '[' or '“' or '‘';

    /// <summary>
    /// True when a line may break between <paramref name="before"/> and <paramref name="after"/>
    /// with no space: beside a CJK character, unless that would start a line with a closing mark
    /// or end one with an opening mark.
    /// </summary>
    public static bool BreaksBetween(int before, int after) =>
        (IsCjk(before) || IsCjk(after)) && !IsClosing(after) && !IsOpening(before)
        && before != ' ' && after != ' ' && !IsMark(after);

    /// <summary>A combining mark or a joiner: it belongs with the character before it.</summary>
    public static bool IsMark(int c) =>
        c is 0x200C or 0x200D
        || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    /// <summary>The mirrored form a bracket takes in a right-to-left run.</summary>
    public static int Mirrored(int c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        '‹' => '›',
        '›' => '‹',
        _ => c,
    };

    /// <summary>The character at <paramref name="at"/>, a broken surrogate read as the replacement character.</summary>
    public static Rune RuneAt(ReadOnlySpan<char> text, int at)
    {
        Rune.DecodeFromUtf16(text[at..], out var rune, out _);
        return rune;
    }
}
