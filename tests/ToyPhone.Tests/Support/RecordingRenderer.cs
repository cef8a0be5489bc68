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

    /// <summary>What would be on screen: the items drawn, in order, a layer standing for the items it was baked from.</summary>
    private sealed class ShownPicture : ILayerCanvas
    {
        private readonly List<DrawItem> _picture = new();
        private readonly Dictionary<int, DrawItem[]> _baked = new();

        public IReadOnlyList<DrawItem> Picture => _picture;
        public int Drawn { get; private set; }

        public void Clear()
        {
            _picture.Clear();
            Drawn = 0;
        }

        public void Draw(in DrawItem item)
        {
            _picture.Add(item);
            Drawn++;
        }

        public void Bake(int layer, ReadOnlySpan<DrawItem> items) => _baked[layer] = items.ToArray();

        public void Show(int layer)
        {
            if (!_baked.TryGetValue(layer, out var items))
            {
                throw new InvalidOperationException($"layer {layer} shown but not baked, or freed");
            }
            _picture.AddRange(items);
        }

        public void Free(int layer)
        {
            if (!_baked.Remove(layer))
            {
                throw new InvalidOperationException($"layer {layer} freed twice, or never baked");
            }
        }

        /// <summary>Where the picture parts from the list, or null when it is the list.</summary>
        public string? Differs(ReadOnlySpan<DrawItem> items)
        {
            for (var i = 0; i < Math.Min(items.Length, _picture.Count); i++)
            {
                var (shown, meant) = (_picture[i], items[i]);
                if (!Same(shown, meant))
                {
                    return $"item {i} shows {Describe(shown)} where the list has {Describe(meant)}";
                }
            }
            return items.Length == _picture.Count ? null : $"{_picture.Count} items shown for a list of {items.Length}";
        }

        private static bool Same(DrawItem a, DrawItem b) =>
            a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && a.Text == b.Text && ReferenceEquals(a.Layout, b.Layout)
            && a.FontSize == b.FontSize && a.Align == b.Align && a.Color == b.Color && a.Position == b.Position && a.Size == b.Size
            && a.Pivot == b.Pivot && a.Rotation == b.Rotation && a.Slice == b.Slice && a.SlicePixels == b.SlicePixels;

        private static string Describe(DrawItem item) =>
            $"{item.Kind} {item.Sprite?.Name ?? item.Text ?? ""} at {item.Position} size {item.Size} colour {item.Color}";
    }
}
