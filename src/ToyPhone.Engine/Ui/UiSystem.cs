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
    // The layouts of the world, in scene order, kept as they are added and destroyed so that a
    // frame never searches the whole scene for them.
    private readonly List<LayoutGroup> _layouts = new();
    // The labels of the world, laid out again after the layouts whenever their text or box changed.
    private readonly List<TextLabel> _labels = new();
    private bool _fontChecked;
    // The particle systems that are playing: a frame advances these, not every burst that waits
    // in a pool or has played out. Each system moves on its own, so their order does not matter.
    private readonly List<ParticleSystem> _playing = new();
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
    public GameObject? HitTest(System.Numerics.Vector2 point) => Visit(_world.Root, point, System.Numerics.Matrix3x2.Identity, System.Numerics.Vector2.Zero);

    /// <summary>
    /// Walks the shown tree front to back (last child first, an object after its children) and
    /// stops at the first object that catches the press: the one drawn last at that point. Each
    /// object's frame is made from its parent's, handed down the walk, rather than again from
    /// the root for every picture tested.
    /// </summary>
    private GameObject? Visit(GameObject o, System.Numerics.Vector2 point, in System.Numerics.Matrix3x2 parentToCanvas, System.Numerics.Vector2 parentSize)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }
        var toCanvas = o.Rect.CanvasFrameUnder(o.Parent?.Rect, parentToCanvas, parentSize, out var size);
        // The shown children are gathered from the front, then visited from the back. Going
        // back from the last child would pass every hidden child at the end of a long row (the
        // dialled pictures past the shown few, thousands after a busy while) on each press;
        // going forward stops at the last shown one. A child without children or a graphic
        // cannot catch the press and is not visited: the sixty tap bursts in front of
        // everything while a child presses thirty times a second are passed in one look each.
        var first = _shownChildren.Count;
        foreach (var child in o.ActiveChildren)
        {
            if (child.HasGraphic || child.ChildList.Count > 0)
            {
                _shownChildren.Add(child);
            }
        }
        GameObject? hit = null;
        for (var i = _shownChildren.Count - 1; i >= first && hit == null; i--)
        {
            hit = Visit(_shownChildren[i], point, toCanvas, size);
        }
        _shownChildren.RemoveRange(first, _shownChildren.Count - first);
        if (hit != null)
        {
            return hit;
        }
        foreach (var c in o.ComponentList)
        {
            // The point first: most pictures a press passes lie elsewhere, and then the groups above need no look.
            if (c is Graphic { RaycastTarget: true, Enabled: true } && o.Rect.ContainsCanvasPoint(point, toCanvas, size) && CanvasGroup.AllowsRaycasts(o))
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
            case TextLabel label:
                _labels.Add(label);
                break;
            case ParticleSystem { IsPlaying: true } particles:
                // A copy of a system under way plays on from wherever its copy starts.
                OnPlaying(particles);
                break;
        }
    }

    internal void ForgetDestroyed()
    {
        _layouts.RemoveAll(static l => l.IsDestroyed);
        _labels.RemoveAll(static l => l.IsDestroyed);
        _playing.RemoveAll(static p => p.IsDestroyed);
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
        LayOutTexts();
    }

    /// <summary>
    /// Lays out every shown label whose text or box changed, so that a text that does not fit is
    /// told in the log when it shows, in headless runs as in the window.
    /// </summary>
    private void LayOutTexts()
    {
        if (!_fontChecked && _labels.Count > 0)
        {
            _fontChecked = true;
            if (_world.Assets.FontProblem is { } problem)
            {
                _world.Log.Warning(problem);
            }
        }
        foreach (var label in _labels)
        {
            if (label.EnabledHookCalled)
            {
                label.LayOut();
            }
        }
    }

    /// <summary>A particle system of this world started playing.</summary>
    internal void OnPlaying(ParticleSystem particles)
    {
        if (!particles.InPlayingList)
        {
            particles.InPlayingList = true;
            _playing.Add(particles);
        }
    }

    internal void AdvanceParticles(float dt)
    {
        // A hidden system keeps its place and waits; one that has played out leaves the list.
        var kept = 0;
        for (var i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (p.GameObject.ActiveInHierarchy)
            {
                p.Advance(dt);
            }
            if (p.IsPlaying)
            {
                _playing[kept++] = p;
            }
            else
            {
                p.InPlayingList = false;
            }
        }
        _playing.RemoveRange(kept, _playing.Count - kept);
    }
}
