using ToyPhone.Engine.App;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/privacy-policy", true)]
    [InlineData("http://example.org/tou", true)]
    [InlineData("market://details?id=com.toyphone.app", true)]
    [InlineData("file:///tmp/help.html", true)]
    [InlineData("HTTPS://example.org", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.org/\nrm -rf /", false)]
    [InlineData("", false)]
    public void Only_web_file_and_store_addresses_are_opened(string url, bool opened)
    {
        var opener = new RecordingOpener();
        using var w = new EngineWorld();
        var app = new ToyPhone.Engine.Scene.World(new ToyPhone.Engine.Scene.EngineServices
        {
            Log = w.World.Log,
            Settings = w.World.Settings,
            Clock = w.World.Clock,
            Random = w.World.Random,
            Assets = w.World.Assets,
            UrlOpener = opener,
        }).Application;

        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), opener.Opened);
        if (!opened)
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
