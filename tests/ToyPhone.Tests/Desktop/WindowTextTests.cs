using ToyPhone.Engine.Logging;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The real window, full screen on the common screens, measures text as the engine's layout does:
/// raylib's loaded advances and its MeasureTextEx against the engine's metrics of the same font,
/// and no text of the German consent window that does not fit.
/// </summary>
public class WindowTextTests
{
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_window_measures_text_as_the_layout_does(int width, int height)
    {
        using var server = XServer.Start(width, height, offset: 1);
        if (server == null)
        {
            return;
        }
        var dataDir = TestGame.NewDataDir();
        try
        {
            var run = ToyPhoneProcess.RunWith(new Dictionary<string, string> { ["DISPLAY"] = server.Display },
                "--data-dir", dataDir, "--fullscreen", "--lock", "off", "--language", "de", "--frames", "20");

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            var log = File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName));
            Assert.Contains("[info] Text: the window's font and the layout measure alike", log);
            Assert.DoesNotContain("does not fit", log);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
