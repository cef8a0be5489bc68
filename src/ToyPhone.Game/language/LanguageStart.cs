using System.Globalization;

namespace ToyPhone.Game.Language;

/// <summary>
/// What the start knows about the language before the stored settings are read: the one asked for
/// on the command line, for this run only, and the system's locale (such as "de_DE.UTF-8" or "fr-CA").
/// </summary>
public sealed record LanguageStart(string? Requested = null, string? SystemLocale = null)
{
    public static readonly LanguageStart None = new();

    /// <summary>The run option of the language asked for on the command line, for this run only.</summary>
    public const string RunOption = "language";

    /// <summary>The run option of the system's locale, which the window passes on (headless runs do not, so that they play the same everywhere).</summary>
    public const string SystemLocaleOption = "systemLocale";

    public static LanguageStart From(IReadOnlyDictionary<string, string> runOptions) =>
        new(runOptions.GetValueOrDefault(RunOption), runOptions.GetValueOrDefault(SystemLocaleOption));

    /// <summary>English is the language of the reference texts and the fallback for everything else.</summary>
    public const string Fallback = "en";

    /// <summary>
    /// The language of a locale name: "de_DE.UTF-8", "de-AT", "de@euro" and "DE" all give "de".
    /// The C and POSIX locales name no language.
    /// </summary>
    public static string? LanguageOf(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }
        var end = locale.IndexOfAny(new[] { '_', '-', '.', '@', ':' });
        var code = (end < 0 ? locale : locale[..end]).Trim().ToLower(CultureInfo.InvariantCulture);
        if (code.Length is < 2 or > 3 || code == "c" || code == "posix" || !code.All(char.IsAsciiLetterLower))
        {
            return null;
        }
        return code;
    }

    /// <summary>
    /// The language to play in: the one asked for on the command line, else the one stored by an
    /// earlier start or the settings panel, else the system's, else English; a language without
    /// texts is passed over.
    /// </summary>
    public string Choose(string? stored, IReadOnlyCollection<string> available)
    {
        foreach (var candidate in new[] { LanguageOf(Requested), LanguageOf(stored), LanguageOf(SystemLocale) })
        {
            if (candidate != null && available.Contains(candidate))
            {
                return candidate;
            }
        }
        return Fallback;
    }
}
