namespace ToyPhone.Engine.Scene;

/// <summary>
/// Spare copies of one template, so that what comes and goes all the time (a dialled picture, a
/// burst of particles) is cloned once and then reused. A spare copy is hidden and belongs to no
/// parent: nothing draws it, presses it or runs it, yet it stays in its world.
/// </summary>
public sealed class ObjectPool
{
    private readonly GameObject _template;
    private readonly Stack<GameObject> _spare = new();

    public ObjectPool(GameObject template)
    {
        _template = template;
    }

    /// <summary>How many copies wait to be reused.</summary>
    public int SpareCount => _spare.Count;

    /// <summary>A spare copy, or a new clone when none is left, shown as the last child of <paramref name="parent"/>.</summary>
    public GameObject Take(GameObject parent)
    {
        var world = parent.World ?? throw new InvalidOperationException($"'{parent.Name}' is not in a world");
        if (_spare.Count == 0)
        {
            return world.Instantiate(_template, parent);
        }
        var copy = _spare.Pop();
        copy.SetParent(parent);
        copy.SetActive(_template.ActiveSelf);
        return copy;
    }

    /// <summary>Hides the copy and takes it off its parent until it is taken again.</summary>
    public void Return(GameObject copy)
    {
        copy.SetActive(false);
        copy.SetParent(null);
        _spare.Push(copy);
    }

    /// <summary>Returns every child of <paramref name="parent"/>, in one pass over its children.</summary>
    public void ReturnChildren(GameObject parent)
    {
        var children = parent.ChildList;
        foreach (var child in children)
        {
            child.SetActive(false);
        }
        foreach (var child in children)
        {
            _spare.Push(child);
        }
        parent.DetachAllChildren();
    }
}
