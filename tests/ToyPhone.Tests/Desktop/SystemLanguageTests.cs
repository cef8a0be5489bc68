using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

public class SystemLanguageTests
{
    public static TheoryData<SystemLanguage.Kind, string?, string?, string?, string?, string, string?> Systems => new()
    {
        // system, LANGUAGE, LC_ALL, LC_MESSAGES, LANG, the user's preferred languages (Windows, macOS), what the game is told
        { SystemLanguage.Kind.Linux, null, "de_DE.UTF-8", "fr_FR.UTF-8", "it_IT.UTF-8", "", "de_DE.UTF-8" },
        { SystemLanguage.Kind.Linux, null, null, "fr_FR.UTF-8", "it_IT.UTF-8", "", "fr_FR.UTF-8" },
        { SystemLanguage.Kind.Linux, null, "", "", "it_IT.UTF-8", "", "it_IT.UTF-8" },
        { SystemLanguage.Kind.Linux, null, null, null, null, "", null },
        // GNU's list of preferences comes first, the locale after it...
        { SystemLanguage.Kind.Linux, "pt_BR:pt:en", null, null, "pt_BR.UTF-8", "", "pt_BR:pt:en:pt_BR.UTF-8" },
        // ...unless the locale is C, which asks for no translation.
        { SystemLanguage.Kind.Linux, "pt_BR:pt", "C", null, "pt_BR.UTF-8", "", "C" },
        { SystemLanguage.Kind.Linux, "pt_BR", null, null, null, "", null },
        // Windows: the preferred display languages only; the variables are a Unix matter.
        { SystemLanguage.Kind.Windows, "de", "de_DE.UTF-8", null, "de_DE.UTF-8", "es-MX,en-US", "es-MX:en-US" },
        { SystemLanguage.Kind.Windows, null, null, null, "de_DE.UTF-8", "", null },
        // macOS: the preferred languages, then a terminal's locale; an app from the Finder has no LANG.
        { SystemLanguage.Kind.MacOS, null, null, null, null, "zh-Hant-TW,en-GB", "zh-Hant-TW:en-GB" },
        { SystemLanguage.Kind.MacOS, "ru", null, null, "uk_UA.UTF-8", "pl-PL", "pl-PL:uk_UA.UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_gives_its_users_languages_best_first(SystemLanguage.Kind system, string? language, string? all, string? messages, string? lang, string preferred, string? expected)
    {
        var environment = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        IReadOnlyList<string> Preferred() => preferred.Split(',', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(expected, SystemLanguage.Locales(name => environment.GetValueOrDefault(name), system, Preferred));
    }

    [Fact]
    public void The_window_hands_the_locale_to_the_game_beside_the_options_of_the_command_line()
    {
        // The system's locale differs between machines, so only the two typed options are
        // compared.
        var options = SystemLanguage.WithSystemLocale(CommandLine.Parse(["--language", "it", "--lock", "off"]).RunOptions);
        Assert.Equal("it", options["language"]);
        Assert.Equal("off", options["lock"]);
    }
}
