/*
 * Starts the real command as a separate process, waits until its data folder shows that play has
 * got far enough, sends a signal, and then judges the exit code, the log and the settings. The
 * test and the game share nothing but that folder, so progress is read from the settings file on
 * disk. One test runs headless from a script, the other in a window on an X server of its own.
 */
using System.Diagnostics;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>SIGTERM and SIGINT end the game as its own quit does: the quitting steps, a last save, status 0.</summary>
public class SignalTests
{
    /// <summary>
    /// Polls every 20 ms and gives up after 60 s. The condition is tried before the exit check, so
    /// a game that has met it and then ended still passes, while one that ended too early fails at
    /// once instead of using up the minute.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, ToyPhoneProcess process, string what)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(process.HasExited, $"toyphone ended before {what}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"no {what} after a minute");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Opens the store anew on each call, because the running game writes the file from another
    /// process and a store kept open here would not follow it.
    /// </summary>
    private static int Stored(string dataDir, string key) => SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow).GetInt(key);

    private static string LogOf(string dataDir)
    {
        var path = Path.Combine(dataDir, FileLogSink.FileName);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_to_a_headless_run_ends_it_politely_with_status_0(string signal)
    {
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        var script = Path.Combine(dataDir, "play.txt");
        // Far more play than the test needs, so that a loaded machine cannot let the script end first.
        File.WriteAllLines(script, new[] { "tap settingsBtn", "tap soundBtn" }.Concat(Enumerable.Repeat("wait 86400", 20)));
        using var game = ToyPhoneProcess.Start("--headless", "--script", script, "--data-dir", dataDir);
        // The signal must come after the press has reached the disk. From then on the script has
        // nothing left but its long waits, so the signal is what ends the run.
        WaitUntil(() => Stored(dataDir, "SoundState") == 1, game, "press of the sound switch");

        game.Signal(signal);
        var run = game.WaitForEnd();

        run.AssertNoCrash();
        Assert.True(run.Code == 0, run.ToString());
        var log = LogOf(dataDir);
        Assert.Contains("Quitting: the system asked the game to end", log);
        // EndsWith also proves that nothing was logged after the end event, which Contains would
        // let through.
        Assert.EndsWith("[info] game_end event\n", log);
        var saved = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        Assert.Equal((1, 1), (saved.GetInt("SoundState"), saved.GetInt("Session")));
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void SIGTERM_to_the_window_runs_the_quitting_steps_and_ends_with_status_0()
    {
        using var server = XServer.Start(800, 1000);
        if (server == null)
        {
            // Without an X server there is no window to end; CI installs one before the tests.
            return;
        }
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        try
        {
            using var game = ToyPhoneProcess.StartWith(new Dictionary<string, string> { ["DISPLAY"] = server.Display }, "--data-dir", dataDir);
            WaitUntil(() => Stored(dataDir, "Session") == 1, game, "first frame");
            Thread.Sleep(500);

            game.Signal("TERM");
            var run = game.WaitForEnd();

            run.AssertNoCrash();
            Assert.True(run.Code == 0, run.ToString());
            Assert.Contains("[info] game_end event", LogOf(dataDir));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
