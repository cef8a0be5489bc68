using ToyPhone.Engine.App;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Messaging;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Scene;

/// <summary>
/// One loaded scene and the services it runs on. The same world runs in the window and headless;
/// only the host that feeds it input and frame times differs.
///
/// Lifecycle, in the order the world calls it:
/// <list type="number">
/// <item>Scene load: the builder makes every object and component; then every component whose
/// object is shown is created (OnCreated), and only after all of them, enabled (OnEnabled).</item>
/// <item>A component added later, or whose object is shown for the first time, is created and
/// enabled at once.</item>
/// <item>Each frame: the steps of <see cref="Frame"/>, in the order written there, which
/// <see cref="Hosting.GameHost.Frame"/> runs between the host's input and its sound and picture.</item>
/// <item>Hiding an object disables the components below it (OnDisabled), stops their timed
/// routines and their sounds.</item>
/// <item>Focus changes and application quitting reach every live component.</item>
/// </list>
/// </summary>
public sealed partial class World
{
    public const float DesignWidth = 1080;
    public const float DesignHeight = 1920;

    [ThreadStatic] private static World? _current;

    private readonly List<GameObject> _walkBuffer = new();
    private bool _loading;

    public World(EngineServices services)
    {
        Services = services;
        Log = services.Log;
        Settings = services.Settings;
        Clock = services.Clock;
        Random = services.Random;
        Assets = services.Assets;
        Application = new Application(this, services.UrlOpener, services.ApplicationIdentifier, services.Assets.Root);
        Root = new GameObject("canvas") { World = this };
        Root.Rect.AnchorMin = Root.Rect.AnchorMax = System.Numerics.Vector2.Zero;
        Root.Rect.Pivot = System.Numerics.Vector2.Zero;
        Root.Rect.SizeDelta = new System.Numerics.Vector2(DesignWidth, DesignHeight);
        Ui = new UiSystem(this);
        Tweens = new TweenSystem(Time);
        _current = this;
    }

    /// <summary>The world running on this thread; the static clock helpers of the game read it.</summary>
    public static World? Current => _current;

    public EngineServices Services { get; }
    public GameObject Root { get; }
    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; } = new();
    public MessageBus Bus { get; } = new();
    public TweenSystem Tweens { get; }
    public RoutineSystem Routines { get; } = new();
    public InvokeSystem Invokes { get; } = new();
    public UiSystem Ui { get; }

    /// <summary>The screen the canvas is shown on: the window's size, set by the host before each frame.</summary>
    public ScreenShape Screen { get; set; } = ScreenShape.Design;
    public EngineLog Log { get; }
    public SettingsStore Settings { get; }
    public IClock Clock { get; }
    public GameRandom Random { get; }
    public AssetLibrary Assets { get; }
    public Application Application { get; }
    public ITrace? Trace { get; set; }

    /// <summary>Lets the game add its own fields to a snapshot of the scene.</summary>
    public event Action<System.Text.Json.Utf8JsonWriter>? Dumping;

    internal void WriteDumpExtras(System.Text.Json.Utf8JsonWriter writer) => Dumping?.Invoke(writer);
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>Builds the scene: every component exists before any of them is created, enabled or run.</summary>
    public void LoadScene(Action<World> build)
    {
        _current = this;
        _loading = true;
        try
        {
            build(this);
        }
        finally
        {
            _loading = false;
        }
        _walkBuffer.Clear();
        SceneWalks.CollectActive(Root, _walkBuffer);
        var objects = _walkBuffer.ToArray();
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                CreateIfNeeded(c);
            }
        }
        foreach (var o in objects)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (o.ActiveInHierarchy)
                {
                    EnableIfNeeded(c);
                }
            }
        }
        // Laid out for the screen before anything looks for a place on it or presses it.
        Ui.ApplyLayouts();
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds of real time: the world's steps,
    /// in the order they run.
    /// </summary>
    public void Frame(double unscaledDelta)
    {
        _current = this;
        InFrame = true;
        Time.BeginFrame((float)unscaledDelta);      // the clock advances by the frame's time
        Clock.Advance(unscaledDelta);
        RunPendingStarts();                         // first runs (OnFirstRun) of every component enabled since the last frame

        var steps = Time.TakeDueFixedSteps();       // the fixed steps of 0.02 s of scaled time that are due (OnFixedStep)
        for (var i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            var fixedCount = _fixedHooks.Count;
            for (var n = 0; n < fixedCount; n++)
            {
                var c = _fixedHooks[n];
                if (c.Started && c.EnabledHookCalled && c.IsActiveAndEnabled)
                {
                    try { c.CallFixedStep(); }
                    catch (Exception e) { ReportHookFailure(c, e); }
                }
            }
            Time.InFixedStep = false;
        }

        Input.ApplyKeyTaps();                       // a key bound to a tap presses the pointer there
        Ui.ApplyLayouts();
        Ui.DispatchPointer();                       // the primary pointer's press goes to the front-most widget under it

        var count = _frameHooks.Count;              // every frame hook (OnFrame)
        for (var n = 0; n < count; n++)
        {
            var c = _frameHooks[n];
            if (c.Started && c.EnabledHookCalled && c.IsActiveAndEnabled)
            {
                try { c.CallFrame(); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }

        Routines.Resume(this);                      // timed routines resume
        Invokes.Run(this);                          // delayed calls fire
        Tweens.Advance(Time.DeltaTime);             // tweens advance
        DestroyPending();                           // objects destroyed during the frame go away
        Ui.ApplyLayouts();
        Ui.AdvanceParticles(Time.DeltaTime);        // particle bursts advance
        Audio.Advance(unscaledDelta);               // the audio clock advances
        Settings.FlushIfDirty();                    // changed settings are saved
        Input.EndFrame();                           // the frame's input is cleared
        Time.EndFrame();
        InFrame = false;
    }

    /// <summary>True while a frame runs; work done between frames counts as done at the end of the last one.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        _current = this;
        var count = _components.Count;
        for (var n = 0; n < count; n++)
        {
            var c = _components[n];
            if (c.IsActiveAndEnabled)
            {
                try { c.CallFocusChanged(hasFocus); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }
    }

    /// <summary>Tells every live component that the application is quitting, then saves the settings.</summary>
    public void NotifyQuitting()
    {
        _current = this;
        var count = _components.Count;
        for (var n = 0; n < count; n++)
        {
            var c = _components[n];
            if (c.IsActiveAndEnabled)
            {
                try { c.CallApplicationQuitting(); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }
        Settings.FlushIfDirty();
    }

    /// <summary>Clones a template (or a live object) with its components under <paramref name="parent"/>, as its last child.</summary>
    public GameObject Instantiate(GameObject template, GameObject parent) => ObjectCloner.Clone(template, parent);

    /// <summary>The single instance of a component type, shown or hidden.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Every component of a type whose object is shown, in scene order.</summary>
    public void FindActiveObjectsOfType<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>Objects shown right now whose path ends with <paramref name="suffix"/> on a name boundary.</summary>
    public void FindActiveByPathSuffix(string suffix, List<GameObject> into) => PathSearch.Find(Root, suffix, into, shownOnly: true);

    /// <summary>Objects, shown or hidden, whose path ends with <paramref name="suffix"/> on a name boundary.</summary>
    public void FindByPathSuffix(string suffix, List<GameObject> into) => PathSearch.Find(Root, suffix, into, shownOnly: false);
}
