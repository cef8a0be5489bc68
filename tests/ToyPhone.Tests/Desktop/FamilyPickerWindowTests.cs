using ToyPhone.Engine.Logging;
using ToyPhone.Game.Family;
using ToyPhone.Tests.Family;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The locked game full screen in the real window under Xvfb: a grown-up holds the gear, passes
/// the gate, opens the Family panel and taps "Add a caller"; the system's chooser (here a
/// stand-in "zenity" on the PATH that answers with two files as the real one prints them, since
/// nobody is there to click in a real one) gives a photo and a clip, and they become a caller
/// through the same import as a drop.
/// </summary>
public class FamilyPickerWindowTests
{
    [Fact]
    public void A_caller_is_added_through_the_system_file_chooser_with_the_lock_on()
    {
        using var server = XServer.Start(1280, 800, offset: 7);
        if (server == null || OperatingSystem.IsWindows())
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
            var asked = Path.Combine(tools, "asked.txt");
            var zenity = Path.Combine(tools, "zenity");
            File.WriteAllText(zenity, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{asked}'\nprintf '%s\\n%s\\n' '{photo}' '{clip}'\n");
            File.SetUnixFileMode(zenity, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var script = Path.Combine(tools, "add.script");
            File.WriteAllLines(script, new[]
            {
                "frames 10", "down settingsBtn", "wait 2.5", "up", "tap familyBtn", "answer", "wait 0.5",
                "tap addCallerBtn", "wait 5", "frames 120", "quit",
            });
            var run = ToyPhoneProcess.RunWith(
                new Dictionary<string, string> { ["DISPLAY"] = server.Display, ["PATH"] = tools + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") },
                "--data-dir", dataDir, "--lock", "on", "--script", script);

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            Assert.Contains("--file-selection", File.ReadAllLines(asked));
            var log = File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName));
            Assert.DoesNotContain("[error]", log);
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
