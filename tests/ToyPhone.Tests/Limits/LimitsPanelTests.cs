/*
 * Checks the volume limit, play limit and quiet hours as a grown-up sets them, by reading the
 * stored settings, the audio master gain and the colours of the buttons. One test looks at the
 * defaults of a first start, one seeds a volume step on disk before the game opens it, and one
 * walks through settings, gate and panel. Gains are compared in decibels through Db.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Core;
using ToyPhone.Game.Limits;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Adult;
using ToyPhone.Tests.Keypad;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Limits;

/// <summary>The grown-ups' limits panel behind the gate, and the volume limit as the mix's master gain.</summary>
public class LimitsPanelTests
{
    /// <summary>
    /// The usual amplitude formula: a gain of 1 gives 0 dB and a gain of 0.5 about -6.02. The gain
    /// must be above zero, as the logarithm of 0 is minus infinity.
    /// </summary>
    private static double Db(float gain) => 20 * Math.Log10(gain);

    [Fact]
    public void A_first_start_plays_at_the_medium_step_twelve_dB_under_full_and_keeps_it()
    {
        using var game = new TestGame();
        game.Frames(2);
        Assert.Equal(VolumeLimit.Medium, game.World.Settings.GetInt(nameof(PrefsStrings.VolumeLimit)));
        // Compared to one decimal, so a plain quarter, -12.04 dB, passes as -12.
        Assert.Equal(-12, Db(game.World.Audio.MasterGain), 1);
        Assert.Equal(0, game.World.Settings.GetInt(nameof(PrefsStrings.PlayLimitMinutes)));
        Assert.False(game.Get<Bedtime>().quietHours.Contains(game.World.Clock.LocalNow));
    }

    [Theory]
    [InlineData(4, 0.0)]
    [InlineData(3, -6.0)]
    [InlineData(1, -18.0)]
    // A value the panel never stores falls back to medium.
    [InlineData(9, -12.0)]
    public void A_stored_step_sets_the_master_gain_about_six_dB_a_step(int stored, double expectedDb)
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        // Written and flushed before the game starts, so the step under test is one loaded from
        // disk, not one chosen in the panel.
        var store = SettingsStore.Open(dir, new EngineLog(), DateTime.UtcNow);
        store.SetInt(nameof(PrefsStrings.VolumeLimit), stored);
        store.FlushIfDirty();
        using (var game = new TestGame(dataDir: dir))
        {
            game.Frames(2);
            Assert.Equal(expectedDb, Db(game.World.Audio.MasterGain), 1);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_limits_open_only_through_the_gate_and_each_choice_is_kept_and_marked()
    {
        using var game = new TestGame();
        game.Frames(2);
        game.Tap("settingsBtn");
        game.Tap("limitsBtn");
        Assert.True(game.GateShown());
        Assert.False(game.Shown("limitsPanel"));
        game.PassGate();
        Assert.True(game.Shown("limitsPanel"));

        game.Tap("volume1");
        game.Tap("playLimit20");
        game.Tap("quiet1");
        // The gain is read with no restart after the tap, so the choice must take effect while the
        // game runs.
        Assert.Equal(-18, Db(game.World.Audio.MasterGain), 1);
        Assert.Equal(1, game.World.Settings.GetInt(nameof(PrefsStrings.VolumeLimit)));
        Assert.Equal(20, game.World.Settings.GetInt(nameof(PrefsStrings.PlayLimitMinutes)));
        Assert.Equal((19 * 60, 7 * 60), (game.World.Settings.GetInt(nameof(PrefsStrings.QuietFrom)), game.World.Settings.GetInt(nameof(PrefsStrings.QuietTo))));
        Assert.Equal(LimitsPanel.Chosen, game.ColourOf("volume1"));
        Assert.Equal(LimitsPanel.NotChosen, game.ColourOf("volume2"));
        Assert.Equal(LimitsPanel.Chosen, game.ColourOf("playLimit20"));
        Assert.Equal(LimitsPanel.NotChosen, game.ColourOf("playLimit0"));
        Assert.Contains("0 min", game.Object("limitsPanel/today").GetComponent<ToyPhone.Engine.Ui.TextLabel>()!.Text);

        // Choosing the other quiet option must move the mark there, after "quiet1" was chosen
        // above.
        game.Tap("quiet0");
        Assert.Equal(LimitsPanel.Chosen, game.ColourOf("quiet0"));
        game.Tap("limitsCloseBtn");
        Assert.False(game.Shown("limitsPanel"));
        Assert.Equal(UIState.other, game.Screens().state);
    }
}
