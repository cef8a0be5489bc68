using ToyPhone.Engine.Audio;

namespace ToyPhone.Engine.Scene;

/// <summary>Destruction: objects asked to go during a frame go at its end, in one pass a step.</summary>
public sealed partial class World
{
    private List<GameObject> _pendingDestroy = new();
    private List<GameObject> _destroyBuffer = new();

    /// <summary>Destroys the object at the end of the current frame; until then it stays in the tree.</summary>
    public void Destroy(GameObject target)
    {
        if (!target.IsDestroyed && !target.PendingDestroy)
        {
            target.PendingDestroy = true;
            _pendingDestroy.Add(target);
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
                SceneWalks.CollectAll(o, subtree);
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
}
