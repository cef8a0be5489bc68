using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Tests.Support;

/// <summary>
/// Stands where the window's drawing stands in a frame and keeps what it was handed: the render
/// list of the last frame, built by the same code the window draws from. With
/// <see cref="ThroughLayers"/> it puts every frame's list through the engine's
/// <see cref="LayerCache"/>, as the window does, with a canvas that writes down what would be on
/// screen (the items drawn, and each layer copied as the items it was baked from), so that a frame
/// whose picture is not its render list is counted. Without it the list is built only when a test
/// reads it: building it every frame would double the time of the whole suite.
/// </summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    private RenderList? _last;
    private readonly ShownPicture _shown = new();
    private readonly LayerCache _layers;

    public RecordingRenderer() => _layers = new LayerCache(_shown);

    /// <summary>Every frame's list built and put through the layer cache.</summary>
    public bool ThroughLayers { get; init; }

    /// <summary>The last frame's items, back to front.</summary>
    public ReadOnlySpan<DrawItem> Items => _last == null ? ReadOnlySpan<DrawItem>.Empty : _last.Items;

    public int FramesDrawn { get; private set; }

    /// <summary>Paths asked for with <see cref="SaveNextFrame"/>; a headless run has no picture to save.</summary>
    public List<string> Screenshots { get; } = new();

    /// <summary>Frames whose picture, as the layers made it up, was not their render list; the first of them described.</summary>
    public int FramesShownWrong { get; private set; }
    public string? FirstShownWrong { get; private set; }

    /// <summary>The last frame: its list the same as the one before (the window would not draw it again), and its layers copied and drawn afresh.</summary>
    public bool LastFrameUnchanged { get; private set; }
    public int LayersShown => _layers.LayersShown;
    public int LayersBaked => _layers.LayersBaked;

    /// <summary>What the last frame put on screen, back to front, each layer as the items it was baked from; and how many of them it drew one by one.</summary>
    public IReadOnlyList<DrawItem> Shown => _shown.Picture;
    public int ItemsDrawnOneByOne => _shown.Drawn;

    /// <summary>Frames that copied at least one layer, and layers drawn afresh, since the start.</summary>
    public int FramesWithLayers { get; private set; }
    public int TotalLayersBaked { get; private set; }

    public bool Draw(RenderList list, World world)
    {
        _last = list;
        FramesDrawn++;
        if (!ThroughLayers)
        {
            return true;
        }
        var items = list.Items;
        LastFrameUnchanged = _layers.SameAsLastFrame(items, world.Screen);
        _shown.Clear();
        _layers.Draw(items, world.Screen);
        FramesWithLayers += _layers.LayersShown > 0 ? 1 : 0;
        TotalLayersBaked += _layers.LayersBaked;
        if (_shown.Differs(items) is { } wrong)
        {
            FramesShownWrong++;
            FirstShownWrong ??= $"frame {FramesDrawn}: {wrong}";
        }
        return true;
    }

    public bool SaveNextFrame(string path)
    {
        Screenshots.Add(path);
        return false;
    }

    /// <summary>The pictures of the last frame whose sprite passes <paramref name="which"/>, back to front.</summary>
    public List<DrawItem> Pictures(Func<Sprite, bool> which)
    {
        var found = new List<DrawItem>();
        foreach (var item in Items)
        {
            if (item.Kind == DrawKind.Picture && item.Sprite != null && which(item.Sprite))
            {
                found.Add(item);
            }
        }
        return found;
    }

    /// <summary>The texts of the last frame, back to front.</summary>
    public List<string> Texts()
    {
        var found = new List<string>();
        foreach (var item in Items)
        {
            if (item.Kind == DrawKind.Text && item.Text != null)
            {
                found.Add(item.Text);
            }
        }
        return found;
    }
}
