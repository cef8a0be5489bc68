using ToyPhone.Engine.Logging;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>
/// The real window, full screen on the common screens, measures text as the engine's layout does:
/// raylib's loaded advances and its MeasureTextEx against the engine's metrics of the same font,
/// each font of the stack that the language draws with loaded and measured alike (a CJK subset,
/// the shaped scripts' fonts), and no text of the consent window that does not fit.
/// </summary>
public class WindowTextTests
{
    [Theory]
    [InlineData(1366, 768, "de", null)]
    [InlineData(1280, 800, "de", null)]
    [InlineData(1920, 1080, "de", null)]
    [InlineData(1080, 1920, "de", null)]
    [InlineData(1366, 768, "zh-Hans", "NotoSansCJK-Bold.zh-Hans.ttf")]
    [InlineData(1920, 1080, "ja", "NotoSansCJK-Bold.ja.ttf")]
    [InlineData(1366, 768, "ar", "NotoSansArabic-Bold.ttf")]
    [InlineData(1080, 1920, "hi", "NotoSansDevanagari-Bold.ttf")]
    [InlineData(1280, 800, "bn", "NotoSansBengali-Bold.ttf")]
    [InlineData(1280, 800, "ko", "NotoSansCJK-Bold.ko.ttf")]
    public void The_window_measures_text_as_the_layout_does(int width, int height, string language, string? scriptFont)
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
                "--data-dir", dataDir, "--fullscreen", "--lock", "off", "--language", language, "--frames", "20");

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            var log = File.ReadAllText(Path.Combine(dataDir, FileLogSink.FileName));
            Assert.Contains("[info] Text: the window's font and the layout measure alike", log);
            if (scriptFont != null)
            {
                Assert.Contains($"[info] Text: the window's font \"{scriptFont}\" and the layout measure alike", log);
            }
            Assert.DoesNotContain("measures otherwise", log);
            Assert.DoesNotContain("cannot be loaded", log);
            Assert.DoesNotContain("no shipped font has", log);
            Assert.DoesNotContain("does not fit", log);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
