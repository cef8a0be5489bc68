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
    private static GameObject? Visit(GameObject o, System.Numerics.Vector2 point)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        var children = o.ChildList;
        var left = o.ActiveChildCount;
        for (var i = children.Count - 1; i >= 0 && left > 0; i--)
        {
            if (!children[i].ActiveSelf)
            {
                continue;
            }
            left--;
            if (Visit(children[i], point) is { } hit)
            {
                return hit;
            }
        }
        foreach (var c in o.ComponentList)
        {
            if (c is Graphic { RaycastTarget: true, Enabled: true } && CanvasGroup.AllowsRaycasts(o) && o.Rect.ContainsCanvasPoint(point))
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
