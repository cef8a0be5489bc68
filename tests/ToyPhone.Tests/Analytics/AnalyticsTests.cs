/*
 * Checks what the game reports about calls and ratings, and how the reports are kept. Calls are
 * made by tapping, through the scheduler or through the UI, and the resulting events are read from
 * the trace, from the file in the data folder or from the SDK's memory. Session number, call count
 * and launch start live in the settings, so the tests about several launches run one game after
 * another on the same folder and dispose of the first before starting the next.
 * AnalitycController._instance is static and gives the tests the reporter now in use.
 */
using System.Text.Json;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Analytics;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Core;
using ToyPhone.Game.Scene;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Analytics;

public class AnalyticsTests
{
    private static readonly DateTime Noon = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cast drops fractions of a second, so the result is in whole seconds, like the time
    /// parameter it is compared with.
    /// </summary>
    private static int UnixSeconds(DateTime utc) => (int)(utc - DateTime.UnixEpoch).TotalSeconds;

    [Fact]
    public void Level_events_carry_their_five_parameters_in_order_with_their_types_in_the_trace_and_the_file()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        // An incoming call that is ended at once gives one level_start and one level_finish, the
        // two events compared below.
        game.WaitForIncomingCall();
        game.Tap("inEndCall");
        game.WaitForCallEnd();

        var start = game.Events("level_start").Single();
        var finish = game.Events("level_finish").Single();
        var keys = new[] { "level_count", "level_name", "game_mode", "time", "snum" };
        Assert.Equal(keys, start.Keys);
        Assert.Equal(keys, finish.Keys);
        // The two events differ in the type of level_count: text at the start and a number at the
        // finish. The other four parameters have the same types in both.
        Assert.Equal(
            new[] { JsonValueKind.String, JsonValueKind.String, JsonValueKind.String, JsonValueKind.Number, JsonValueKind.String },
            start.Params.Select(p => p.Value.ValueKind));
        Assert.Equal(
            new[] { JsonValueKind.Number, JsonValueKind.String, JsonValueKind.String, JsonValueKind.Number, JsonValueKind.String },
            finish.Params.Select(p => p.Value.ValueKind));
        Assert.Equal("1", start["snum"].GetString());

