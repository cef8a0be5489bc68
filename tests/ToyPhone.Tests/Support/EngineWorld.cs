/*
 * Runs an engine scene headless with a fixed seed, holding whatever the build callback puts in it,
 * or nothing when there is none. A Probe placed in such a scene notes its lifecycle calls as
 * strings in the order they come.
 */
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Tests.Support;

/// <summary>A bare world without the game, for the engine's own behaviour.</summary>
public sealed class EngineWorld : IDisposable
{
    public EngineWorld(Action<World>? build = null, string? dataDir = null)
    {
        Player = new ScenePlayer(new HeadlessOptions { Seed = 7, DataDir = dataDir, KeepInMemory = true }, build ?? (_ => { }));
    }

    public ScenePlayer Player { get; }
    public HeadlessHost Host => Player.Host;
    public World World => Host.World;

    public void Frames(int n) => Host.Frames(n);

    public void Dispose() => Player.Dispose();
}

/// <summary>A component that records its lifecycle and runs what a test hands it.</summary>
public sealed class Probe : ToyPhone.Engine.Scene.Component
{
    public List<string> Events { get; } = new();
    public Action<Probe>? OnFrameAction { get; set; }
    public int Frames { get; private set; }
    /// <summary>
    /// Frames and fixed steps are only counted, so Events stays a short list that a test can
    /// compare whole.
    /// </summary>
    public int FixedSteps { get; private set; }

    protected override void OnCreated() => Events.Add("created");
    protected override void OnEnabled() => Events.Add("enabled");
    protected override void OnFirstRun() => Events.Add("first-run");
    protected override void OnDisabled() => Events.Add("disabled");
    protected override void OnFixedStep() => FixedSteps++;

    protected override void OnFrame()
    {
        // Counted before the action runs, so an action in the first frame already sees Frames as
        // 1.
        Frames++;
        OnFrameAction?.Invoke(this);
    }

    public void Ping() => Events.Add("ping");
}
