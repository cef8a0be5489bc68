using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Services;

/// <summary>
/// Stands in for the attribution service's own start-up object in the scene: at its first run it
/// initialises and starts the service with the developer key it carries then. This build sends
/// nothing; it only logs what the real one would do.
/// </summary>
public sealed class AttributionStartup : Component
{
    /// <summary>The developer key, a setting of the scene that another component may overwrite before the first run.</summary>
    public string devKey = "";

    /// <summary>The key the service was started with; null until it started.</summary>
    public string? StartedWithKey { get; private set; }

    protected override void OnFirstRun()
    {
        StartedWithKey = devKey;
        World.Log.Info(devKey.Length == 0
            ? "Attribution: initialised and started without a developer key (local stand-in)"
            : "Attribution: initialised and started (local stand-in)");
    }
}
