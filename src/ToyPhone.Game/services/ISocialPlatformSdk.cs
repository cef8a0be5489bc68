namespace ToyPhone.Game.Services;

/// <summary>The social-platform service the game initialises at launch.</summary>
public interface ISocialPlatformSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts initialising; <paramref name="initCallback"/> follows when it has finished, successfully
    /// or not, and <paramref name="onHideApp"/> whenever the service covers (false) or uncovers (true) the game.</summary>
    void Init(Action initCallback, Action<bool> onHideApp);

    /// <summary>Reports that the application was activated.</summary>
    void ActivateApp();
}
