using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>
/// Carries out what a <see cref="LayerCache"/> decides: the window's render textures, or a test's
/// record of what would be on screen. A layer is known by a small number that stays its own
/// while it lives; a number freed may come back for a later layer.
/// </summary>
public interface ILayerCanvas
{
    /// <summary>Draws one item of the list to the screen.</summary>
    void Draw(in DrawItem item);

    /// <summary>Draws the items, back to front, into the layer's own picture, in place of what it held.</summary>
    void Bake(int layer, ReadOnlySpan<DrawItem> items);

    /// <summary>Copies the layer's picture to the screen, over what is drawn so far.</summary>
    void Show(int layer);

    /// <summary>The layer is gone: its picture will not be shown again.</summary>
    void Free(int layer);
}

/// <summary>
/// Decides which parts of the picture are drawn afresh and which are copied from a layer, so that
/// what stands still is paid for once instead of every frame. The render list is compared with
/// the last frame's item by item; a run of items that has not changed for a few frames is drawn
/// once into a layer and, while the same run shows up again, the layer is copied to the screen in
/// its place, between the items that move. A layer is dropped as soon as anything in it changes,
/// and all of them when the screen changes size. The drawing itself is the canvas's.
/// </summary>
public sealed class LayerCache
{
    /// <summary>Frames an item must stay the same before it goes into a layer.</summary>
    public const int StableFrames = 3;
    public const int MaxLayers = 4;

    /// <summary>How far ahead the comparison looks for an item when some appeared or went before it.</summary>
    private const int Lookahead = 8;

    private readonly ILayerCanvas _canvas;
    private readonly List<Layer> _layers = new();
    private readonly Stack<Layer> _spare = new();
    private DrawItem[] _previous = new DrawItem[256];
    private int[] _previousStable = new int[256];
    private int[] _stable = new int[256];
    private int _previousCount;
    private int _nextId;
    private ScreenShape _screen;

    public LayerCache(ILayerCanvas canvas) => _canvas = canvas;

    /// <summary>Layers copied to the screen in the last frame, and layers drawn afresh in it.</summary>
    public int LayersShown { get; private set; }
    public int LayersBaked { get; private set; }

    private sealed class Layer
    {
        public DrawItem[] Items = new DrawItem[64];
        public int Count;
        public int At;
        public int Id;
    }

    /// <summary>Puts the frame's list on a screen of this size: some items drawn, some runs copied from their layers.</summary>
    public void Draw(ReadOnlySpan<DrawItem> items, ScreenShape screen)
    {
        if (screen != _screen)
        {
            // A new size starts the count again: the frame right after a resize (going full
            // screen, say) is costly enough without drawing layers as well.
            Invalidate();
            _screen = screen;
            _previousCount = 0;
        }
        LayersBaked = 0;
        CompareWithLastFrame(items);
        MatchLayers(items);
        BakeOneRun(items);

        LayersShown = _layers.Count;
        var next = 0;
        foreach (var layer in _layers)
        {
            for (var i = next; i < layer.At; i++)
            {
                _canvas.Draw(in items[i]);
            }
            _canvas.Show(layer.Id);
            next = layer.At + layer.Count;
        }
        for (var i = next; i < items.Length; i++)
        {
            _canvas.Draw(in items[i]);
        }
        Remember(items);
    }