        var file = LocalAnalyticsSdk.ReadFile(Path.Combine(game.DataDir, LocalAnalyticsSdk.FileName));
        Assert.Equal(new[] { "level_start", "level_finish" }, file.Select(e => e.Name));
        Assert.Equal(keys, file[0].Parameters.Select(p => p.Key));
        // Reading the file back must keep that difference, so the start gives the string "1" and
        // the finish the number 1. Index 0 is level_count and index 3 is time, which is why the
        // order of the keys is checked first.
        Assert.Equal("1", file[0].Parameters[0].Value);
        Assert.Equal(1, file[1].Parameters[0].Value);
        Assert.Equal(start["time"].GetInt32(), file[0].Parameters[3].Value);
    }

    [Theory]
    [InlineData("42 s after the launch began", -42, 42)]
    [InlineData("launch start in the future: the clock was set back", 100, -100)]
    [InlineData("no launch start stored: the whole Unix seconds", null, null)]
    public void Time_counts_whole_seconds_from_the_stored_launch_start(string why, int? startOffset, int? expected)
    {
        using var game = new TestGame(seed: 5, clock: Noon);
        game.Frames(1);
        var prefs = game.World.Settings;
        var now = Noon.AddSeconds(30);
        game.Player.SetClock(now);
        if (startOffset is int offset)
        {
            // The offset counts from the moved clock, not from Noon. A start at now - 42 gives a
            // time of 42, and one at now + 100 gives -100, so a negative time is sent as it is and
            // not raised to zero.
            prefs.SetInt(nameof(PrefsStrings.SessionStartTime), UnixSeconds(now) + offset);
        }
        else
        {
            // With the key gone the launch start counts as 0, so the time becomes the full Unix
            // seconds of the present moment. That is the value used where expected is null.
            prefs.DeleteKey(nameof(PrefsStrings.SessionStartTime));
        }

        // The keypad's call button.
        game.Scheduler().CallAnimal(AnimalCall.CallState.Out);

        var time = game.Events("level_start").Single()["time"];
        Assert.Equal(JsonValueKind.Number, time.ValueKind);
        Assert.True((expected ?? UnixSeconds(now)) == time.GetInt32(), $"{why}: time {time.GetInt32()}");
        Assert.True(prefs.HasKey(nameof(PrefsStrings.SessionStartTime)), "reading the launch start stores its default");
    }

    [Fact]
    public void Session_rises_once_per_launch_and_a_second_reporter_removes_itself()
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            using (var first = new TestGame(seed: 5, dataDir: dataDir))
            {
                first.Frames(1);
                Assert.Equal(1, first.World.Settings.GetInt(nameof(PrefsStrings.Session)));

                var reporter = AnalitycController._instance;
                // Adds a second reporter while the first is alive. Within a frame it must be
                // destroyed, leave _instance pointing to the first and not raise the session
                // number again.
                var copy = first.World.Root.AddChild("reloaded").AddComponent<AnalitycController>();
                first.Frames(1);
                Assert.True(copy.IsDestroyed);
                Assert.Same(reporter, AnalitycController._instance);
                Assert.Equal(1, first.World.Settings.GetInt(nameof(PrefsStrings.Session)));
            }
            using (var second = new TestGame(seed: 5, dataDir: dataDir))
            {
                second.Frames(1);
                // The second launch finds the stored 1 and raises it to 2. The events then carry
                // that number as the text in snum.
                Assert.Equal(2, second.World.Settings.GetInt(nameof(PrefsStrings.Session)));
                second.Scheduler().CallAnimal(AnimalCall.CallState.Out);
                Assert.Equal("2", second.Events("level_start").Single()["snum"].GetString());
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void The_stored_call_count_goes_on_across_launches()
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            for (var launch = 1; launch <= 2; launch++)
            {
                // The using sits inside the loop, so each game is disposed of before the next
                // opens the folder. One call per launch gives a level_count of "1" and then "2",
                // which shows that the count is stored and not started afresh.
                using var game = new TestGame(seed: 5, dataDir: dataDir);
                game.Frames(1);
                game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
                Assert.Equal(launch.ToString(), game.Events("level_start").Single()["level_count"].GetString());
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_logs_on_each_parameter_is_logged_in_order_before_the_event_is_sent(bool needLogs)
    {
        using var game = new TestGame(seed: 5, clock: Noon);
        game.Frames(1);
        AnalitycController._instance!._needLogs = needLogs;
        var cow = game.Animal("Cow");
        // Opens the call for a named animal, so that the level_name line can be checked word for
        // word.
        game.Ui().OpenAnimalCall(AnimalCall.CallState.Out, cow);

        var lines = game.LogLines.Where(l => l.Text.StartsWith("dict ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        if (!needLogs)
        {
            Assert.Empty(lines);
            return;
        }
        Assert.Equal(5, lines.Count);
        Assert.Equal("dict [level_count, 1]", lines[0]);
        Assert.Equal("dict [level_name, Cow]", lines[1]);
        Assert.StartsWith("dict [game_mode, ", lines[2]);
        Assert.StartsWith("dict [time, ", lines[3]);
        Assert.Equal("dict [snum, 1]", lines[4]);
        // Logged before the event reaches the trace.
        var trace = game.Host.Trace.Lines;
        // Compares the last parameter's log line with the first analytics record in the trace. As
        // snum is logged last, its coming before that record puts the other four before it too.
        var lastDict = trace.FindLastIndex(l => l.Contains("\"dict [snum"));
        var sent = trace.FindIndex(l => l.Contains("\"type\":\"analytics\""));
        Assert.True(lastDict < sent);
    }

    [Fact]
    public void A_rating_report_sends_its_reason_and_result_as_text()
    {
        using var game = new TestGame(seed: 5);
        game.Frames(1);
        // The result goes in as the number 0 and must come out as the text "0".
        AnalitycController._instance!.LogEventRate("time_cooldown", 0);
        var rate = game.Events("rate_us").Single();
        Assert.Equal(new[] { "show_reason", "rate_result" }, rate.Keys);
        Assert.Equal("time_cooldown", rate["show_reason"].GetString());
        Assert.Equal("0", rate["rate_result"].GetString());
    }

    [Fact]
    public void A_torn_last_line_is_skipped_when_read_and_the_next_event_lands_whole_on_a_line_of_its_own()
    {
        var dataDir = TestGame.NewDataDir();
        try
        {
            var path = Path.Combine(dataDir, LocalAnalyticsSdk.FileName);
            var whole = "{\"event\":\"level_start\",\"params\":[[\"level_count\",\"7\"]]}";
            // Leaves a complete first line and a second one cut off in the middle, with no line
            // break after it, as an interrupted write would.
            File.WriteAllText(path, whole + "\n{\"event\":\"level_fin");

            using (var game = new TestGame(seed: 5, dataDir: dataDir))
            {
                game.Frames(1);
                game.Scheduler().CallAnimal(AnimalCall.CallState.Out);
                game.Tap("outEndCall");
                game.WaitForCallEnd();
            }

            var events = LocalAnalyticsSdk.ReadFile(path);
            // The torn line gives no event, so the earlier level_start with count 7 is followed
            // directly by the two from the new call.
            Assert.Equal(new[] { "level_start", "level_start", "level_finish" }, events.Select(e => e.Name));
            Assert.Equal("7", events[0].Parameters[0].Value);
            var lines = File.ReadAllLines(path);
            // Four lines are the whole one, the torn one and two new ones. The torn text stays as
            // it was, and the next event must begin on a fresh line: joined to the fragment, it
            // could not be read either.
            Assert.Equal(4, lines.Length);
            Assert.Equal("{\"event\":\"level_fin", lines[1]);
            Assert.All(lines.Skip(2), l => JsonDocument.Parse(l).Dispose());
            // Ending in a line break lets the next event start on its own line.
            Assert.EndsWith("\n", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Without_a_data_folder_the_events_stay_in_memory()
    {
        // Builds the host directly and sets only the seed in its options, so there is no data
        // folder to write to.
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 5 }, GameScene.Build);
        host.Frames(1);
        // The gate's answer to the consent window's agree button.
        host.World.FindObjectOfType<ToyPhone.Game.Adult.LockPrivacy>()!.ClickYes();
        // With no folder FilePath is null, and the event of this call is found in the SDK's Events
        // list instead.
        host.World.FindObjectOfType<AnimalCall>()!.CallAnimal(AnimalCall.CallState.Out);

        var sdk = Assert.IsType<LocalAnalyticsSdk>(AnalitycController._instance!.sdk);
        Assert.Null(sdk.FilePath);
        Assert.Equal("level_start", Assert.Single(sdk.Events).Name);
    }
}
