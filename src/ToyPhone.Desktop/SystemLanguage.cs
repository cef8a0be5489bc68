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

    /// <summary>What the start knows about the language: the command line's choice and this system's locale.</summary>
    public static LanguageStart Start(string? requested) =>
        new(requested, Locale(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), CultureInfo.CurrentUICulture));
}
