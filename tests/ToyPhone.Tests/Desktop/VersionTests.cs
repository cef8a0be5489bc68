/*
 * Runs the built toyphone.dll through the dotnet command and compares its complete output with the
 * Version element of Directory.Build.props. That file is found by climbing from the test's output
 * folder, so the test has to run from below the source tree.
 */
using System.Diagnostics;
using System.Xml.Linq;

namespace ToyPhone.Tests.Desktop;

/// <summary>toyphone --version, run as a separate process, against the one place the version is set.</summary>
public class VersionTests
{
    private static string VersionInBuildProps()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }
        // The climb ends with null once it has passed the root without finding the file.
        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        // Single throws on no Version element or on several, so an ambiguous version fails the
        // test.
        return props.Descendants("Version").Single().Value;
    }

    [Fact]
    public async Task Version_prints_the_version_of_the_build_props_alone_and_exits_0()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "toyphone.dll"));
        start.ArgumentList.Add("--version");
        using var process = Process.Start(start)!;
        // Reading errors starts before output is awaited: a child blocked on a full, unread pipe
        // would never exit.
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(0, process.ExitCode);
        // Exactly the version: no commit hash after it, nothing else on the line.
        Assert.Equal("toyphone " + VersionInBuildProps() + Environment.NewLine, output);
        Assert.Equal("", await errors);
    }
}
