using System.Runtime.InteropServices;
using ToyPhone.Game.Language;

namespace ToyPhone.Desktop;

/// <summary>
/// The system's languages for the game's first start, in the user's order of preference: on
/// Linux GNU's LANGUAGE list, then the locale (LC_ALL, LC_MESSAGES, LANG); on Windows the user's
/// preferred display languages; on macOS the user's preferred languages (an app opened from the
/// Finder has no LANG), then the locale variables a terminal gives.
/// </summary>
public static partial class SystemLanguage
{
    public enum Kind
    {
        Linux,
        Windows,
        MacOS,
    }

    /// <summary>
    /// The locale names, colon-separated, best first, such as "pt_BR:pt:en" or "de-DE"; null when
    /// the system names none. <paramref name="preferred"/> asks Windows or macOS for the user's list.
    /// </summary>
    public static string? Locales(Func<string, string?> environment, Kind system, Func<IReadOnlyList<string>> preferred)
    {
        var names = new List<string>();
        if (system != Kind.Linux)
        {
            names.AddRange(preferred());
        }
        if (system != Kind.Windows)
        {
            // POSIX order: LC_ALL overrides LC_MESSAGES (the language of texts), which overrides LANG.
            var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v));
            // GNU's LANGUAGE, a list of preferences, counts unless the locale is C: a program set
            // to C is meant to speak untranslated.
            if (system == Kind.Linux && LanguageCode.Parse(locale) != null)
            {
                names.AddRange((environment("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            }
            if (locale != null)
            {
                names.Add(locale);
            }
        }
        names = names.Where(n => n.Length > 0 && !n.Contains(':')).Distinct(StringComparer.Ordinal).ToList();
        return names.Count == 0 ? null : string.Join(":", names);
    }

    /// <summary>The run's options with this system's languages added, for the game's first start.</summary>
    public static IReadOnlyDictionary<string, string> WithSystemLocale(IReadOnlyDictionary<string, string> runOptions)
    {
        var options = new Dictionary<string, string>(runOptions);
        var system = OperatingSystem.IsWindows() ? Kind.Windows : OperatingSystem.IsMacOS() ? Kind.MacOS : Kind.Linux;
        if (Locales(Environment.GetEnvironmentVariable, system, system == Kind.Windows ? WindowsPreferred : MacPreferred) is { } locales)
        {
            options[LanguageStart.SystemLocaleOption] = locales;
        }
        return options;
    }

    /// <summary>
    /// The user's preferred display languages, asked of Windows itself ("pt-BR", "en-US"): the
    /// game runs with invariant globalization, so .NET's UI culture is always the invariant one
    /// and says nothing.
    /// </summary>
    private static IReadOnlyList<string> WindowsPreferred()
    {
        if (!OperatingSystem.IsWindows())
        {
            return Array.Empty<string>();
        }
        try
        {
            uint count = 0, length = 0;
            if (GetUserPreferredUILanguages(MuiLanguageName, ref count, null, ref length) && length > 0)
            {
                var buffer = new char[length];
                if (GetUserPreferredUILanguages(MuiLanguageName, ref count, buffer, ref length))
                {
                    // A list of names, each ended by a nul, the list by a second one.
                    return new string(buffer).Split('\0', StringSplitOptions.RemoveEmptyEntries);
                }
            }
            var name = new char[LocaleNameMaxLength];
            var written = LCIDToLocaleName(GetUserDefaultUILanguage(), name, name.Length, 0);
            return written > 1 ? new[] { new string(name, 0, written - 1) } : Array.Empty<string>();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>The user's preferred languages from macOS's CoreFoundation ("pt-BR", "zh-Hant-TW").</summary>
    private static IReadOnlyList<string> MacPreferred()
    {
        if (!OperatingSystem.IsMacOS())
        {
            return Array.Empty<string>();
        }
        try
        {
            var array = CFLocaleCopyPreferredLanguages();
            if (array == IntPtr.Zero)
            {
                return Array.Empty<string>();
            }
            try
            {
                var names = new List<string>();
                var count = CFArrayGetCount(array);
                for (nint i = 0; i < count; i++)
                {
                    var text = CFArrayGetValueAtIndex(array, i);
                    var length = CFStringGetLength(text);
                    var chars = new char[length];
                    CFStringGetCharacters(text, new CFRange { Location = 0, Length = length }, chars);
                    names.Add(new string(chars));
                }
                return names;
            }
            finally
            {
                CFRelease(array);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Array.Empty<string>();
        }
    }

    private const int LocaleNameMaxLength = 85;
    private const uint MuiLanguageName = 0x8;
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    [StructLayout(LayoutKind.Sequential)]
    private struct CFRange
    {
        public nint Location;
        public nint Length;
    }

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetUserPreferredUILanguages(uint flags, ref uint count, [Out] char[]? buffer, ref uint length);

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int LCIDToLocaleName(uint locale, [Out] char[] name, int nameLength, uint flags);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(IntPtr array);

    [LibraryImport(CoreFoundation)]
    private static partial IntPtr CFArrayGetValueAtIndex(IntPtr array, nint index);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFStringGetLength(IntPtr text);

    [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf16)]
    private static partial void CFStringGetCharacters(IntPtr text, CFRange range, [Out] char[] buffer);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr handle);
}
