using ToyPhone.Engine.App;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Work;

namespace ToyPhone.Engine.Scene;

/// <summary>What a host hands to a world: the parts that differ between the window, headless runs and tests.</summary>
public sealed class EngineServices
{
    public required EngineLog Log { get; init; }
    public required SettingsStore Settings { get; init; }
    public required IClock Clock { get; init; }
    public required GameRandom Random { get; init; }
    public required AssetLibrary Assets { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public string ApplicationIdentifier { get; init; } = "com.toyphone.app";

    /// <summary>The folder of the settings file, where the game keeps its other files too; null when nothing is kept on disk.</summary>
    public string? DataDir { get; init; }

    /// <summary>The system's file chooser, for a grown-up adding the family's photos and clips.</summary>
    public IFileChooser FileChooser { get; init; } = new NoFileChooser();

    /// <summary>Where work too heavy for a frame runs: at once unless the host gives a worker.</summary>
    public BackgroundWork Work { get; init; } = BackgroundWork.AtOnce();

    /// <summary>
    /// Choices made for this run only, by name (for example "lock" = "off" from the command line):
    /// they win over what is stored, and nothing stores them.
    /// </summary>
    public IReadOnlyDictionary<string, string> RunOptions { get; init; } = new Dictionary<string, string>();
}
