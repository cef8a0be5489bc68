/*
 * Runs the game with its local mediation service and watches the ad controller from outside,
 * through the service's call counts, the log, the settings and the pending delayed calls. Setup
 * has to come before the first frames are played, because the controller starts in them. The retry
 * tests make chosen loads fail through FailLoad, and InterstitialRetries collects the waits the
 * controller then schedules.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Core;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Services;
using ToyPhone.Tests.Support;
using Xunit;

namespace ToyPhone.Tests.Services;

/// <summary>The ad controller's start-up against the local ad-mediation service, in the running game.</summary>
public sealed class AdsControllerTests
{
    private static int UnixSeconds(DateTime utc) => (int)(utc - DateTime.UnixEpoch).TotalSeconds;

    private static AdsController Ads(TestGame game) => game.Get<AdsController>();

    private static LocalAdMediationSdk Mediation(TestGame game) => (LocalAdMediationSdk)Ads(game).adMediation!;

    /// <summary>
    /// Counts the lines rather than looking for one, so that a second start would show.
    /// </summary>
    private static int InitedLines(TestGame game) => game.LogLines.Count(l => l.Level == LogLevel.Information && l.Text == "ADS INITED");

    [Theory]
    [InlineData("first launch: nothing stored", null, true)]
    [InlineData("zero stored: counts as never started", 0, true)]
    [InlineData("a later launch keeps the first start", 1_700_000_000, false)]
    public void AdsTime_holds_the_first_start_of_the_ad_controller(string why, int? stored, bool written)
    {
        using var game = new TestGame();
        if (stored is { } value)
        {
            // Must be stored before the first frame, since the controller decides at its start
            // whether a time is already there.
            game.World.Settings.SetInt(nameof(PrefsStrings.AdsTime), value);
        }
        game.Frames(3);
        // A missing value and a stored 0 both give the game's starting clock in whole seconds; any
        // other stored value, here 1700000000, must stay as it is.
        var expected = written ? UnixSeconds(TestGame.DefaultClock) : stored;
        Assert.True(expected == game.World.Settings.GetInt(nameof(PrefsStrings.AdsTime)), why);
    }

    [Fact]
    public void The_service_starts_once_and_both_units_load_after_it_reports_ready_even_when_the_scene_is_reloaded()
    {
        using var game = new TestGame();
        var ads = Ads(game);
        var mediation = Mediation(game);
        game.Frames(3);
        Assert.Equal(1, mediation.InitializeCalls);
        Assert.Equal(1, InitedLines(game));
        // Comparing the whole list fixes the order, interstitial first, and shows that neither
        // unit was asked for twice.
        Assert.Equal(new[] { "interstitial:" + AdsController.DefaultInterstitialId, "rewarded:" + AdsController.DefaultRewardedId }, mediation.LoadRequests);
        Assert.Matches("^[0-9a-f]{16}$", ads._interstitiaId);
        Assert.Matches("^[0-9a-f]{16}$", ads._rewardId);

        // A reloaded scene's copy, wired to the same service, removes itself and starts nothing.
        var template = SceneKit.Template("reloaded");
        // The copy shares the first controller's service, so if it did start anything, the counts
        // checked below would rise.
        template.AddComponent<AdsController>().adMediation = mediation;
        var copy = game.World.Instantiate(template, game.World.Root).GetComponent<AdsController>()!;
        game.Frames(5);
        Assert.True(copy.IsDestroyed);
        Assert.Same(ads, AdsController.Instance);
        Assert.Equal(1, mediation.InitializeCalls);
        Assert.Equal(1, InitedLines(game));
        Assert.Equal(2, mediation.LoadRequests.Count);
    }

    [Fact]
    public void Consecutive_interstitial_failures_wait_2_4_8_16_32_then_64_seconds()
    {
        using var game = new TestGame();
        // A number makes the load fail and null lets it succeed, so here the interstitial fails
        // without end while the rewarded unit loads at the first try.
        Mediation(game).FailLoad = id => id == AdsController.DefaultInterstitialId ? 3 : null;
        // Nine retries are enough to see the wait stay at 64. The eight waits that pass before the
        // ninth is scheduled add up to 192 s, below the limit of 400 given to WaitUntil.
        var delays = InterstitialRetries(game, count: 9);
        // The first failure is answered together with the rewarded unit's success, which resets the
        // shared count; from then on every failure of the interstitial is consecutive.
        Assert.Equal(new double[] { 2, 2, 4, 8, 16, 32, 64, 64, 64 }, delays);
        // The rewarded unit has loaded, so no retry of its own may be pending.
        Assert.Null(game.World.Invokes.DueIn(Ads(game), "LoadRewardedAd", game.World));
    }

    [Fact]
    public void One_count_serves_both_units_so_the_rewarded_units_success_resets_the_interstitials_back_off()
    {
        using var game = new TestGame();
        var rewardedFailures = 0;
        // The counter is reached just for the rewarded unit, because the test before it already
        // answers for the interstitial. Its first load sees 0 and fails, its second sees 1 and
        // succeeds.
        Mediation(game).FailLoad = id => id == AdsController.DefaultInterstitialId || rewardedFailures++ < 1 ? 3 : null;
        // Interstitial fails (1: 2 s), rewarded fails (2: 4 s), interstitial fails (3: 8 s),
        // rewarded loads at 4 s (0), interstitial fails at 10 s (1: 2 s).
        Assert.Equal(new double[] { 2, 8, 2 }, InterstitialRetries(game, count: 3));
        Assert.Equal(new[] { "rewarded:" + AdsController.DefaultRewardedId, "rewarded:" + AdsController.DefaultRewardedId },
            Mediation(game).LoadRequests.Where(r => r.StartsWith("rewarded:", StringComparison.Ordinal)));
    }

    /// <summary>Runs until the interstitial has been rescheduled <paramref name="count"/> times; each wait as scheduled.</summary>
    private static List<double> InterstitialRetries(TestGame game, int count)
    {
        var ads = Ads(game);
        var delays = new List<double>();
        // DueIn counts down while a retry is pending, so a wait is recorded only when it changes
        // from null to a value; otherwise one retry would be added again at each look. Rounding to
        // three places removes floating-point noise before the lists are compared.
        double? before = null;
        game.Player.WaitUntil(() =>
        {
            var due = game.World.Invokes.DueIn(ads, "LoadInterstitial", game.World);
            if (before == null && due != null)
            {
                delays.Add(Math.Round(due.Value, 3));
            }
            before = due;
            return delays.Count == count;
        }, 400, $"{count} interstitial retries");
        return delays;
    }
}