    /// <summary>True when <paramref name="items"/> are exactly what the last frame drew, on a screen of the same size.</summary>
    public bool SameAsLastFrame(ReadOnlySpan<DrawItem> items, ScreenShape screen)
    {
        if (items.Length != _previousCount || screen != _screen)
        {
            return false;
        }
        for (var i = 0; i < items.Length; i++)
        {
            if (!Same(in items[i], in _previous[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets every layer (the pictures in them changed, or the screen did).</summary>
    public void Invalidate()
    {
        while (_layers.Count > 0)
        {
            Drop(_layers.Count - 1);
        }
    }

    /// <summary>Counts for every item how many frames it has looked the same, following items that moved up or down the list.</summary>
    private void CompareWithLastFrame(ReadOnlySpan<DrawItem> items)
    {
        if (_stable.Length < items.Length)
        {
            Array.Resize(ref _stable, Math.Max(items.Length, _stable.Length * 2));
        }
        var p = 0;
        for (var i = 0; i < items.Length; i++)
        {
            var found = -1;
            for (var q = p; q < Math.Min(_previousCount, p + Lookahead); q++)
            {
                if (Same(in items[i], in _previous[q]))
                {
                    found = q;
                    break;
                }
            }
            if (found >= 0)
            {
                _stable[i] = _previousStable[found] + 1;
                p = found + 1;
            }
            else
            {
                _stable[i] = 0;
            }
        }
    }

    /// <summary>Finds each layer's run in this frame's list, in order; a layer whose run is gone is dropped.</summary>
    private void MatchLayers(ReadOnlySpan<DrawItem> items)
    {
        var from = 0;
        for (var l = 0; l < _layers.Count; l++)
        {
            var layer = _layers[l];
            var at = Find(layer, items, from);
            if (at < 0)
            {
                Drop(l);
                l--;
                continue;
            }
            layer.At = at;
            from = at + layer.Count;
        }
    }

    private static int Find(Layer layer, ReadOnlySpan<DrawItem> items, int from)
    {
        for (var at = from; at + layer.Count <= items.Length; at++)
        {
            var all = true;
            for (var k = 0; k < layer.Count && all; k++)
            {
                all = Same(in items[at + k], in layer.Items[k]);
            }
            if (all)
            {
                return at;
            }
        }
        return -1;
    }

    /// <summary>
    /// Puts the longest run of settled items that no layer holds into a layer, together with the
    /// layers right before and after it. One a frame, so that a change never costs a long frame.
    /// </summary>
    private void BakeOneRun(ReadOnlySpan<DrawItem> items)
    {
        int bestStart = -1, bestEnd = -1;
        var next = 0;
        for (var l = 0; l <= _layers.Count; l++)
        {
            var end = l < _layers.Count ? _layers[l].At : items.Length;
            var i = next;
            while (i < end)
            {
                if (_stable[i] < StableFrames)
                {
                    i++;
                    continue;
                }
                var start = i;
                while (i < end && _stable[i] >= StableFrames)
                {
                    i++;
                }
                if (i - start > bestEnd - bestStart)
                {
                    (bestStart, bestEnd) = (start, i);
                }
            }
            if (l < _layers.Count)
            {
                next = _layers[l].At + _layers[l].Count;
            }
        }
        if (bestStart < 0)
        {
            return;
        }
        // Layers that touch the run join it; the merged run replaces them.
        var first = _layers.Count;
        var last = -1;
        for (var l = 0; l < _layers.Count; l++)
        {
            var layer = _layers[l];
            if (layer.At + layer.Count == bestStart || layer.At == bestEnd)
            {
                first = Math.Min(first, l);
                last = Math.Max(last, l);
                bestStart = Math.Min(bestStart, layer.At);
                bestEnd = Math.Max(bestEnd, layer.At + layer.Count);
            }
        }
        var merging = last >= first;
        if (!merging && (bestEnd - bestStart < 2 || _layers.Count >= MaxLayers))
        {
            // A single picture costs as much to copy as to draw.
            return;
        }
        var baked = merging ? _layers[first] : TakeLayer();
        if (merging)
        {
            for (var l = last; l > first; l--)
            {
                Drop(l);
            }
        }
        else
        {
            var index = 0;
            while (index < _layers.Count && _layers[index].At < bestStart)
            {
                index++;
            }
            _layers.Insert(index, baked);
        }
        baked.Count = bestEnd - bestStart;
        if (baked.Items.Length < baked.Count)
        {
            baked.Items = new DrawItem[Math.Max(baked.Count, baked.Items.Length * 2)];
        }
        items.Slice(bestStart, baked.Count).CopyTo(baked.Items);
        baked.At = bestStart;
        _canvas.Bake(baked.Id, items.Slice(bestStart, baked.Count));
        LayersBaked++;
    }

    private void Remember(ReadOnlySpan<DrawItem> items)
    {
        if (_previous.Length < items.Length)
        {
            _previous = new DrawItem[Math.Max(items.Length, _previous.Length * 2)];
            _previousStable = new int[_previous.Length];
        }
        items.CopyTo(_previous);
        Array.Copy(_stable, _previousStable, items.Length);
        _previousCount = items.Length;
    }

    /// <summary>A layer's bookkeeping, from the spares when there is one, so that a bake makes no garbage.</summary>
    private Layer TakeLayer() => _spare.Count > 0 ? _spare.Pop() : new Layer { Id = _nextId++ };

    private void Drop(int index)
    {
        var layer = _layers[index];
        _layers.RemoveAt(index);
        _spare.Push(layer);
        _canvas.Free(layer.Id);
    }

    private static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Align == b.Align && a.Color == b.Color && a.Position == b.Position
        && a.Size == b.Size && a.Pivot == b.Pivot && a.Rotation == b.Rotation && a.Slice == b.Slice && a.SlicePixels == b.SlicePixels;
}
