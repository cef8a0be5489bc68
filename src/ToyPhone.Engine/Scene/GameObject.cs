namespace ToyPhone.Engine.Scene;

/// <summary>
/// A named node of the scene tree. Every object has a layout rectangle and any number of
/// components. An object that belongs to no world is a template: it can be cloned into a world
/// but never runs.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private GameObject? _parent;
    private World? _world;
    private bool _isDestroyed;

    // ActiveInHierarchy is asked for dozens of times a frame (every frame hook, every playing
    // particle system, every button and widget that checks itself) and walks up to the root.
    // Its answer is kept until something changes whether any object is shown: a switch, a
    // parent, a world or a destruction, anywhere. The count is shared by every world of the
    // process, so a change on one thread only makes another thread walk again.
    private static long s_hierarchyChanges;
    private long _activeKnownAt = -1;
    private bool _activeInHierarchy;

    public GameObject(string name)
    {
        Name = name;
        Rect = new RectTransform(this);
    }

    public string Name { get; set; }
    public RectTransform Rect { get; }
    public GameObject? Parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            HierarchyChanged();
        }
    }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, for the engine's per-frame walks: their enumerators are structs, so a
    // walk of the tree allocates nothing.
    internal List<GameObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>The world this object lives in; null for templates.</summary>
    public World? World
    {
        get => _world;
        internal set
        {
            _world = value;
            HierarchyChanged();
        }
    }

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            HierarchyChanged();
        }
    }

    /// <summary>Some component of this object is a graphic: only such an object can catch a press (components are never taken off).</summary>
    internal bool HasGraphic { get; private set; }

    /// <summary>Asked to be destroyed at the end of this frame.</summary>
    internal bool PendingDestroy { get; set; }

    /// <summary>Marks an object that a reload of the scene would keep (single instances).</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            var changes = Interlocked.Read(ref s_hierarchyChanges);
            if (_activeKnownAt != changes)
            {
                _activeInHierarchy = WalkActiveInHierarchy();
                _activeKnownAt = changes;
            }
            return _activeInHierarchy;
        }
    }

    private bool WalkActiveInHierarchy()
    {
        for (var o = this; o != null; o = o._parent)
        {
            if (!o._activeSelf || o._isDestroyed)
            {
                return false;
            }
        }
        return _world != null;
    }

    private static void HierarchyChanged() => Interlocked.Increment(ref s_hierarchyChanges);

    /// <summary>The path from the scene's root, without the root itself: "gamePlayPanel/btnArea/0".</summary>
    public string Path
    {
        get
        {
            if (Parent == null)
            {
                return Name;
            }
            if (Parent.Parent == null)
            {
                return Name;
            }
            return Parent.Path + "/" + Name;
        }
    }

    /// <summary>Shows or hides the object. Showing enables the components below it, hiding disables them.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        HierarchyChanged();
        if (Parent != null)
        {
            Parent.ActiveChildCount += active ? 1 : -1;
        }
        var isActive = ActiveInHierarchy;
        if (World != null && wasActive != isActive)
        {
            World.OnHierarchyActiveChanged(this, isActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        HasGraphic |= component is Ui.Graphic;
        World?.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public GameObject AddChild(string name)
    {
        var child = new GameObject(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Appends this object as the last child of <paramref name="parent"/>.</summary>
    public void SetParent(GameObject? parent)
    {
        if (Parent == parent)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.ActiveChildCount -= _activeSelf ? 1 : 0;
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ActiveChildCount += _activeSelf ? 1 : 0;
        }
        var world = parent?.World;
        if (world != null && World == null)
        {
            world.Adopt(this);
        }
        if (World != null && wasActive != ActiveInHierarchy)
        {
            World.OnHierarchyActiveChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>Moves this object to the first position among its siblings (drawn first, behind the others).</summary>
    public void SetAsFirstSibling()
    {
        if (Parent == null)
        {
            return;
        }
        // Searched from the end: what moves to the front has most often just been added at the back.
        var siblings = Parent._children;
        siblings.RemoveAt(siblings.LastIndexOf(this));
        siblings.Insert(0, this);
    }

    /// <summary>Moves this object to the last position among its siblings (drawn last, in front of the others).</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null)
        {
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    /// <summary>Finds a descendant by a relative path such as "btnArea/0".</summary>
    public GameObject? Find(string relativePath)
    {
        var current = this;
        foreach (var part in relativePath.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Takes every child off this object at once (they keep their world; hidden ones stay hidden).</summary>
    internal void DetachAllChildren()
    {
        foreach (var child in _children)
        {
            child.Parent = null;
        }
        _children.Clear();
        ActiveChildCount = 0;
    }

    /// <summary>
    /// How many children are shown by their own switch (destroyed ones that are still listed
    /// included). A walk of the children stops once it has met that many: the hidden end of a
    /// long row is never visited.
    /// </summary>
    internal int ActiveChildCount { get; private set; }

    /// <summary>
    /// The children shown by their own switch, in order, stopping after the last of them (see
    /// <see cref="ActiveChildCount"/>); destroyed ones still listed are included. Walked without allocating.
    /// </summary>
    internal ShownChildren ActiveChildren => new(this);

    internal readonly struct ShownChildren
    {
        private readonly GameObject _parent;

        public ShownChildren(GameObject parent) => _parent = parent;

        public Enumerator GetEnumerator() => new(_parent);

        public struct Enumerator
        {
            private readonly List<GameObject> _children;
            private int _left;
            private int _index;

            public Enumerator(GameObject parent)
            {
                _children = parent._children;
                _left = parent.ActiveChildCount;
                _index = -1;
                Current = null!;
            }

            public GameObject Current { get; private set; }

            public bool MoveNext()
            {
                while (_left > 0 && ++_index < _children.Count)
                {
                    var child = _children[_index];
                    if (child.ActiveSelf)
                    {
                        _left--;
                        Current = child;
                        return true;
                    }
                }
                return false;
            }
        }
    }

    /// <summary>Set while the world is about to sweep destroyed objects out of this object's children.</summary>
    internal bool ChildrenToSweep { get; set; }

    /// <summary>Drops every destroyed child in one pass over the list.</summary>
    internal void SweepDestroyedChildren()
    {
        ChildrenToSweep = false;
        foreach (var child in _children)
        {
            if (child.IsDestroyed)
            {
                child.Parent = null;
            }
        }
        _children.RemoveAll(static c => c.IsDestroyed);
        ActiveChildCount = 0;
        foreach (var child in _children)
        {
            ActiveChildCount += child._activeSelf ? 1 : 0;
        }
    }

    public override string ToString() => Path;
}
