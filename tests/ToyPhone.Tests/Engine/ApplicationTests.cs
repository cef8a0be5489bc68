/*
 * Runs a table of addresses through OpenUrl on a world whose opener only records what it is given.
 * Each row pairs an input with the exact string expected at the opener, and null there means a
 * refusal. The return value, the recorded calls and the log are checked together, so a refusal has
 * to be visible in all three.
 */
using ToyPhone.Engine.App;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class ApplicationTests
{
    /// <summary>Store pages, secure web pages and the game's own files open; http, other schemes and other files do not.</summary>
    public static TheoryData<string, string?> Addresses()
    {
        var assets = ToyPhone.Engine.Assets.AssetLibrary.Locate();
        // Built by the same FileAddress the game offers, so the row holds wherever the assets
        // folder lies.
        var shipped = Application.FileAddress(assets, "languages/en/policy/privacy-policy.html");
        // The upper-case row shows that the opener gets the parsed form, with scheme and host in
        // lower case and the space as %20. In the row with "../" four times, three climbs reach
        // the assets root and the fourth leaves it.
        return new TheoryData<string, string?>
        {
            { "https://example.org/privacy-policy", "https://example.org/privacy-policy" },
            { "HTTPS://Example.org/a b", "https://example.org/a%20b" },
            { "market://details?id=com.toyphone.app", "market://details?id=com.toyphone.app" },
            { shipped, shipped },
            { "http://example.org/tou", null },
            { "file:///etc/passwd", null },
            { Application.FileAddress(assets, "languages/en/policy/not-shipped.html"), null },
            { shipped.Replace("/languages/en/policy/", "/languages/en/policy/../../../../", StringComparison.Ordinal), null },
            { "javascript:alert(1)", null },
            { "ftp://example.org", null },
            { "/etc/passwd", null },
            { "--help", null },
            { "https://example.org/\nrm -rf /", null },
            { "", null },
        };
    }

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_store_pages_secure_web_pages_and_the_games_own_files_are_opened_as_parsed_addresses(string url, string? handedOver)
    {
        var opener = new RecordingOpener();
        using var w = new EngineWorld();
        // A second world that borrows the first one's services, so its warnings land in the log
        // that w.Host reads below.
        var app = new ToyPhone.Engine.Scene.World(new ToyPhone.Engine.Scene.EngineServices
        {
            Log = w.World.Log,
            Settings = w.World.Settings,
            Clock = w.World.Clock,
            Random = w.World.Random,
            Assets = w.World.Assets,
            UrlOpener = opener,
        }).Application;

        Assert.Equal(handedOver != null, app.OpenUrl(url));
        // Comparing the whole list also catches an address opened twice, or one opened although
        // false was returned.
        Assert.Equal(handedOver != null ? new[] { handedOver } : Array.Empty<string>(), opener.Opened);
        if (handedOver == null)
        {
            Assert.Contains(w.Host.Log.Lines, l => l.Level == ToyPhone.Engine.Logging.LogLevel.Warning && l.Text.StartsWith("Refused to open address"));
        }
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();
        public void Open(string url) => Opened.Add(url);
    }
}
