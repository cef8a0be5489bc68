using System.Runtime.InteropServices;
using ToyPhone.Game.Language;

namespace ToyPhone.Desktop;

/// <summary>The system's language for the game's first start: the user's UI language on Windows, the locale variables elsewhere.</summary>
public static partial class SystemLanguage
{
    /// <summary>The locale name, such as "de_DE.UTF-8" or "de-DE"; null when the system names none.</summary>
    public static string? Locale(Func<string, string?> environment, bool isWindows, Func<string?> windowsUiLanguage)
    {
        if (isWindows)
        {
            return windowsUiLanguage();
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
        if (Locale(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows(), WindowsUiLanguage) is { } locale)
        {
            options[LanguageStart.SystemLocaleOption] = locale;
        }
        return options;
    }

    /// <summary>
    /// The user's display language, asked of Windows itself: the game runs with invariant
    /// globalization, so .NET's UI culture is always the invariant one and says nothing.
    /// </summary>
    private static string? WindowsUiLanguage()
    {
        if (!OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            var name = new char[LocaleNameMaxLength];
            var length = LCIDToLocaleName(GetUserDefaultUILanguage(), name, name.Length, 0);
            return length > 1 ? new string(name, 0, length - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int LocaleNameMaxLength = 85;

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int LCIDToLocaleName(uint locale, [Out] char[] name, int nameLength, uint flags);
}
