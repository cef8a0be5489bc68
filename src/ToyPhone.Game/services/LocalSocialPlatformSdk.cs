using System.Runtime.CompilerServices;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Services;

/// <summary>
/// Stands in for the social-platform service: one per running game, like the real one that lives as
/// long as the application, so a reloaded scene finds it initialised. It answers on the main thread
/// a frame later, shows nothing and sends nothing; it only logs.
/// </summary>
public sealed class LocalSocialPlatformSdk : ISocialPlatformSdk
{
    private static readonly ConditionalWeakTable<World, LocalSocialPlatformSdk> PerWorld = new();
    private readonly EngineLog _log;
    private readonly Queue<Action> _pending = new();
    private Action<bool>? _onHideApp;

    public LocalSocialPlatformSdk(EngineLog log)
    {
        _log = log;
    }

    /// <summary>The service of the game running in <paramref name="world"/>.</summary>
    public static LocalSocialPlatformSdk For(World world) => PerWorld.GetValue(world, w => new LocalSocialPlatformSdk(w.Log));

    public bool IsInitialized { get; private set; }
    public int InitCalls { get; private set; }
    public int ActivateCalls { get; private set; }

    /// <summary>When set, initialisation finishes without success (for tests).</summary>
    public bool FailInit { get; set; }

    public void Init(Action initCallback, Action<bool> onHideApp)
    {
        InitCalls++;
        _onHideApp = onHideApp;
        _log.Info("Social platform: initialising (local stand-in)");
        _pending.Enqueue(() =>
        {
            IsInitialized = !FailInit;
            initCallback();
        });
    }

    public void ActivateApp()
    {
        ActivateCalls++;
        _log.Info("Social platform: app activated (local stand-in)");
    }

    /// <summary>As the real service does when it puts its own screens over the game (false) or takes them away (true).</summary>
    public void CoverApp(bool isGameShown) => _pending.Enqueue(() => _onHideApp?.Invoke(isGameShown));

    /// <summary>Delivers the answers queued so far; called once a frame on the main thread.</summary>
    public void DeliverPending()
    {
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            _pending.Dequeue()();
        }
    }
}
