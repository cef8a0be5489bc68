using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Services;

/// <summary>
/// Initialises the social-platform service at launch, or only reports the activation when it is
/// already initialised, and stops game time while that service covers the game with its screens.
/// </summary>
public sealed class SocialSdkInitialisation : Component
{
    /// <summary>The social-platform service; when the scene gives none, the local stand-in of this game.</summary>
    public ISocialPlatformSdk? sdk;

    protected override void OnCreated()
    {
        sdk ??= LocalSocialPlatformSdk.For(World);
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(InitCallback, OnHideApp);
    }

    protected override void OnFrame()
    {
        // The local service answers on the main thread, once a frame.
        if (sdk is LocalSocialPlatformSdk local)
        {
            local.DeliverPending();
        }
    }

    public void InitCallback()
    {
        if (sdk?.IsInitialized == true)
        {
            sdk.ActivateApp();
        }
        else
        {
            World.Log.Info("Failed to initialise the social platform SDK");
        }
    }

    /// <summary>Game time stands still while the social platform covers the game, and runs again when it is shown.</summary>
    public void OnHideApp(bool isGameShown) => World.Time.TimeScale = isGameShown ? 1 : 0;
}
