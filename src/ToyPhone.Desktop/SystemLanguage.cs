using System.Globalization;
using ToyPhone.Game.Language;

namespace ToyPhone.Desktop;

/// <summary>The system's language for the game's first start: the user's UI language on Windows, the locale variables elsewhere.</summary>
public static class SystemLanguage
{
    /// <summary>The locale name, such as "de_DE.UTF-8"; null when the system names none.</summary>
    public static string? Locale(Func<string, string?> environment, bool isWindows, CultureInfo uiCulture)
    {
        if (isWindows)
        {
            return uiCulture.Name.Length > 0 ? uiCulture.Name : null;
        }
        // POSIX order: LC_ALL overrides LC_MESSAGES (the language of texts), which overrides LANG.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (!string.IsNullOrEmpty(value))
            {
                return value;
            }
        }
        return null;
    }

    /// <summary>The run's options with this system's locale added, for the game's first start.</summary>
    public static IReadOnlyDictionary<string, string> WithSystemLocale(IReadOnlyDictionary<string, string> runOptions)
    {
        var options = new Dictionary<string, string>(runOptions);
        if (Locale(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), CultureInfo.CurrentUICulture) is { } locale)
        {
            options[LanguageStart.SystemLocaleOption] = locale;
        }
        return options;
    }
}
