/*
 * Starts the game as a child process eight times over one data folder, kills it while it is
 * writing its settings, and opens the store from the test's own process after each kill. The runs
 * share the folder, so each starts from whatever the previous kill left behind. The Session value
 * ties them together: it has to grow by one per run, which a store that had lost its contents
 * could not show.
 */
using System.Diagnostics;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Settings;

public class SettingsCrashTests
{
    [Fact]
    public void Killing_the_game_at_random_instants_while_it_writes_settings_never_leaves_a_store_that_fails_to_load()
    {
        var dataDir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dataDir);
        var script = Path.Combine(dataDir, "switches.txt");
        // Every press of the sound switch writes the store; the game writes as fast as it can.
        File.WriteAllLines(script, new[] { "tap settingsBtn" }.Concat(Enumerable.Repeat("tap soundBtn", 3000)));
        var program = Path.Combine(AppContext.BaseDirectory, "toyphone.dll");
        var random = new Random(1234);
        var killedWhileRunning = 0;
        var settingsFile = Path.Combine(dataDir, SettingsStore.FileName);

        for (var run = 0; run < 8; run++)
        {
            using var process = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { program, "--headless", "--script", script, "--data-dir", dataDir, "--clock", "2026-12-23T10:00:00Z", "--lock", "off" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            // Both redirected streams have to be drained, or a full pipe would block the child and
            // stop its writing.
            process.BeginOutputReadLine();
            // Kill at a random instant once this run is writing: a slow machine starts later, not less often.
            var before = File.GetLastWriteTimeUtc(settingsFile);
            var waited = Stopwatch.StartNew();
            // Ends at the first write of this run, at an early exit or after 30 seconds. A missing
            // file is no problem, as GetLastWriteTimeUtc then returns a fixed date in 1601 instead
            // of throwing.
            while (File.GetLastWriteTimeUtc(settingsFile) == before && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(5);
            }
            Thread.Sleep(random.Next(0, 400));
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                killedWhileRunning++;
            }
            process.WaitForExit();

            var log = new EngineLog();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            var store = SettingsStore.Open(dataDir, log, DateTime.UtcNow);
            // The sink was added before Open, so anything logged while loading would show up here.
            Assert.Empty(lines.Lines);
            Assert.Empty(Directory.GetFiles(dataDir, SettingsStore.FileName + ".unreadable-*"));
            Assert.Equal(SettingKind.Int, store.Values["Session"].Kind);
            Assert.Equal(run + 1, store.GetInt("Session"));
        }

        // Without this floor the test could pass with runs that had all ended before the kill.
        Assert.True(killedWhileRunning >= 4, $"only {killedWhileRunning} runs were still writing when killed");
        Directory.Delete(dataDir, recursive: true);
    }
}
