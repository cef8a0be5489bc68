/*
 * Starts the game with a changed configuration or a prepared local service, plays a frame or two,
 * and reads what the start-up components did from the keys and call counts they leave. WithConfig
 * changes the configuration before the scene is built from it. The social-platform tests fetch the
 * world's local SDK through LocalSocialPlatformSdk.For and use it both to steer events and to
 * count them.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Services;
using ToyPhone.Tests.Support;
using Xunit;

namespace ToyPhone.Tests.Services;

/// <summary>The start-up of the attribution and social-platform services and the configuration's ad getters.</summary>
public sealed class ServiceStartupTests
{
    /// <summary>
    /// Loads the real data and replaces just its configuration with a changed copy, so the rest of
    /// the scene is built as usual. The scene's own key is set last, since the component that holds
    /// it exists only after Build.
    /// </summary>
    private static TestGame WithConfig(Func<TalonTemplateConfig, TalonTemplateConfig> change, string sceneKey = "") =>
        new(build: world =>
        {
            var data = new DataAssetLoader(world.Assets).LoadAll();
            GameScene.Build(world, data with { Config = change(data.Config) });
            world.FindObjectOfType<AttributionStartup>()!.devKey = sceneKey;
        });

    /// <summary>
    /// The service starts in both cases; the switch decides which key it gets. With attribution
    /// disabled the configured key is passed over and the one set in the scene is used.
    /// </summary>
    [Theory]
    [InlineData(true, "config-dev-key")]
    [InlineData(false, "scene-dev-key")]
    public void The_attribution_service_starts_with_the_configured_key_only_when_attribution_is_enabled(bool enabled, string startedWith)
    {
        using var game = WithConfig(c => c with { AttributionEnabled = enabled, AttributionDevKey = "config-dev-key" }, "scene-dev-key");
        var attribution = game.Get<AttributionStartup>();
        // Nothing has started before the first frame, which proves that the key seen afterwards
        // comes from the start-up step and not from building the scene.
        Assert.Null(attribution.StartedWithKey);
        game.Frames(1);
        Assert.Equal(startedWith, attribution.StartedWithKey);
    }

    [Theory]
    [InlineData(true, "sdk-key", "inter-id", "reward-id")]
    [InlineData(false, "", "", "")]
    public void The_ad_getters_give_the_configured_values_only_when_ads_are_enabled(bool enabled, string key, string inter, string reward)
    {
        // The three values are configured in both cases, so the empty results of the disabled case
        // can come from nothing but the switch.
        using var game = WithConfig(c => c with { AdsEnabled = enabled, AdsSdkKey = "sdk-key", InterstitialUnitId = "inter-id", RewardedUnitId = "reward-id" });
        var manager = game.Get<TalonMainManager>();
        Assert.Equal((key, inter, reward), (manager.GetAdsSdkKey(), manager.GetInterId(), manager.GetRewardId()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_social_platform_is_initialised_once_and_the_activation_follows_a_successful_start(bool fails)
    {
        using var game = new TestGame();
        var sdk = LocalSocialPlatformSdk.For(game.World);
        // Set before the first frame, because initialisation happens in the frames that follow.
        sdk.FailInit = fails;
        game.Frames(2);
        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal(fails ? 0 : 1, sdk.ActivateCalls);
        // The information line about the SDK is expected on failure and must be absent after a
        // good start.
        Assert.Equal(fails, game.LogLines.Any(l => l.Level == LogLevel.Information && l.Text.Contains("social platform SDK", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_loaded_while_the_social_platform_is_initialised_only_reports_the_activation()
    {
        using var game = new TestGame();
        var sdk = LocalSocialPlatformSdk.For(game.World);
        game.Frames(2);
        Assert.True(sdk.IsInitialized);

        // A second component stands in for a reloaded scene. It finds the SDK already initialised,
        // so initialisation stays at 1 call while activation rises from 1 to 2.
        game.World.Root.AddChild("reloaded").AddComponent<SocialSdkInitialisation>();
        game.Frames(2);
        Assert.Equal(1, sdk.InitCalls);
        Assert.Equal(2, sdk.ActivateCalls);
    }

    [Fact]
    public void Game_time_stands_still_while_the_social_platform_covers_the_game()
    {
        using var game = new TestGame();
        var sdk = LocalSocialPlatformSdk.For(game.World);
        var scheduler = game.Get<AnimalCall>();
        var keypad = game.Get<GameplayController>();
        game.Wait(2);

        // The argument tells whether the game is visible: false covers it and brings the time
        // scale to 0, true uncovers it and brings the scale back to 1.
        sdk.CoverApp(false);
        game.Frames(1);
        Assert.Equal(0, game.World.Time.TimeScale);
        var (callCount, keyTimer) = (scheduler.Timer, keypad.timer);
        // A full minute passes for the player, yet the call scheduler and the keypad must show
        // exactly the timers they had, and no call may come in meanwhile.
        game.Wait(60);
        Assert.Equal((callCount, keyTimer), (scheduler.Timer, keypad.timer));
        Assert.DoesNotContain(game.LogLines, l => l.Text.StartsWith("In call from ", StringComparison.Ordinal));

        sdk.CoverApp(true);
        game.Frames(1);
        Assert.Equal(1, game.World.Time.TimeScale);
        game.Wait(1);
        // Both timers must move again after the cover is gone; without this a game that stayed
        // frozen would pass the checks above.
        Assert.True(scheduler.Timer > callCount && keypad.timer > keyTimer);
    }
}
