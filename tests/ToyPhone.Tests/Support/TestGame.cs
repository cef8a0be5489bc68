using System.Text.Json;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Work;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;

namespace ToyPhone.Tests.Support;

/// <summary>
/// The real game, headless, in virtual time, with its own data folder that is removed afterwards.
/// A test reads like a play session: tap this, wait that long, check what the child would see.
/// </summary>
public sealed class TestGame : IDisposable
{
    public static readonly DateTime DefaultClock = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
    private readonly bool _ownsDataDir;

    /// <param name="agreedToPrivacy">
    /// True plays as a family that agreed to the privacy policy at an earlier start, so that the
    /// consent window does not cover the game; false plays a data folder as it is.
    /// </param>
    /// <param name="locked">
    /// The toddler lock for this run: off by default, so that a test plays the game's own rules
    /// (the back key on the keypad quits); true or null (the stored choice) for the lock's tests.
    /// </param>
    /// <param name="runOptions">More choices for this run, such as the language ("language" = "de").</param>
    /// <param name="assetsRoot">Another assets folder than the shipped one.</param>
    /// <param name="work">Where heavy work runs; at once, inside the frame that asks, unless a test needs it under way.</param>
    /// <param name="fileChooser">The chooser the Family panel's buttons open; none unless a test gives one.</param>
    /// <param name="throughLayers">Every frame drawn through the layer cache, as the window draws it (<see cref="RecordingRenderer.ThroughLayers"/>).</param>
    public TestGame(int seed = 1, DateTime? clock = null, string? dataDir = null, int tzOffsetMinutes = 0, Action<World>? build = null, bool agreedToPrivacy = true, bool? locked = false,
        IReadOnlyDictionary<string, string>? runOptions = null, string? assetsRoot = null, BackgroundWork? work = null, ToyPhone.Engine.App.IFileChooser? fileChooser = null,
        bool throughLayers = false)
    {
        Drawn = new RecordingRenderer { ThroughLayers = throughLayers };
        _ownsDataDir = dataDir == null;
        DataDir = dataDir ?? NewDataDir();
        if (agreedToPrivacy)
        {
            AgreeToPrivacy(DataDir);
        }
        Player = new ScenePlayer(new HeadlessOptions
        {
            DataDir = DataDir,
            Seed = seed,
            ClockUtc = clock ?? DefaultClock,
            TzOffsetMinutes = tzOffsetMinutes,
            RunOptions = Options(locked, runOptions),
            AssetsRoot = assetsRoot,
            KeepInMemory = true,
            Work = work,
            FileChooser = fileChooser,
            Sound = Sound,
            Renderer = Drawn,
        }, build ?? GameScene.Build);
    }

    private static Dictionary<string, string> Options(bool? locked, IReadOnlyDictionary<string, string>? more)
    {
        var options = more == null ? new Dictionary<string, string>() : new Dictionary<string, string>(more);
        if (locked is { } on)
        {
            options[ToddlerLock.RunOptionName] = on ? "on" : "off";
        }
        return options;
    }

    public static string NewDataDir() => Directory.CreateTempSubdirectory("toyphone-test-").FullName;

    /// <summary>The version of the privacy policy that the game ships.</summary>
    public static int ShippedPolicyVersion => EarlierAgreement.ShippedPolicyVersion;

    /// <summary>Stores the agreement to the shipped privacy policy in a data folder that has none yet, as an earlier start would have.</summary>
    public static void AgreeToPrivacy(string dataDir) => EarlierAgreement.StoreIn(dataDir);

    /// <summary>What the frames told the sound card, as the window's frames tell the real one.</summary>
    public RecordingSoundCard Sound { get; } = new();

    /// <summary>What the frames handed to the drawing, as the window's frames hand it to the screen.</summary>
    public RecordingRenderer Drawn { get; }

    /// <summary>Plays the game by names and keys.</summary>
    public ScenePlayer Player { get; }
    public HeadlessHost Host => Player.Host;
    public World World => Host.World;
    public string DataDir { get; }

    public IEnumerable<(LogLevel Level, string Text)> LogLines => Host.Log.Lines;

    public T Get<T>() where T : class => World.FindObjectOfType<T>() ?? throw new InvalidOperationException($"the scene has no {typeof(T).Name}");

    public GameObject Object(string name) => Player.Find(name);

    public void Tap(string name) => Player.Tap(name);

    public void Wait(double seconds) => Player.Wait(seconds);

    public void Frames(int n) => Host.Frames(n);

    /// <summary>Trace records of one type, parsed.</summary>
    public List<JsonElement> Records(string type) =>
        Host.Trace.Lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("type").GetString() == type).ToList();

    public void Dispose()
    {
        Player.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
