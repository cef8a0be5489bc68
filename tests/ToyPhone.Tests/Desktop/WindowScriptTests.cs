using System.Buffers.Binary;
using ToyPhone.Tests.Reliability;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>A script plays the real window as it plays a headless run, in real time, and takes its screenshots.</summary>
public class WindowScriptTests
{
    private static (int Width, int Height) PngSize(string path)
    {
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(header[1] == 'P' && header[2] == 'N' && header[3] == 'G', $"{path} is no PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    /// <summary>
    /// Plays the script, whose lines may name files in the data folder as "{dir}", in a window on
    /// an 800 x 1000 screen with a data folder that has agreed, and checks the run; without an X
    /// server there is no window to play (CI installs one before the tests).
    /// </summary>
    private static void PlayInWindow(string[] lines, Action<RunResult, string> check)
    {
        using var server = XServer.Start(800, 1000);
        if (server == null)
        {
            return;
        }
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        try
        {
            var script = Path.Combine(dataDir, "play.txt");
            File.WriteAllLines(script, lines.Select(l => l.Replace("{dir}", dataDir, StringComparison.Ordinal)));
            var run = ToyPhoneProcess.RunWith(new Dictionary<string, string> { ["DISPLAY"] = server.Display },
                "--script", script, "--data-dir", dataDir, "--lock", "off", "--trace", Path.Combine(dataDir, "trace.jsonl"));
            run.AssertNoCrash();
            check(run, dataDir);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_script_plays_the_window_and_its_screenshots_show_each_screen_it_reached()
    {
        PlayInWindow(["wait 0.5", "screenshot {dir}/shots/keypad.png", "tap notebookBtn", "wait 0.5", "screenshot {dir}/shots/book.png", "tap backBtn"], (run, dir) =>
        {
            Assert.True(run.Code == 0, run.ToString());
            var states = File.ReadLines(Path.Combine(dir, "trace.jsonl")).Where(l => l.Contains("\"type\":\"state\"", StringComparison.Ordinal)).ToList();
            Assert.Contains(states, l => l.Contains("phonebook", StringComparison.Ordinal));
            var keypad = Path.Combine(dir, "shots", "keypad.png");
            var book = Path.Combine(dir, "shots", "book.png");
            // The window fills most of the 1000-pixel screen, in the phone's shape.
            var size = PngSize(keypad);
            Assert.Equal(size, PngSize(book));
            Assert.InRange(size.Height, 900, 1000);
            Assert.InRange(size.Width * 16, size.Height * 9 - 16, size.Height * 9 + 16);
            Assert.NotEqual(File.ReadAllBytes(keypad), File.ReadAllBytes(book));
        });
    }

    [Fact]
    public void A_bad_line_ends_the_window_s_script_with_status_2_naming_the_line()
    {
        PlayInWindow(["wait 0.2", "tap noSuchButton"], (run, dir) =>
        {
            Assert.True(run.Code == 2, run.ToString());
            Assert.Contains($"{Path.Combine(dir, "play.txt")}:2: no shown object matches \"noSuchButton\"", run.Errors);
            Assert.Contains("[info] game_end event", File.ReadAllText(Path.Combine(dir, "toyphone.log")));
        });
    }
}
