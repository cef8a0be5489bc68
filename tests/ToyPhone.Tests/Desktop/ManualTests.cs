/*
 * Holds three texts together: CommandLine.Usage, the page ManPage.Render makes, and the page
 * stored under packaging. The stored page must equal the rendered one exactly, while help and page
 * are compared by key phrases and by their option lists. PageText and Flat first strip roff markup
 * and line wrapping, so that only the words count.
 */
using System.Text.RegularExpressions;
using ToyPhone.Desktop;

namespace ToyPhone.Tests.Desktop;

/// <summary>--help and the shipped manual page: one text, true to what the game does.</summary>
public class ManualTests
{
    /// <summary>
    /// Walks up from the test binaries to the folder holding ToyPhone.slnx. At the root of the disk
    /// Parent is null, and the assertion then fails the test, so these tests need to run inside a
    /// checkout.
    /// </summary>
    private static string Checkout()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ToyPhone.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return dir.FullName;
    }

    private static string ShippedPagePath => Path.Combine(Checkout(), "packaging", "debian", "toyphone.6");

    /// <summary>The page's words as a reader sees them: roff's font changes and escapes taken out.</summary>
    private static string PageText(string roff) =>
        Regex.Replace(roff, @"\\f[BIRP]|\\&", "").Replace("\\-", "-").Replace("\\e", "\\");

    [Fact]
    public void The_shipped_manual_page_is_the_one_the_manual_makes()
    {
        var made = ManPage.Render(ManPage.VersionPlaceholder);
        // With the variable set to 1 the page is rewritten before the comparison, so that run
        // changes the checkout.
        if (Environment.GetEnvironmentVariable("TOYPHONE_WRITE_MANUAL") == "1")
        {
            File.WriteAllText(ShippedPagePath, made);
        }
        Assert.True(made == File.ReadAllText(ShippedPagePath),
            "packaging/debian/toyphone.6 differs from what src/ToyPhone.Desktop/Manual.cs makes: run the tests once with TOYPHONE_WRITE_MANUAL=1 and commit the page");
    }

    /// <summary>
    /// Each phrase must appear word for word, with the same capitals, in both texts; rewording one
    /// means changing the other and this list.
    /// </summary>
    public static TheoryData<string> WhatAParentMustFind => new()
    {
        "toddler lock is on from the first start",
        "fills the screen",
        "Every key of the keyboard plays",
        "Escape is the back key",
        "writes out four digits in words",
        "hold the settings gear (top right) for two seconds",
        "toyphone.lock",
        "~/.local/share/toyphone",
        "1 the game could not start",
        "2 a bad command line",
    };

    [Theory]
    [MemberData(nameof(WhatAParentMustFind))]
    public void Help_and_the_manual_page_both_say(string phrase)
    {
        Assert.Contains(phrase, Flat(CommandLine.Usage));
        Assert.Contains(phrase, Flat(PageText(ManPage.Render("1.2.3"))));
    }

    [Fact]
    public void The_manual_page_lists_every_option_of_help_as_an_option_of_its_own()
    {
        var page = ManPage.Render("1.2.3");
        // An option entry is a .TP line followed by the name in bold with its hyphens escaped:
        // \-\-data\-dir is read back as --data-dir. Options mentioned in running text do not
        // match.
        var listed = Regex.Matches(page, @"^\.TP\n\\fB(\\-\\-[a-z\\-]+)\\fR", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value.Replace("\\-", "-")).ToHashSet();
        // Only names indented by exactly two spaces at the start of a line count as entries of the
        // help.
        var inHelp = Regex.Matches(CommandLine.Usage, @"^  (--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        // Two empty sets would be equal, so these known options prove that the patterns still find
        // something.
        Assert.Contains("--lock", inHelp);
        Assert.Contains("--language", inHelp);
        Assert.Equal(inHelp.Order(), listed.Order());
    }

    [Fact]
    public void Help_fits_an_80_column_terminal()
    {
        // A carriage return left by the split is not counted, and a line of exactly 80 characters
        // passes.
        var tooLong = CommandLine.Usage.Split('\n').Where(line => line.TrimEnd('\r').Length > 80);
        Assert.Empty(tooLong);
    }

    /// <summary>
    /// A backslash starts an escape in roff, so a literal one is written \e, and a hyphen becomes
    /// \-.
    /// </summary>
    [Theory]
    [InlineData("a-b", "a\\-b")]
    [InlineData("C:\\x", "C:\\ex")]
    public void Roff_text_is_escaped(string text, string roff) =>
        Assert.Equal(roff, ManPage.Escape(text));

    /// <summary>
    /// Turns each run of spaces and line breaks into one space, so a phrase is found even where the
    /// text wraps inside it.
    /// </summary>
    private static string Flat(string text) => Regex.Replace(text, @"\s+", " ");
}
