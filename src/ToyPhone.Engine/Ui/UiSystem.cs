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
    public GameObject? HitTest(System.Numerics.Vector2 point)
    {
        GameObject? hit = null;
        Visit(_world.Root, point, ref hit);
        return hit;
    }

    private static void Visit(GameObject o, System.Numerics.Vector2 point, ref GameObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        foreach (var c in o.ComponentList)
        {
            if (c is Graphic { RaycastTarget: true, Enabled: true } && CanvasGroup.AllowsRaycasts(o) && o.Rect.ContainsCanvasPoint(point))
            {
                hit = o;
                break;
            }
        }
        foreach (var child in o.ChildList)
        {
            Visit(child, point, ref hit);
        }
    }

    internal void ApplyLayouts()
    {
        _world.FindActiveObjectsOfType(_layouts);
        foreach (var layout in _layouts)
        {
            if (layout.Enabled)
            {
                layout.Apply();
            }
        }
    }

    internal void AdvanceParticles(float dt)
    {
        _world.FindActiveObjectsOfType(_particles);
        foreach (var p in _particles)
        {
            p.Advance(dt);
        }
    }
}
