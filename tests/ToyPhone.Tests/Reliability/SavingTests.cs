/*
 * Blocks saving with a folder in the place of the settings file or its temporary neighbour, or
 * offers values that cannot be stored, and checks that later changes still reach the disk. The
 * game runs inside the test process, so FailedSaves and the log can be read between frames, while
 * Stored opens a second store to see what is really on the disk. After a failure the store waits
 * longer and longer before it tries again, and the waiting times in these tests are chosen to fall
 * inside or outside that pause.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Core;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>Saving goes on whatever stands in its way: a failed save is tried again, less and less often, and said once.</summary>
public class SavingTests
{
    private static int SaveWarnings(TestGame game) =>
        game.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Could not save settings", StringComparison.Ordinal));

    private static int StoredSoundState(string dir) => SettingsStore.Open(dir, new EngineLog(), DateTime.UtcNow).GetInt("SoundState");

    private static int Stored(string dir, string key) => SettingsStore.Open(dir, new EngineLog(), DateTime.UtcNow).GetInt(key);

    /// <summary>A change every second for a while, as a game that counts something would make (calls come and go meanwhile).</summary>
    private static void KeepChanging(TestGame game, int seconds)
    {
        // Probe goes up by one each second, so from a fresh store its value afterwards equals the
        // number of seconds.
        for (var i = 0; i < seconds; i++)
        {
            game.World.Settings.SetInt("Probe", game.World.Settings.GetInt("Probe") + 1);
            game.Wait(1);
        }
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("settings.json.tmp")]
    public void A_folder_in_the_way_of_a_save_is_said_once_and_saving_resumes_when_it_is_gone(string blocked)
    {
        using var game = new TestGame();
        game.Frames(1);
        var blocker = Path.Combine(game.DataDir, blocked);
        // A file of that name has to go first, because CreateDirectory throws when one is there.
        // File.Delete does nothing if there is none.
        File.Delete(blocker);
        Directory.CreateDirectory(blocker);

        // With pauses that double from 1 second, tries come about 0, 1, 3, 7, 15, 31 and 63
        // seconds after the first failure. The next would come at 127, after these 120 seconds are
        // over.
        KeepChanging(game, 120);

        Assert.Equal(1, SaveWarnings(game));
        Assert.Contains(game.LogLines, l => l.Text.Contains(game.DataDir));
        // Two minutes of changes, tried after 1, 2, 4 ... 64 s: a handful of tries, not one a frame.
        Assert.InRange(game.World.Settings.FailedSaves, 2, 9);

        Directory.Delete(blocker);
        game.Wait(65);
        Assert.Equal(0, game.World.Settings.FailedSaves);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Information && l.Text.StartsWith("Settings saved to", StringComparison.Ordinal));
        Assert.Equal(120, Stored(game.DataDir, "Probe"));

        // From then on, every change is on the disk at the end of its frame again.
        game.World.Settings.SetInt("Probe", 121);
        game.Frames(1);
        Assert.Equal(121, Stored(game.DataDir, "Probe"));
    }

    [Fact]
    public void The_last_save_at_quit_does_not_wait_for_the_pause_after_a_failed_one()
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        var blocker = Path.Combine(dir, SettingsStore.FileName + ".tmp");
        using (var game = new TestGame(dataDir: dir))
        {
            game.Frames(1);
            Directory.CreateDirectory(blocker);
            // After ten seconds the last try was at about 7 and the next is due at about 15. The
            // value 99 set below therefore falls into a pause, and one frame does not save it
            // although the way is free.
            KeepChanging(game, 10);
            Directory.Delete(blocker);
            game.World.Settings.SetInt("Probe", 99);
            game.Frames(1);
            Assert.True(game.World.Settings.FailedSaves > 0);
            Assert.NotEqual(99, Stored(dir, "Probe"));
            game.Host.Quit();
            // Checked before the game is disposed, so it is Quit that wrote the value.
            Assert.Equal(99, Stored(dir, "Probe"));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_number_that_is_not_finite_is_refused_at_the_door_once_and_saving_goes_on(float value)
    {
        using var game = new TestGame();
        game.Frames(1);
        // A good value goes in first, to show that a refused one leaves it in place. 2.5 is exact
        // in binary, so it can be compared without a tolerance.
        PrefsManager.instance.SetFloat(PrefsStrings.GameCounter, 2.5f);
        for (var frame = 0; frame < 120; frame++)
        {
            PrefsManager.instance.SetFloat(PrefsStrings.GameCounter, value);
            game.Frames(1);
        }
        Assert.Equal(2.5f, PrefsManager.instance.GetFloat(PrefsStrings.GameCounter));
        // 120 refusals give a single warning, and the game logs no other.
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Warning);
        Assert.Contains("\"GameCounter\"", game.LogLines.Single(l => l.Level == LogLevel.Warning).Text);

        game.Player.Dump();
        game.Tap("settingsBtn");
        game.Tap("soundBtn");
        game.Frames(1);
        // A change made after the refusals reaches the disk, so the refused value did not get into
        // what is saved.
        Assert.Equal(1, StoredSoundState(game.DataDir));
        Assert.Equal(2.5f, SettingsStore.Open(game.DataDir, new EngineLog(), DateTime.UtcNow).GetFloat("GameCounter"));
    }
}
