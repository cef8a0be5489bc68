/*
 * Checks which locale the game is given: off Windows it comes from the environment variables, on
 * Windows from the user's display language. The variable lookup and the display language are
 * passed in as functions, so the first two tests do not depend on the machine they run on.
 */
using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

public class SystemLanguageTests
{
    [Theory]
    [InlineData("de_DE.UTF-8", "fr_FR.UTF-8", "it_IT.UTF-8", "de_DE.UTF-8")]
    [InlineData(null, "fr_FR.UTF-8", "it_IT.UTF-8", "fr_FR.UTF-8")]
    [InlineData("", "", "it_IT.UTF-8", "it_IT.UTF-8")]
    [InlineData(null, null, null, null)]
    public void Linux_and_macOS_read_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string? expected)
    {
        // An empty variable counts as unset: with "", "" and "it_IT.UTF-8" the third one wins.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, SystemLanguage.Locale(name => environment.GetValueOrDefault(name), isWindows: false, () => "es-ES"));
    }

    [Fact]
    public void Windows_takes_the_users_display_language_and_not_the_locale_variables()
    {
        Assert.Equal("es-ES", SystemLanguage.Locale(_ => "de_DE.UTF-8", isWindows: true, () => "es-ES"));
        Assert.Null(SystemLanguage.Locale(_ => "de_DE.UTF-8", isWindows: true, () => null));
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
