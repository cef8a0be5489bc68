using ToyPhone.Desktop;
using ToyPhone.Engine.App;
using ToyPhone.Engine.Logging;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Family;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The system's file chooser on Linux, asked by the real game headless through the Family panel's
/// "Add a caller": the desktop portal first, on a private session bus with a stand-in portal,
/// and zenity (a stand-in on a search path of the test's own) where no portal answers.
/// </summary>
public class PortalChooserTests
{
    public enum Bus
    {
        PortalChooses,
        PortalCancels,
        PortalEndsOtherwise,
        NoPortal,
        NoBus,
        NoPortalNorZenity,
    }

    [Theory]
    [InlineData(Bus.PortalChooses, true, false)]
    [InlineData(Bus.PortalCancels, false, false)]
    [InlineData(Bus.PortalEndsOtherwise, false, false)]
    [InlineData(Bus.NoPortal, true, true)]
    [InlineData(Bus.NoBus, true, true)]
    [InlineData(Bus.NoPortalNorZenity, false, false)]
    public async Task The_portal_is_asked_first_and_zenity_only_where_none_answers(Bus bus, bool added, bool zenityAsked)
    {
        using var session = PrivateSessionBus.Start();
        if (session == null || !OperatingSystem.IsLinux())
        {
            return;
        }
        var files = Directory.CreateTempSubdirectory("toyphone-chosen-").FullName;
        try
        {
            // A name with a space and letters beyond ASCII, as the portal escapes them in its URIs.
            var photo = FamilyFiles.Png(Path.Combine(files, "Oma Jürgen #2.png"));
            var clip = FamilyFiles.Clip(Path.Combine(files, "hallo.wav"));
            var programs = Directory.CreateDirectory(Path.Combine(files, "programs")).FullName;
            var zenity = bus == Bus.NoPortalNorZenity ? new StandInZenity("", Path.Combine(programs, "asked.txt")) : StandInZenity.Write(programs, photo, clip);
            using var portal = bus is Bus.NoPortal or Bus.NoBus or Bus.NoPortalNorZenity ? null
                : await StandInPortal.Serve(session.Address, bus switch { Bus.PortalCancels => 1u, Bus.PortalEndsOtherwise => 2u, _ => 0u },
                    new Uri(photo).AbsoluteUri, new Uri(clip).AbsoluteUri);
            var address = bus == Bus.NoBus ? $"unix:path={files}/no-bus-here" : session.Address;
            var log = new EngineLog();
            var said = new MemoryLogSink();
            log.AddSink(said);
            var chooser = new WatchedChooser(new SystemFileChooser(log, address, programPath: programs));
            using var game = new TestGame(fileChooser: chooser);
            game.OpenFamilyPanel();

            game.Tap("addCallerBtn");
            chooser.FramesUntilClosed(game);

            var callers = game.Book().Callers;
            if (added)
            {
                var caller = Assert.Single(callers);
                Assert.Equal("Oma Jürgen #2", caller.Name);
                Assert.Single(caller.Record.Clips);
            }
            else
            {
                Assert.Empty(callers);
                Assert.Equal(game.Text(FamilyTexts.HintWindow), game.Message());
            }
            Assert.Equal(zenityAsked, File.Exists(zenity.Asked));
            Assert.Equal(bus == Bus.NoPortalNorZenity, said.Lines.Any(l => l.Text.StartsWith("No file chooser:", StringComparison.Ordinal)));
            if (portal != null)
            {
                var asked = Assert.Single(portal.Calls);
                Assert.Equal("", asked.ParentWindow);
                Assert.True(asked.Multiple);
                Assert.StartsWith("Photos and sounds: 0 *.png 0 *.jpg", asked.Filters);
                Assert.Contains("0 *.opus", asked.Filters);
            }
        }
        finally
        {
            Directory.Delete(files, recursive: true);
        }
    }

    [Theory]
    [InlineData("file:///home/anna/Oma%20Inge.jpg", "/home/anna/Oma Inge.jpg")]
    [InlineData("file:///home/anna/Gro%C3%9Fmutter.png", "/home/anna/Großmutter.png")]
    [InlineData("file:///tmp/a%23b%3Fc.wav", "/tmp/a#b?c.wav")]
    [InlineData("file://localhost/tmp/hallo.wav", "/tmp/hallo.wav")]
    [InlineData("file:///tmp/x/../hallo.wav", "/tmp/hallo.wav")]
    [InlineData("https://example.com/hallo.wav", null)]
    [InlineData("file://nas/family/hallo.wav", null)]
    [InlineData("file:///tmp/a%00.wav", null)]
    [InlineData("file:///tmp/hallo.wav?x=1", null)]
    [InlineData("/tmp/hallo.wav", null)]
    [InlineData("hallo.wav", null)]
    public void Only_local_files_come_out_of_the_portals_uris(string uri, string? path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var paths = DesktopPortal.LocalPaths(new[] { uri });
        Assert.Equal(path == null ? Array.Empty<string>() : new[] { path }, paths);
    }

    /// <summary>The real chooser, with the task of its last opening kept so that the test can run frames until it closes.</summary>
    private sealed class WatchedChooser(IFileChooser chooser) : IFileChooser
    {
        private Task<IReadOnlyList<string>>? _last;

        public bool Available => chooser.Available;

        public Task<IReadOnlyList<string>> Choose(FileChoice choice) => _last = chooser.Choose(choice);

        /// <summary>Frames until the chooser has given its answer and the panel has taken it.</summary>
        public void FramesUntilClosed(TestGame game)
        {
            Assert.NotNull(_last);
            Assert.True(_last!.Wait(TimeSpan.FromSeconds(30)), "the chooser did not close within 30 s");
            game.Frames(3);
        }
    }
}
