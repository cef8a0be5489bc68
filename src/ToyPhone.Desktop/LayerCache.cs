using System.Numerics;
using Raylib_cs;
using ToyPhone.Engine.Ui;
using Color = Raylib_cs.Color;

namespace ToyPhone.Desktop;

/// <summary>
/// Keeps the parts of the picture that stand still in textures of their own, so that a frame
/// pays once for them instead of every time. The render list is compared with the last frame's
/// item by item; a run of items that has not changed for a few frames is drawn once into a
/// layer (a texture the size of the window) and, while the same run shows up again, the layer
/// is copied to the screen in its place, between the items that move. A layer is dropped as soon
/// as anything in it changes, and all of them when the window changes size.
///
/// Layers hold premultiplied colour (drawn with separate colour and alpha blending) and are
/// copied with premultiplied blending, so a layer over moving items looks exactly as if its
/// items had been drawn one by one.
/// </summary>
internal sealed class LayerCache : IDisposable
{
    /// <summary>Frames an item must stay the same before it goes into a layer.</summary>
    private const int StableFrames = 3;
    private const int MaxLayers = 4;

    /// <summary>How far ahead the comparison looks for an item when some appeared or went before it.</summary>
    private const int Lookahead = 8;

    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly List<Layer> _layers = new();
    private readonly Stack<Layer> _spare = new();
    private DrawItem[] _previous = new DrawItem[256];
    private int[] _previousStable = new int[256];
    private int[] _stable = new int[256];
    private int _previousCount;
    private int _width;
    private int _height;

    /// <summary>Layers drawn from their textures in the last frame, and layers drawn afresh.</summary>
    public int LayersShown { get; private set; }
    public int LayersBaked { get; private set; }

    private sealed class Layer
    {
        public DrawItem[] Items = new DrawItem[64];
        public int Count;
        public RenderTexture2D Target;
        public Rectangle Bounds;
        public int At;
    }

    public void Draw(ReadOnlySpan<DrawItem> items, Letterbox box, RaylibRenderer renderer)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (width != _width || height != _height)
        {
            // A new size starts the count again: the frame right after a resize (going full
            // screen, say) is costly enough without drawing layers as well.
            DropAll();
            _width = width;
            _height = height;
            _previousCount = 0;
        }
        LayersBaked = 0;
        CompareWithLastFrame(items);
        MatchLayers(items);
        BakeOneRun(items, box, renderer);

