using System.Globalization;

namespace ToyPhone.Game.Language;

/// <summary>
/// A language tag as the game names its languages and the systems name theirs: a language
/// ("pt"), then maybe a script ("Hans") and a region ("BR", or "419" for Latin America). Read
/// from a language folder's name ("pt-BR", "es-419", "zh-Hans") or from a locale ("pt_BR.UTF-8",
/// "zh-Hant-TW", "de@euro").
/// </summary>
public readonly record struct LanguageCode(string Language, string? Script, string? Region)
{
    /// <summary>
    /// The Spanish-speaking countries of the Americas (and the United States, whose Spanish is
    /// theirs): the region "419" of a language folder stands for each of them.
    /// </summary>
    private static readonly HashSet<string> LatinAmerica = new(StringComparer.Ordinal)
    {
        "419", "AR", "BO", "CL", "CO", "CR", "CU", "DO", "EC", "GT", "HN", "MX", "NI", "PA", "PE", "PR", "PY", "SV", "US", "UY", "VE",
    };

    /// <summary>Chinese is written in Traditional characters in Taiwan, Hong Kong and Macao, in Simplified ones elsewhere.</summary>
    private static readonly HashSet<string> TraditionalChinese = new(StringComparer.Ordinal) { "TW", "HK", "MO" };

    /// <summary>
    /// Where Traditional characters are written and Mandarin is spoken: Taiwan. Hong Kong and Macao
    /// speak Cantonese, whose numbers are not Mandarin's.
    /// </summary>
    private static readonly HashSet<string> TraditionalMandarin = new(StringComparer.Ordinal) { "TW" };

    /// <summary>True for the name of a language folder: "de", "pt-BR", "es-419", "zh-Hans", "zh-Hant-TW".</summary>
    public static bool IsCode(string name)
    {
        var parts = name.Split('-');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(char.IsAsciiLetterLower))
        {
            return false;
        }
        var i = 1;
        if (i < parts.Length && parts[i].Length == 4 && char.IsAsciiLetterUpper(parts[i][0]) && parts[i][1..].All(char.IsAsciiLetterLower))
        {
            i++;
        }
        if (i < parts.Length && (parts[i].Length == 2 && parts[i].All(char.IsAsciiLetterUpper) || parts[i].Length == 3 && parts[i].All(char.IsAsciiDigit)))
        {
            i++;
        }
        return i == parts.Length;
    }

    /// <summary>
    /// The tag of a locale or folder name; null when it names no language (the C and POSIX
    /// locales, an empty name, anything that is not a tag). The encoding and modifier
    /// (".UTF-8", "@euro") are passed over, and letter case does not matter.
    /// </summary>
    public static LanguageCode? Parse(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }
        var end = locale.IndexOfAny(new[] { '.', '@', ':' });
        var parts = (end < 0 ? locale : locale[..end]).Trim().Split('_', '-');
        var language = parts[0].ToLower(CultureInfo.InvariantCulture);
        if (language.Length is < 2 or > 3 || language == "c" || language == "posix" || !language.All(char.IsAsciiLetterLower))
        {
            return null;
        }
        string? script = null, region = null;
        foreach (var part in parts.Skip(1))
        {
            if (part.Length == 4 && part.All(char.IsAsciiLetter) && script == null && region == null)
            {
                script = char.ToUpperInvariant(part[0]) + part[1..].ToLower(CultureInfo.InvariantCulture);
            }
            else if ((part.Length == 2 && part.All(char.IsAsciiLetter) || part.Length == 3 && part.All(char.IsAsciiDigit)) && region == null)
            {
                region = part.ToUpper(CultureInfo.InvariantCulture);
            }
            else
            {
                // A variant or an extension ("valencia", "u-ca-gregory"): nothing the game tells apart.
                break;
            }
        }
        return new LanguageCode(language, script, region);
    }

    /// <summary>The script the tag is written in, said or implied: Chinese in Taiwan is Traditional.</summary>
    public string? WrittenIn => Script ?? (Language == "zh" ? (Region != null && TraditionalChinese.Contains(Region) ? "Hant" : "Hans") : null);

    /// <summary>
    /// How well a language folder of this tag serves a family whose locale is <paramref name="locale"/>:
    /// 0 not at all (another language, or another script), then better for the same language in
    /// another region (Brazilian Portuguese for Portugal), the same language with no region, a
    /// region group holding the locale's region (Latin America for Mexico), the very region.
    /// </summary>
    public int Serves(LanguageCode locale)
    {
        if (Language != locale.Language || WrittenIn != locale.WrittenIn)
        {
            return 0;
        }
        if (Region == null)
        {
            return 2;
        }
        if (Region == locale.Region)
        {
            return 4;
        }
        if (Region == "419" && locale.Region != null && LatinAmerica.Contains(locale.Region))
        {
            return 3;
        }
        return 1;
    }

    /// <summary>
    /// True when this folder, which does not serve <paramref name="locale"/>, is still the nearest
    /// thing to it: Simplified Chinese for Chinese written in Traditional characters in Taiwan (or
    /// with no region said). The child hears the numbers in the Mandarin spoken there, and a parent
    /// who reads Traditional characters reads most Simplified ones too, more easily than English.
    /// </summary>
    public bool StandsInFor(LanguageCode locale) =>
        Language == "zh" && locale.Language == "zh" && WrittenIn == "Hans" && locale.WrittenIn == "Hant" &&
        (locale.Region == null || TraditionalMandarin.Contains(locale.Region));

    /// <summary>The first folder among <paramref name="available"/> that stands in for the locale (<see cref="StandsInFor"/>); null when none does.</summary>
    public static string? StandIn(string? locale, IEnumerable<string> available) =>
        Parse(locale) is { } wanted ? available.FirstOrDefault(code => Parse(code) is { } folder && folder.StandsInFor(wanted)) : null;

    /// <summary>The folder among <paramref name="available"/> that best serves the locale, the first one of the best; null when none does.</summary>
    public static string? Best(string? locale, IEnumerable<string> available)
    {
        if (Parse(locale) is not { } wanted)
        {
            return null;
        }
        string? best = null;
        var score = 0;
        foreach (var code in available)
        {
            if (Parse(code) is { } folder && folder.Serves(wanted) is var s && s > score)
            {
                (best, score) = (code, s);
            }
        }
        return best;
    }
}
