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
/// <item>Each frame: first runs (OnFirstRun) of every component enabled since the last frame; the
/// fixed steps of 0.02 s of scaled time that are due (OnFixedStep); the press of the primary
/// pointer is delivered to the front-most widget; every frame hook (OnFrame); timed routines
/// resume; delayed calls fire; tweens advance; objects destroyed during the frame go away;
/// layouts are applied; the audio clock advances; changed settings reach the disk.</item>
/// <item>Hiding an object disables the components below it (OnDisabled), stops their timed
/// routines and their sounds.</item>
/// <item>Focus changes and application quitting reach every live component.</item>
/// </list>
/// </summary>
public sealed class World
{
    public const float DesignWidth = 1080;
    public const float DesignHeight = 1920;

    [ThreadStatic] private static World? _current;

    // Every live component in scene order. Frame walks go by index over the live list (only
    // appends happen while hooks run); destruction compacts it once at the end of the frame.
    private readonly List<Component> _components = new();
    // The components whose types have a frame hook or a fixed-step hook, in the same order: a
    // frame walks only these, so a thousand pictures without hooks cost a frame nothing.
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _fixedHooks = new();
    private static readonly Dictionary<Type, (bool Frame, bool Fixed)> HooksOfType = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startBuffer = new();
    private List<GameObject> _pendingDestroy = new();
    private List<GameObject> _destroyBuffer = new();
    private readonly List<GameObject> _walkBuffer = new();
    // Lists for walks of a subtree; hooks called from a walk may start another walk.
    private readonly Stack<List<GameObject>> _spareWalks = new();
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
    public TweenSystem Tweens { get; } = new();
    public RoutineSystem Routines { get; } = new();
    public InvokeSystem Invokes { get; } = new();
    public UiSystem Ui { get; }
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
        CollectActive(Root, _walkBuffer);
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
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(double unscaledDelta)
    {
        _current = this;
        InFrame = true;
        Time.BeginFrame((float)unscaledDelta);
        Clock.Advance(unscaledDelta);
        RunPendingStarts();

        var steps = Time.TakeDueFixedSteps();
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

        Input.ApplyKeyTaps();
        Ui.ApplyLayouts();
        Ui.DispatchPointer();

        var count = _frameHooks.Count;
        for (var n = 0; n < count; n++)
        {
            var c = _frameHooks[n];
            if (c.Started && c.EnabledHookCalled && c.IsActiveAndEnabled)
            {
                try { c.CallFrame(); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }

        Routines.Resume(this);
        Invokes.Run(this);
        Tweens.Advance(Time.DeltaTime);
        DestroyPending();
        Ui.ApplyLayouts();
        Ui.AdvanceParticles(Time.DeltaTime);
        Audio.Advance(unscaledDelta);
        Settings.FlushIfDirty();
        Input.EndFrame();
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

    /// <summary>Destroys the object at the end of the current frame; until then it stays in the tree.</summary>
    public void Destroy(GameObject target)
    {
        if (!target.IsDestroyed && !target.PendingDestroy)
        {
            target.PendingDestroy = true;
            _pendingDestroy.Add(target);
        }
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

    internal void Adopt(GameObject o)
    {
        o.World = this;
        foreach (var c in o.ComponentList)
        {
            RegisterComponent(c);
        }
        foreach (var child in o.ChildList)
        {
            if (child.World == null)
            {
                Adopt(child);
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        RegisterComponent(c);
        if (!_loading && c.GameObject.ActiveInHierarchy)
        {
            CreateIfNeeded(c);
            if (c.GameObject.ActiveInHierarchy)
            {
                EnableIfNeeded(c);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (_loading || !c.Created || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            EnableIfNeeded(c);
        }
        else
        {
            DisableIfNeeded(c);
        }
    }

    internal void OnHierarchyActiveChanged(GameObject o, bool active)
    {
        if (_loading)
        {
            return;
        }
        // Hooks may add components to a node while it is walked: they are created and enabled
        // as they are added, and walking by index over the live list meets them harmlessly.
        var subtree = RentWalk();
        if (active)
        {
            CollectActive(o, subtree);
            foreach (var node in subtree)
            {
                var components = node.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    if (node.ActiveInHierarchy)
                    {
                        CreateIfNeeded(components[i]);
                    }
                }
            }
            foreach (var node in subtree)
            {
                var components = node.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    if (node.ActiveInHierarchy)
                    {
                        EnableIfNeeded(components[i]);
                    }
                }
            }
        }
        else
        {
            CollectSelfActive(o, subtree);
            foreach (var node in subtree)
            {
                var components = node.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    DisableIfNeeded(components[i]);
                }
            }
        }
        ReturnWalk(subtree);
    }

    private void RegisterComponent(Component c)
    {
        if (c.WorldIndex >= 0)
        {
            return;
        }
        c.WorldIndex = _components.Count;
        _components.Add(c);
        var (frame, fixedStep) = HooksOf(c.GetType());
        if (frame)
        {
            _frameHooks.Add(c);
        }
        if (fixedStep)
        {
            _fixedHooks.Add(c);
        }
        if (c is AudioSource source)
        {
            Audio.Register(source);
        }
        Ui.Register(c);
    }

    private void CreateIfNeeded(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }
        c.Created = true;
        try { c.CallCreated(); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    private void EnableIfNeeded(Component c)
    {
        if (!c.Created || c.EnabledHookCalled || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        c.EnabledHookCalled = true;
        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStarts.Add(c);
        }
        try { c.CallEnabled(); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    private void DisableIfNeeded(Component c)
    {
        if (!c.EnabledHookCalled)
        {
            return;
        }
        c.EnabledHookCalled = false;
        Routines.StopAll(c);
        try { c.CallDisabled(); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBuffer)
            {
                c.PendingStart = false;
                if (c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }
                c.Started = true;
                try { c.CallFirstRun(); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }
    }

    /// <summary>
    /// Destroys what was asked for during the frame. Every step is one pass, whatever the number
    /// of objects: their components are disabled, they leave their parents' child lists in one
    /// sweep a parent, and the world's lists drop them in one sweep each.
    /// </summary>
    private void DestroyPending()
    {
        if (_pendingDestroy.Count == 0)
        {
            return;
        }
        // Objects destroyed by the hooks called from here go at the end of the next frame.
        var doomed = _pendingDestroy;
        _pendingDestroy = _destroyBuffer;
        _destroyBuffer = doomed;

        var subtree = RentWalk();
        foreach (var o in doomed)
        {
            o.PendingDestroy = false;
            if (!o.IsDestroyed)
            {
                CollectAll(o, subtree);
            }
        }
        foreach (var node in subtree)
        {
            var components = node.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                DisableIfNeeded(components[i]);
            }
        }
        var parents = RentWalk();
        foreach (var o in doomed)
        {
            if (!o.IsDestroyed && o.Parent is { } parent && !parent.ChildrenToSweep)
            {
                parent.ChildrenToSweep = true;
                parents.Add(parent);
            }
        }
        foreach (var node in subtree)
        {
            node.IsDestroyed = true;
        }
        foreach (var parent in parents)
        {
            parent.SweepDestroyedChildren();
        }
        ReturnWalk(parents);

        var removed = false;
        var audio = false;
        foreach (var node in subtree)
        {
            foreach (var c in node.ComponentList)
            {
                if (c.WorldIndex >= 0)
                {
                    c.WorldIndex = -1;
                    removed = true;
                    audio |= c is AudioSource;
                }
            }
        }
        ReturnWalk(subtree);
        doomed.Clear();
        if (!removed)
        {
            return;
        }
        _components.RemoveAll(static c => c.WorldIndex < 0);
        _frameHooks.RemoveAll(static c => c.WorldIndex < 0);
        _fixedHooks.RemoveAll(static c => c.WorldIndex < 0);
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].WorldIndex = i;
        }
        Routines.StopAllOfDestroyed();
        Invokes.CancelAllOfDestroyed();
        if (audio)
        {
            Audio.ForgetDestroyed();
        }
        Ui.ForgetDestroyed();
    }

    private static (bool Frame, bool Fixed) HooksOf(Type type)
    {
        lock (HooksOfType)
        {
            if (!HooksOfType.TryGetValue(type, out var hooks))
            {
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
                hooks = (type.GetMethod("OnFrame", flags)!.DeclaringType != typeof(Component),
                         type.GetMethod("OnFixedStep", flags)!.DeclaringType != typeof(Component));
                HooksOfType[type] = hooks;
            }
            return hooks;
        }
    }

    private List<GameObject> RentWalk() => _spareWalks.Count > 0 ? _spareWalks.Pop() : new List<GameObject>();

    private void ReturnWalk(List<GameObject> walk)
    {
        walk.Clear();
        _spareWalks.Push(walk);
    }

    private void ReportHookFailure(Component c, Exception e)
    {
        Log.Error($"{c.GetType().Name} on '{c.GameObject.Path}': {e.Message}");
    }

    internal static void CollectActive(GameObject o, List<GameObject> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        into.Add(o);
        // Hidden children are passed over here rather than in a call each: a long row of
        // hidden dialled pictures costs a walk almost nothing.
        foreach (var child in o.ActiveChildren)
        {
            if (!child.IsDestroyed)
            {
                CollectActive(child, into);
            }
        }
    }

    private static void CollectSelfActive(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.ChildList)
        {
            if (child.ActiveSelf)
            {
                CollectSelfActive(child, into);
            }
        }
    }

    private static void CollectAll(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.ChildList)
        {
            CollectAll(child, into);
        }
    }
}
