/*
 * Checks the process start that hands an address to each platform's own handler. Only the start
 * information is built and inspected and no process runs, so the cases of all three platforms can
 * be tested on any machine.
 */
using System.Runtime.InteropServices;
using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

public class SystemUrlOpenerTests
{
    public static TheoryData<string, string, string> Cases()
    {
        var data = new TheoryData<string, string, string>();
        // Spaces, quotes and shell characters would split the address or run a command if it went
        // through a joined command line.
        string[] urls =
        [
            "https://example.org/privacy",
            "https://example.org/a b?q=\"x\"&r='y'",
            "https://example.org/;rm -rf ~;$(reboot)`id`|cat",
            "file:///home/user/My Documents/terms.html",
            "market://details?id=com.toyphone.app",
        ];
        foreach (var url in urls)
        {
            data.Add("Linux", url, "xdg-open");
            data.Add("OSX", url, "open");
            data.Add("Windows", url, "explorer.exe");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_address_goes_to_the_handler_as_one_argument_without_a_shell(string platform, string url, string program)
    {
        // OSPlatform's own names are upper case, such as "LINUX".
        var info = SystemUrlOpener.StartInfo(url, OSPlatform.Create(platform.ToUpperInvariant()));

        Assert.False(info.UseShellExecute);
        Assert.Equal(program, info.FileName);
        Assert.Equal([url], info.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled.
        Assert.Equal("", info.Arguments);
    }
}
