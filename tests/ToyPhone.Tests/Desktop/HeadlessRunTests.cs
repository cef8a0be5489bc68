/*
 * Starts toyphone.dll in a child process on a temporary data folder and judges it from outside: by
 * exit code, error output and the files it leaves. RunToyPhone does the launching for each test.
 * The tests cover a script played to its end with a trace, a script that fails on a line, and a
 * start on a folder whose lock this process holds.
 */
using System.Diagnostics;
using System.Text.Json;
using ToyPhone.Desktop;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Desktop;

/// <summary>The toyphone command itself, run headless as a separate process, as a developer would.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// Runs the command to its end and returns its exit code and error text. The data folder is
    /// passed on every run, so a test never touches the player's own folder.
    /// </summary>
    internal static (int Code, string Errors) RunToyPhone(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "toyphone.dll"));
        foreach (var a in args)
        {
            // ArgumentList passes each entry as one argument, so a path with spaces needs no
            // quoting.
            start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        using var process = Process.Start(start)!;
        // Both pipes must be drained while the child runs: if one filled up unread, the child
        // would block on writing and never exit. Errors are therefore read in the background while
        // standard output is read and dropped here.
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, errors.Result);
    }

    [Fact]
    public void A_script_plays_the_game_and_writes_a_trace_of_settings_screens_and_sounds()
    {
        var dir = TestGame.NewDataDir();
        // The agreement is settled beforehand, so the script can begin at soundsBtn.
        TestGame.AgreeToPrivacy(dir);
        var script = Path.Combine(dir, "play.txt");
        var trace = Path.Combine(dir, "trace.jsonl");
        File.WriteAllLines(script, new[] { "wait 0.5", "tap soundsBtn", "tap btnArea/0", "dump" });

        var (code, errors) = RunToyPhone(dir, "--headless", "--script", script, "--trace", trace, "--seed", "3", "--clock", "2026-12-23T10:00:00Z");

        Assert.True(code == 0, errors);
        // The trace holds one JSON object per line, in the order things happened; the checks on
        // the last two records rely on that.
        var records = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.All(records, r =>
        {
            Assert.True(r.TryGetProperty("t", out _));
            Assert.True(r.TryGetProperty("frame", out _));
        });
        var start = records.First(r => r.GetProperty("type").GetString() == "prefs" && r.GetProperty("key").GetString() == "SessionStartTime");
        // 1798020000 is 2026-12-23T10:00:00Z in Unix seconds, so the session start comes from
        // --clock and not from the machine's time.
        Assert.Equal(("int", 1798020000), (start.GetProperty("kind").GetString(), start.GetProperty("value").GetInt32()));
        Assert.Contains(records, r => r.GetProperty("type").GetString() == "state" && r.GetProperty("value").GetString() == "numbers");
        Assert.Contains(records, r => r.GetProperty("type").GetString() == "sound" && r.GetProperty("action").GetString() == "play"
            && r.GetProperty("source").GetString()!.EndsWith("btnArea/0") && r.GetProperty("clip").GetString() == "languages/en/numbers/0.ogg");
        // Single also proves that the script's one "dump" line wrote one record, taken while the
        // numbers screen was still showing.
        Assert.Equal("numbers", records.Single(r => r.GetProperty("type").GetString() == "dump").GetProperty("state").GetString());
        // The end of the script quits; the quitting notifications then log the end of the game.
        Assert.Equal("quit", records[^2].GetProperty("type").GetString());
        Assert.Equal("game_end event", records[^1].GetProperty("text").GetString());
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_bad_script_line_ends_the_run_with_exit_code_2_naming_the_line()
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllLines(script, new[] { "wait 0.1", "tap noSuchButton" });

        var (code, errors) = RunToyPhone(dir, "--headless", "--script", script);

        Assert.Equal(2, code);
        Assert.Contains("bad.txt:2: no shown object matches \"noSuchButton\"", errors);
        Directory.Delete(dir, recursive: true);
    }

    // A game holds the folder (this test process, as a running game would); a window start says
    // so and exits 0 before opening any window, a headless script refuses to write under it.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_second_start_on_a_folder_in_use_says_the_game_is_already_running_and_changes_nothing(bool headless, int expectedCode)
    {
        var dir = TestGame.NewDataDir();
        var script = Path.Combine(dir, "play.txt");
        File.WriteAllLines(script, new[] { "tap agreeBtn", "wait 1" });
        string[] args = headless ? new[] { "--headless", "--script", script } : new[] { "--frames", "10" };

        // The lock is held for the whole child run and released at the end of this block, before
        // the folder is deleted.
        using (var running = DataFolderLock.TryAcquire(dir))
        {
            Assert.NotNull(running);
            var (code, errors) = RunToyPhone(dir, args);

            Assert.True(code == expectedCode, errors);
            Assert.Contains("the game is already running", errors);
            // Missing settings show that the refused start did not go on to play in the folder.
            Assert.False(File.Exists(Path.Combine(dir, "settings.json")));
            if (!headless)
            {
                // A refused window start still adds its message to the log in the shared folder.
                Assert.Contains("the game is already running", File.ReadAllText(Path.Combine(dir, "toyphone.log")));
            }
        }
        Directory.Delete(dir, recursive: true);
    }
}
