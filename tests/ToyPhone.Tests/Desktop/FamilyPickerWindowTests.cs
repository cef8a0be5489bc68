using ToyPhone.Engine.Logging;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Family;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The locked game full screen in the real window under Xvfb: a grown-up holds the gear, passes
/// the gate, opens the Family panel and taps "Add a caller"; the system's chooser gives a photo
/// and a clip, and they become a caller through the same import as a drop. The chooser is the
/// desktop portal on a session bus of the test's own (a stand-in that answers at once, since
/// nobody is there to click in a real one), or, on a bus without a portal, a stand-in "zenity"
/// on the PATH that prints the files as the real one does.
/// </summary>
public class FamilyPickerWindowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_caller_is_added_through_the_system_file_chooser_with_the_lock_on(bool portalRuns)
    {
        using var server = XServer.Start(1280, 800, offset: 7);
        using var bus = PrivateSessionBus.Start();
        if (server == null || bus == null || !OperatingSystem.IsLinux())
        {
            return;
        }
        var dataDir = TestGame.NewDataDir();
        var tools = Directory.CreateTempSubdirectory("toyphone-chooser-").FullName;
        try
        {
            TestGame.AgreeToPrivacy(dataDir);
            var photo = FamilyFiles.Png(Path.Combine(tools, "Tante Inge.png"));
            var clip = FamilyFiles.Clip(Path.Combine(tools, "hallo.wav"));
            var zenity = StandInZenity.Write(tools, photo, clip);
            using var portal = portalRuns ? await StandInPortal.Serve(bus.Address, 0, new Uri(photo).AbsoluteUri, new Uri(clip).AbsoluteUri) : null;
            var script = Path.Combine(tools, "add.script");
            File.WriteAllLines(script, new[]
            {
                "frames 10", "down settingsBtn", "wait 2.5", "up", "tap familyBtn", "answer", "wait 0.5",
                "tap addCallerBtn", "wait 5", "frames 120", "quit",
            });
            if (portal != null)
            {
                portal.Display = server.Display;
            }
            var run = ToyPhoneProcess.RunWith(
                new Dictionary<string, string>
                {
                    ["DISPLAY"] = server.Display,
                    ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address,
                    ["PATH"] = tools + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH"),
                },
                "--data-dir", dataDir, "--lock", "on", "--script", script);

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            var log = File.ReadAllLines(Path.Combine(dataDir, FileLogSink.FileName));
            Assert.DoesNotContain(log, l => l.Contains("[error]"));
            if (portal != null)
            {
                // The portal is told the game's own window, so that its chooser stands above the full-screen game.
                var asked = Assert.Single(portal.Calls);
                Assert.Matches("^x11:[0-9a-f]+$", asked.ParentWindow);
                Assert.Contains("\"Toy Phone\"", asked.WindowName);
                Assert.False(File.Exists(zenity.Asked));
            }
            else
            {
                Assert.Contains("--file-selection", File.ReadAllLines(zenity.Asked));
            }
            // The keyboard is let go while the chooser is open, and taken back once it closes.
            var grabs = log.Where(l => l.Contains("Input grab")).Select(l => l.Contains("released") ? "released" : "grabbed").ToList();
            Assert.Equal(new[] { "grabbed", "released", "grabbed" }, grabs.Take(3));
            using var after = new TestGame(dataDir: dataDir);
            after.Frames(1);
            var caller = Assert.Single(after.Book().Callers);
            Assert.Equal("Tante Inge", caller.Name);
            Assert.Single(caller.Record.Clips);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
            Directory.Delete(tools, recursive: true);
        }
    }
}
