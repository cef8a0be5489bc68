using ToyPhone.Desktop;
using static ToyPhone.Desktop.StartFailure;

namespace ToyPhone.Tests.Desktop;

/// <summary>When a failed start is shown besides standard error, and how.</summary>
public class StartFailureTests
{
    private const string Desktop = "bus display";

    private static Func<string, string?> Environment(string which) => name => name switch
    {
        "DBUS_SESSION_BUS_ADDRESS" when which.Contains("bus") => "unix:path=/run/user/1000/bus",
        "DISPLAY" when which.Contains("display") => ":0",
        "WAYLAND_DISPLAY" when which.Contains("wayland") => "wayland-0",
        _ => null,
    };

    [Theory]
    // Double-clicked or started from a menu: nobody reads standard error.
    [InlineData(DesktopSystem.Windows, false, false, "", FailureNotice.MessageBox)]
    [InlineData(DesktopSystem.MacOS, false, false, "", FailureNotice.Alert)]
    [InlineData(DesktopSystem.Linux, false, false, Desktop, FailureNotice.Notification)]
    [InlineData(DesktopSystem.Linux, false, false, "bus wayland", FailureNotice.Notification)]
    // A terminal, a console or a redirection reads it: nothing pops up.
    [InlineData(DesktopSystem.Windows, false, true, "", FailureNotice.None)]
    [InlineData(DesktopSystem.MacOS, false, true, "", FailureNotice.None)]
    [InlineData(DesktopSystem.Linux, false, true, Desktop, FailureNotice.None)]
    // A script's run never shows anything.
    [InlineData(DesktopSystem.Windows, true, false, "", FailureNotice.None)]
    [InlineData(DesktopSystem.Linux, true, false, Desktop, FailureNotice.None)]
    // No desktop session to notify: a text console, a service, CI.
    [InlineData(DesktopSystem.Linux, false, false, "display", FailureNotice.None)]
    [InlineData(DesktopSystem.Linux, false, false, "bus", FailureNotice.None)]
    [InlineData(DesktopSystem.Other, false, false, Desktop, FailureNotice.None)]
    public void A_failed_start_is_shown_where_nobody_reads_standard_error(DesktopSystem system, bool headless, bool errorIsRead, string environment, FailureNotice expected) =>
        Assert.Equal(expected, NoticeFor(new Situation(system, headless, errorIsRead, Environment(environment))));

    public static TheoryData<FailureNotice> ShownByAProgram => new() { FailureNotice.Alert, FailureNotice.Notification };

    [Theory]
    [MemberData(nameof(ShownByAProgram))]
    public void The_notice_carries_the_text_as_an_argument_of_its_own(FailureNotice notice)
    {
        // Quotes, a backslash and a shell's special characters reach the notice as they are.
        const string text = "the folder \"C:\\Toy's\" $(rm -rf ~) cannot be read";
        var commands = CommandsFor(notice, text);
        Assert.NotEmpty(commands);
        foreach (var (program, arguments) in commands)
        {
            Assert.DoesNotContain(program, new[] { "sh", "/bin/sh", "bash", "cmd.exe" });
            Assert.Contains(Title, arguments.Select(a => a.Trim('\'')));
            Assert.True(arguments.Contains(text) || arguments.Contains(GVariantText(text)), string.Join(" | ", arguments));
        }
    }

    [Fact]
    public void A_text_that_starts_like_an_option_is_the_notifications_body()
    {
        // The message of a bad --assets folder starts with "--assets:".
        const string text = "--assets: \"/nowhere\" is not a folder";
        var (program, arguments) = CommandsFor(FailureNotice.Notification, text)[0];
        Assert.Equal("notify-send", program);
        var body = Array.IndexOf(arguments, text);
        var endOfOptions = Array.IndexOf(arguments, "--");
        Assert.InRange(endOfOptions, 0, body - 1);
    }

    [Theory]
    [InlineData("plain", "'plain'")]
    [InlineData("Toy's \"phone\"", "'Toy\\'s \"phone\"'")]
    [InlineData("a\\b", "'a\\\\b'")]
    public void A_text_for_gdbus_is_one_quoted_GVariant_string(string text, string literal) =>
        Assert.Equal(literal, GVariantText(text));

    [Fact]
    public void Nothing_is_run_where_no_notice_is_due() =>
        Assert.Empty(CommandsFor(FailureNotice.None, "text"));
}
