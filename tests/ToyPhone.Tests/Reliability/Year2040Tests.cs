/*
 * Plays the game in-process with its clock set beyond 2038 and checks that stored times survive
 * both the arithmetic and the settings file. Seconds that fit a 32-bit integer are stored as an
 * integer and later ones as text, and StoredTime.Get reads either kind back as a long. The rating
 * prompt serves as the visible sign: PromptsAfterCalls plays calls through and counts how often
 * the daily gate lets it appear.
 */
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Core;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Calls;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Reliability;

/// <summary>Times past 2038, beyond 32-bit seconds: the daily gate and the cooldowns keep counting days.</summary>
public class Year2040Tests
{
    private static readonly DateTime NewYear2040 = new(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The result must be a long: 1 January 2040 is 2208988800 seconds, above the 32-bit limit of
    /// 2147483647.
    /// </summary>
    private static long Unix(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Lets incoming calls ring and declines each; counts the rating prompts that follow them, closing each.</summary>
    private static int PromptsAfterCalls(TestGame game, int calls)
    {
        var prompts = 0;
        for (var i = 0; i < calls; i++)
        {
            game.WaitForIncomingCall();
            game.Tap("inEndCall");
            game.WaitForCallEnd();
            if (game.Shown("rateUsController"))
            {
                prompts++;
                game.Tap("rateUsController/closeBtn");
            }
        }
        return prompts;
    }

    [Fact]
    public void With_a_clock_in_2040_the_rating_prompt_comes_once_a_day_not_after_every_call()
    {
        var dir = TestGame.NewDataDir();
        try
        {
            using (var game = new TestGame(dataDir: dir, clock: NewYear2040))
            {
                Assert.Equal(1, PromptsAfterCalls(game, 3));
                var stored = game.World.Settings.Values[UIController.LastDateTimeKey];
                Assert.Equal(SettingKind.Text, stored.Kind);
                // The time is stored when the prompt comes, some way into play, hence a window of
                // ten minutes after the start instead of one exact value.
                Assert.InRange(long.Parse(stored.Text), Unix(NewYear2040), Unix(NewYear2040) + 600);

                // Moves on 25 hours from the start, more than a full day past the stored time, so
                // the gate opens again, once.
                game.Player.SetClock(NewYear2040.AddDays(1).AddHours(1));
                Assert.Equal(1, PromptsAfterCalls(game, 3));
            }
            // The next launch, the same day, reads the stored times as the times they are.
            using (var game = new TestGame(dataDir: dir, clock: NewYear2040.AddDays(1).AddHours(3)))
            {
                // This launch is set 27 hours after the first start, just two hours after the
                // clock was moved on. The second prompt's time has to come back from the file
                // correctly for the gate to stay shut; read as 0 or cut to 32 bits it would open
                // again.
                Assert.Equal(0, PromptsAfterCalls(game, 2));
                Assert.Equal(Unix(NewYear2040.AddDays(1).AddHours(3)), StoredTime.Get(game.World.Settings, nameof(PrefsStrings.SessionStartTime)));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_time_that_stuck_at_the_32_bit_limit_in_an_older_file_reads_as_it_is_and_opens_the_gate_once()
    {
        var dir = TestGame.NewDataDir();
        TestGame.AgreeToPrivacy(dir);
        // With two dollar signs the double braces insert a value and single braces stay plain
        // JSON. 2147483647 is 03:14:07 on 19 January 2038, some 711 days before the test's clock,
        // so the gate is due to open at the first call and then to close for the day.
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), $$"""
            {
              "IsPrivacyAgree": {"kind": "int", "value": 1},
              "PrivacyAgreeLocalVer": {"kind": "int", "value": {{TestGame.ShippedPolicyVersion}}},
              "LastDateTime": {"kind": "int", "value": 2147483647},
              "SessionStartTime": {"kind": "int", "value": 1798020000}
            }
            """);
        try
        {
            using var game = new TestGame(dataDir: dir, clock: NewYear2040);
            Assert.Equal(2147483647, StoredTime.Get(game.World.Settings, UIController.LastDateTimeKey));
            Assert.Equal(1, PromptsAfterCalls(game, 3));
            var level = game.Events("level_start")[0];
            // The call's time counts from this launch, not from 1970 or from the stuck value.
            Assert.InRange(level["time"].GetInt32(), 25, 45);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The first two cases are the last second that fits a signed 32-bit integer and the one after
    /// it. The third is 2 to the power of 32, which would wrap to 0 in 32 bits, and the last is the
    /// final second of year 9999.
    /// </summary>
    [Theory]
    [InlineData("2038-01-19T03:14:07Z", SettingKind.Int, "2147483647")]
    [InlineData("2038-01-19T03:14:08Z", SettingKind.Text, "2147483648")]
    [InlineData("2106-02-07T06:28:16Z", SettingKind.Text, "4294967296")]
    [InlineData("9999-12-31T23:59:59Z", SettingKind.Text, "253402300799")]
    public void A_launch_stores_its_start_as_an_integer_while_it_fits_and_as_its_digits_after(string clock, SettingKind kind, string seconds)
    {
        using var game = new TestGame(clock: DateTime.Parse(clock, null, System.Globalization.DateTimeStyles.AdjustToUniversal));
        game.Frames(1);
        var stored = game.World.Settings.Values[nameof(PrefsStrings.SessionStartTime)];
        Assert.Equal(kind, stored.Kind);
        Assert.Equal(seconds, kind == SettingKind.Int ? stored.Int.ToString() : stored.Text);
        // AdsTime is set at the same launch and is read through StoredTime, so both kinds of
        // storage must give the same number back.
        Assert.Equal(long.Parse(seconds), StoredTime.Get(game.World.Settings, nameof(PrefsStrings.AdsTime)));
    }
}
