using System.Collections;
using System.Reflection;
using ToyPhone.Engine.Routines;

namespace ToyPhone.Engine.Scene;

/// <summary>
/// Base of every behaviour. The world calls the hooks in the order written down in
/// <see cref="World"/>: created, enabled, first run, every fixed step, every frame, disabled,
/// focus changed, application quitting.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public RectTransform Rect => GameObject.Rect;

    /// <summary>The world the component runs in. Only valid once it has been created.</summary>
    public World World => GameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on template '{GameObject.Name}' is not in a world");

    internal bool Created { get; set; }
    internal bool EnabledHookCalled { get; set; }
    internal bool Started { get; set; }
    internal bool PendingStart { get; set; }

    /// <summary>Where the world keeps this component in its list; -1 when it is in none.</summary>
    internal int WorldIndex { get; set; } = -1;

    /// <summary>The component's own switch; it runs only while it is enabled and its object is shown.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject.World?.OnComponentEnabledChanged(this);
        }
    }

    // A destroyed object is never active in the hierarchy: that one question covers both.
    public bool IsActiveAndEnabled => _enabled && GameObject is { } o && o.ActiveInHierarchy;

    public bool IsDestroyed => GameObject == null || GameObject.IsDestroyed;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstRun() { }
    protected virtual void OnFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFocusChanged(bool hasFocus) { }
    protected virtual void OnApplicationQuitting() { }

    /// <summary>Called on a fresh clone after its fields were copied and remapped; copy mutable state here.</summary>
    protected virtual void OnCloned() { }

    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallFirstRun() => OnFirstRun();
    internal void CallFrame() => OnFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallDisabled() => OnDisabled();
    internal void CallApplicationQuitting() => OnApplicationQuitting();
    internal void CallCloned() => OnCloned();
    internal void CallFocusChanged(bool hasFocus) => OnFocusChanged(hasFocus);

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        routine?.Stop();
    }

    public void StopAllRoutines() => GameObject.World?.Routines.StopAll(this);

    /// <summary>Calls the parameterless operation <paramref name="methodName"/> of this component once, after a delay of scaled time.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        World.Invokes.Schedule(this, method, delaySeconds);
    }

    /// <summary>Looks up the single instance of a component type in the world.</summary>
    public T? FindObjectOfType<T>() where T : class => World.FindObjectOfType<T>();

    public void Destroy(GameObject target) => World.Destroy(target);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetLifecycleForClone()
    {
        Created = false;
        EnabledHookCalled = false;
        Started = false;
        PendingStart = false;
        WorldIndex = -1;
    }
}
