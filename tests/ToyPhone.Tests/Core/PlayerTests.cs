/*
 * Feeds focus, clock and quit commands to the game and checks the game_ lines it logs, and also
 * checks the start time stored at each launch. A return of focus is logged only if more than 0.3 s
 * have passed since the loss, measured on a clock that a script can set.
 */
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Core;

public class PlayerTests
{
    /// <summary>
    /// Runs the script in a fresh game and returns, in order, only the game_ lines logged by the
    /// script itself; what start-up logged is skipped. A script that does not exit cleanly fails
    /// the test here.
    /// </summary>
    private static List<(LogLevel, string)> Run(params string[] script)
    {
        using var game = new TestGame();
        var before = game.LogLines.Count();
        var errors = new StringWriter();
        Assert.Equal(ScriptRunner.ExitOk, ScriptRunner.Run(game.Player, script, "focus.txt", errors));
        return game.LogLines.Skip(before).Where(l => l.Text.StartsWith("game_")).ToList();
    }

    [Fact]
    public void Losing_and_regaining_focus_after_a_while_logs_both_and_quitting_logs_the_end()
    {
        var lines = Run("focus false", "wait 0.31", "focus true", "quit");
        Assert.Equal(new[]
        {
            (LogLevel.Warning, "game_unfocus event: False"),
            (LogLevel.Warning, "game_focus eventTrue"),
            (LogLevel.Information, "game_end event"),
        }, lines);
    }

    /// <summary>
    /// 0.3 is the edge: exactly that long is still too short, while the 0.31 s of the test above is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("0.1")]
    [InlineData("0.3")]
    public void A_focus_gain_within_the_threshold_is_not_logged(string seconds)
    {
        var lines = Run("focus false", "wait " + seconds, "focus true");
        Assert.DoesNotContain(lines, l => l.Item2.StartsWith("game_focus"));
    }

    [Fact]
    public void A_focus_gain_soon_after_start_without_a_loss_is_not_logged_nor_one_after_the_clock_went_back()
    {
        Assert.DoesNotContain(Run("focus true"), l => l.Item2.StartsWith("game_focus"));
        // The clock is set back between loss and gain, so the time away comes out negative.
        // Without that, the one-second wait would be long enough to log.
        var lines = Run("focus false", "clock 2026-12-22T10:00:00Z", "wait 1", "focus true");
        Assert.DoesNotContain(lines, l => l.Item2.StartsWith("game_focus"));
    }

    [Fact]
    public void Every_launch_stores_its_start_time_in_unix_seconds()
    {
        var dir = TestGame.NewDataDir();
        using (var first = new TestGame(dataDir: dir, clock: new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc)))
        {
            first.Frames(1);
            Assert.Equal(1798020000, first.World.Settings.GetInt("SessionStartTime"));
        }
        // The first game is disposed before this one opens the same data directory. The stored
        // value must be replaced, not kept: a launch one day later gives 24 × 3600 = 86400 more.
        using var second = new TestGame(dataDir: dir, clock: new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));
        second.Frames(1);
        Assert.Equal(1798020000 + 86400, second.World.Settings.GetInt("SessionStartTime"));
    }
}
