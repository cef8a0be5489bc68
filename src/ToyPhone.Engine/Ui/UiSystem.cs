using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>
/// Delivers the press of the primary pointer to the front-most widget under it: the one drawn
/// last. A press that lands on a picture inside a button clicks that button; a press on a
/// blocking layer or on any other picture goes no further. One touch at a time.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    // The layouts and particle systems of the world, in scene order, kept as they are added and
    // destroyed so that a frame never searches the whole scene for them.
    private readonly List<LayoutGroup> _layouts = new();
    private readonly List<ParticleSystem> _particles = new();
    // The hit test's stack of shown children still to visit, one run a level of the walk.
    private readonly List<GameObject> _shownChildren = new();

    internal UiSystem(World world)
    {
        _world = world;
    }

    /// <summary>The object that the last press landed on, for traces and tests.</summary>
    public GameObject? LastPressed { get; private set; }

    internal void DispatchPointer()
    {
        if (!_world.Input.PointerDown)
        {
            return;
        }
        var hit = HitTest(_world.Input.PointerPosition);
        LastPressed = hit;
        var button = hit?.GetComponentInParent<Button>();
        try
        {
            button?.Click();
        }
        catch (Exception e)
        {
            // A failing handler must not stop the frame: the rest of the game goes on.
            _world.Log.Error($"Button '{button!.GameObject.Path}' failed: {e.Message}");
        }
    }

    /// <summary>The front-most object at a canvas point whose graphic catches presses.</summary>
    public GameObject? HitTest(System.Numerics.Vector2 point) => Visit(_world.Root, point);

    /// <summary>
    /// Walks the shown tree front to back (last child first, an object after its children) and
    /// stops at the first object that catches the press: the one drawn last at that point.
    /// </summary>
    private GameObject? Visit(GameObject o, System.Numerics.Vector2 point)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        // The shown children are gathered from the front, then visited from the back. Going
        // back from the last child would pass every hidden child at the end of a long row (the
        // dialled pictures past the shown few, thousands after a busy while) on each press;
        // going forward stops at the last shown one.
        var children = o.ChildList;
        var left = o.ActiveChildCount;
        var first = _shownChildren.Count;
        for (var i = 0; i < children.Count && left > 0; i++)
        {
            if (children[i].ActiveSelf)
            {
                left--;
                _shownChildren.Add(children[i]);
            }
        }
        GameObject? hit = null;
        for (var i = _shownChildren.Count - 1; i >= first && hit == null; i--)
        {
            hit = Visit(_shownChildren[i], point);
        }
        _shownChildren.RemoveRange(first, _shownChildren.Count - first);
        if (hit != null)
        {
            return hit;
        }
        foreach (var c in o.ComponentList)
        {
            // The point first: most pictures a press passes lie elsewhere, and then the groups above need no look.
            if (c is Graphic { RaycastTarget: true, Enabled: true } && o.Rect.ContainsCanvasPoint(point) && CanvasGroup.AllowsRaycasts(o))
            {
                return o;
            }
        }
        return null;
    }

    internal void Register(Component c)
    {
        switch (c)
        {
            case LayoutGroup layout:
                _layouts.Add(layout);
                break;
            case ParticleSystem particles:
                _particles.Add(particles);
                break;
        }
    }

    internal void ForgetDestroyed()
    {
        _layouts.RemoveAll(static l => l.IsDestroyed);
        _particles.RemoveAll(static p => p.IsDestroyed);
    }

    internal void ApplyLayouts()
    {
        // A layout applies while its object is shown and it is enabled: exactly while its enabled hook stands.
        foreach (var layout in _layouts)
        {
            if (layout.EnabledHookCalled)
            {
                layout.Apply();
            }
        }
    }

    internal void AdvanceParticles(float dt)
    {
        foreach (var p in _particles)
        {
            if (p.IsPlaying && p.GameObject.ActiveInHierarchy)
            {
                p.Advance(dt);
            }
        }
    }
}