        LayersShown = _layers.Count;
        var next = 0;
        foreach (var layer in _layers)
        {
            for (var i = next; i < layer.At; i++)
            {
                renderer.DrawItem(in items[i], box);
            }
            Show(layer);
            next = layer.At + layer.Count;
        }
        for (var i = next; i < items.Length; i++)
        {
            renderer.DrawItem(in items[i], box);
        }
        Remember(items);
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
    private void BakeOneRun(ReadOnlySpan<DrawItem> items, Letterbox box, RaylibRenderer renderer)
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
        Fill(baked, items, bestStart, bestEnd, box, renderer);
        LayersBaked++;
    }

    private void Fill(Layer layer, ReadOnlySpan<DrawItem> items, int start, int end, Letterbox box, RaylibRenderer renderer)
    {
        layer.Count = end - start;
        if (layer.Items.Length < layer.Count)
        {
            layer.Items = new DrawItem[Math.Max(layer.Count, layer.Items.Length * 2)];
        }
        items.Slice(start, layer.Count).CopyTo(layer.Items);
        layer.At = start;

        var bounds = new Bounds();
        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (var i = start; i < end; i++)
        {
            renderer.DrawItem(in items[i], box);
            bounds.Add(in items[i], box, _width, _height);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        layer.Bounds = bounds.ToRectangle(_width, _height);
    }

    private void Show(Layer layer)
    {
        var b = layer.Bounds;
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }
        // Render textures are stored bottom row first: the source rectangle is flipped.
        var source = new Rectangle(b.X, _height - b.Y - b.Height, b.Width, -b.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(layer.Target.Texture, source, new Vector2(b.X, b.Y), Color.White);
        Raylib.EndBlendMode();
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

    private Layer TakeLayer()
    {
        var layer = _spare.Count > 0 ? _spare.Pop() : new Layer();
        if (layer.Target.Id == 0)
        {
            layer.Target = LoadColourTarget(_width, _height);
            // Copied pixel for pixel: no filtering needed.
            Raylib.SetTextureFilter(layer.Target.Texture, TextureFilter.Point);
        }
        return layer;
    }

    /// <summary>A render texture with a colour buffer only: layers are flat, a depth buffer would double their memory.</summary>
    private static unsafe RenderTexture2D LoadColourTarget(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(framebuffer);
        var colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(colour);
            return Raylib.LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void Drop(int index)
    {
        // One spare keeps its texture for the next bake; the others give theirs back, and only
        // their lists are kept, so that a bake makes no garbage.
        var layer = _layers[index];
        if (layer.Target.Id != 0 && SpareHasTexture())
        {
            Raylib.UnloadRenderTexture(layer.Target);
            layer.Target = default;
        }
        _spare.Push(layer);
        _layers.RemoveAt(index);
    }

    private bool SpareHasTexture()
    {
        foreach (var spare in _spare)
        {
            if (spare.Target.Id != 0)
            {
                return true;
            }
        }
        return false;
    }

    private void DropAll()
    {
        while (_layers.Count > 0)
        {
            Drop(_layers.Count - 1);
        }
        while (_spare.Count > 0)
        {
            var target = _spare.Pop().Target;
            if (target.Id != 0)
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
    }

    /// <summary>True when <paramref name="items"/> are exactly what the last frame drew, in a window of the same size.</summary>
    public bool SameAsLastFrame(ReadOnlySpan<DrawItem> items)
    {
        if (items.Length != _previousCount || Raylib.GetScreenWidth() != _width || Raylib.GetScreenHeight() != _height)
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

    /// <summary>Forgets every layer (the pictures in them changed).</summary>
    public void Invalidate()
    {
        while (_layers.Count > 0)
        {
            Drop(_layers.Count - 1);
        }
    }

    public void Dispose() => DropAll();

    private static bool Same(in DrawItem a, in DrawItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
        && a.FontSize == b.FontSize && a.Align == b.Align && a.Color == b.Color && a.Position == b.Position
        && a.Size == b.Size && a.Pivot == b.Pivot && a.Rotation == b.Rotation && a.Slice == b.Slice;

    /// <summary>The window pixels a run of items covers; text may spill from its rectangle, so text widens it to the phone.</summary>
    private struct Bounds
    {
        private float _minX, _minY, _maxX, _maxY;
        private bool _any;

        public void Add(in DrawItem item, Letterbox box, int width, int height)
        {
            if (item.Kind == DrawKind.Text)
            {
                Include(box.OffsetX, box.OffsetY);
                Include(box.OffsetX + box.Width, box.OffsetY + box.Height);
                return;
            }
            // A backdrop covers the whole window, beyond the letterbox.
            var (dest, origin) = RaylibRenderer.Placement(in item, RaylibRenderer.IsBackdrop(in item) ? box.Covering() : box);
            var angle = -item.Rotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            Span<Vector2> corners = stackalloc Vector2[4]
            {
                new(-origin.X, -origin.Y), new(dest.Width - origin.X, -origin.Y),
                new(-origin.X, dest.Height - origin.Y), new(dest.Width - origin.X, dest.Height - origin.Y),
            };
            foreach (var c in corners)
            {
                Include(dest.X + c.X * cos - c.Y * sin, dest.Y + c.X * sin + c.Y * cos);
            }
        }

        private void Include(float x, float y)
        {
            if (!_any)
            {
                (_minX, _minY, _maxX, _maxY, _any) = (x, y, x, y, true);
                return;
            }
            _minX = MathF.Min(_minX, x);
            _minY = MathF.Min(_minY, y);
            _maxX = MathF.Max(_maxX, x);
            _maxY = MathF.Max(_maxY, y);
        }

        public Rectangle ToRectangle(int width, int height)
        {
            if (!_any)
            {
                return default;
            }
            // A pixel of margin for smoothing at the edges.
            var left = Math.Clamp((int)MathF.Floor(_minX) - 1, 0, width);
            var top = Math.Clamp((int)MathF.Floor(_minY) - 1, 0, height);
            var right = Math.Clamp((int)MathF.Ceiling(_maxX) + 1, 0, width);
            var bottom = Math.Clamp((int)MathF.Ceiling(_maxY) + 1, 0, height);
            return new Rectangle(left, top, right - left, bottom - top);
        }
    }
}
