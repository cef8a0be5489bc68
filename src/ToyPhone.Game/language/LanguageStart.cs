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
    public static string? LanguageOf(string? locale) => LanguageCode.Parse(locale)?.Language;

    /// <summary>
    /// The system's locales in the family's order of preference: <see cref="SystemLocale"/> may
    /// hold several, separated by colons, as GNU's LANGUAGE and the other systems' preferred
    /// languages give them ("pt_BR:pt:en").
    /// </summary>
    public IEnumerable<string> SystemLocales => (SystemLocale ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The language to play in: the one asked for on the command line, else the one stored by an
    /// earlier start or the settings panel, else the first of the system's that the game has
    /// (matched by region and script: pt_PT gets Brazilian Portuguese, es_MX Latin American
    /// Spanish), else the nearest thing the game has to one of the system's (Simplified Chinese
    /// for Taiwan's Traditional Chinese, <see cref="LanguageCode.StandsInFor"/>), else English.
    /// </summary>
    public string Choose(string? stored, IReadOnlyCollection<string> available)
    {
        foreach (var candidate in new[] { Requested, stored }.Concat(SystemLocales))
        {
            if (candidate != null && (available.Contains(candidate) ? candidate : LanguageCode.Best(candidate, available)) is { } code)
            {
                return code;
            }
        }
        // Only when none of the family's languages is served: a language the family put after
        // Traditional Chinese (English, say) is one it reads.
        foreach (var locale in SystemLocales)
        {
            if (LanguageCode.StandIn(locale, available) is { } code)
            {
                return code;
            }
        }
        return Fallback;
    }

    /// <summary>True when the language asked for on the command line is one the game has, or serves.</summary>
    public bool RequestedServed(IReadOnlyCollection<string> available) =>
        Requested == null || available.Contains(Requested) || LanguageCode.Best(Requested, available) != null;
}
