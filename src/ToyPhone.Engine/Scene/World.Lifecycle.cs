/*
 * Takes each component from registration to its first run, with flags on the component (Created,
 * EnabledHookCalled, PendingStart, Started) that keep a step from repeating. Creation has to come
 * before enabling, since EnableIfNeeded passes over a component that is not created. Enabling
 * queues the first run, and Frame empties that queue through RunPendingStarts ahead of the fixed
 * steps. While _loading is set, components are only registered; LoadScene creates and enables the
 * shown ones once the scene is built. An exception from a hook is logged and the walk goes on.
 */
using ToyPhone.Engine.Audio;

namespace ToyPhone.Engine.Scene;

/// <summary>The components' lifecycle: registering them, creating, enabling and disabling them, and their first runs.</summary>
public sealed partial class World
{
    // Every live component in scene order. Frame walks go by index over the live list (only
    // appends happen while hooks run); destruction compacts it once at the end of the frame.
    private readonly List<Component> _components = new();
    // The components whose types have a frame hook or a fixed-step hook, in the same order: a
    // frame walks only these, so a thousand pictures without hooks cost a frame nothing.
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _fixedHooks = new();
    /// <summary>
    /// Static, so worlds on different threads share it; HooksOf locks it for that reason.
    /// </summary>
    private static readonly Dictionary<Type, (bool Frame, bool Fixed)> HooksOfType = new();
    private readonly List<Component> _pendingStarts = new();
    /// <summary>
    /// The batch being run, copied out so that a first run can add to _pendingStarts without
    /// breaking the walk.
    /// </summary>
    private readonly List<Component> _startBuffer = new();
    // Lists for walks of a subtree; hooks called from a walk may start another walk.
    private readonly Stack<List<GameObject>> _spareWalks = new();

    /// <summary>
    /// Registers a node's own components before those of its children, which gives _components its
    /// parent-first order. No hook is called here.
    /// </summary>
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
            // OnCreated may have hidden the object, so its state is read again.
            if (c.GameObject.ActiveInHierarchy)
            {
                EnableIfNeeded(c);
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // A component not created yet needs nothing now: Enabled is read when its object is shown.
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
            SceneWalks.CollectActive(o, subtree);
            // Two passes, so that the whole subtree is created before any OnEnabled runs. Activity
            // is read again for each component because a hook may hide the node midway.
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
            SceneWalks.CollectSelfActive(o, subtree);
            foreach (var node in subtree)
            {
                var components = node.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    // No activity test is needed: EnabledHookCalled alone tells whether there is
                    // an OnEnabled to undo.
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
        // A negative index means not registered; the check above keeps a component from entering
        // the lists twice.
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
        // Set before the call, so a hook that leads back here does not run twice, and one that
        // throws is not tried again.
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
        // Disabling and enabling again before the next frame must not queue a second first run.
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
        // Cleared before the hook, so a nested disable returns at once.
        c.EnabledHookCalled = false;
        Routines.StopAll(c);
        try { c.CallDisabled(); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    private void RunPendingStarts()
    {
        // If the first run of A enables B, B lands in the emptied queue and the next pass runs it
        // in the same frame.
        while (_pendingStarts.Count > 0)
        {
            _startBuffer.Clear();
            _startBuffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBuffer)
            {
                c.PendingStart = false;
                // A component disabled while waiting is dropped with Started still false, so
                // enabling it later queues it again.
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

    private static (bool Frame, bool Fixed) HooksOf(Type type)
    {
        lock (HooksOfType)
        {
            if (!HooksOfType.TryGetValue(type, out var hooks))
            {
                const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
                // Reflection finds the most derived override, so a type overriding only OnFrame
                // gives (true, false).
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
}
