using System.Numerics;
using Raylib_cs;
using ToyPhone.Engine.Ui;
using Color = Raylib_cs.Color;

namespace ToyPhone.Desktop;

/// <summary>
/// The window's layers: render textures the size of the window, into which the engine's
/// <see cref="LayerCache"/> has runs of still items drawn once, and from which they are copied to
/// the screen while the run stays. The cache decides; this draws.
///
/// Layers hold premultiplied colour (drawn with separate colour and alpha blending) and are
/// copied with premultiplied blending, so a layer over moving items looks exactly as if its
/// items had been drawn one by one.
/// </summary>
internal sealed class LayerTextures : ILayerCanvas, IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly RaylibRenderer _renderer;
    private readonly List<Target> _targets = new();

    /// <summary>Where the frame being drawn shows the canvas.</summary>
    public Letterbox Box { get; set; }

    private struct Target
    {
        public RenderTexture2D Texture;
        public Rectangle Bounds;
        public bool Live;
    }

    public LayerTextures(RaylibRenderer renderer) => _renderer = renderer;

    public void Draw(in DrawItem item) => _renderer.DrawItem(in item, Box);

    public void Bake(int layer, ReadOnlySpan<DrawItem> items)
    {
        var (width, height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        while (_targets.Count <= layer)
        {
            _targets.Add(default);
        }
        var target = _targets[layer];
        if (target.Texture.Id != 0 && (target.Texture.Texture.Width != width || target.Texture.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(target.Texture);
            target.Texture = default;
        }
        if (target.Texture.Id == 0)
        {
            target.Texture = TakeSpare(width, height);
        }
        var bounds = new Bounds();
        Raylib.BeginTextureMode(target.Texture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (var item in items)
        {
            _renderer.DrawItem(in item, Box);
            bounds.Add(in item, Box);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        target.Bounds = bounds.ToRectangle(width, height);
        target.Live = true;
        _targets[layer] = target;
    }

    public void Show(int layer)
    {
        var target = _targets[layer];
        var b = target.Bounds;
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }
        // Render textures are stored bottom row first: the source rectangle is flipped.
        var source = new Rectangle(b.X, target.Texture.Texture.Height - b.Y - b.Height, b.Width, -b.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(target.Texture.Texture, source, new Vector2(b.X, b.Y), Color.White);
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// One freed layer keeps its texture for the next bake, if it is still the window's size; the
    /// others give theirs back.
    /// </summary>
    public void Free(int layer)
    {
        var target = _targets[layer];
        target.Live = false;
        var sized = target.Texture.Texture.Width == Raylib.GetScreenWidth() && target.Texture.Texture.Height == Raylib.GetScreenHeight();
        if (target.Texture.Id != 0 && (!sized || SpareIndex(except: layer) >= 0))
        {
            Raylib.UnloadRenderTexture(target.Texture);
            target.Texture = default;
        }
        _targets[layer] = target;
    }

    private int SpareIndex(int except)
    {
        for (var i = 0; i < _targets.Count; i++)
        {
            if (i != except && !_targets[i].Live && _targets[i].Texture.Id != 0)
            {
                return i;
            }
        }
        return -1;
    }

    private RenderTexture2D TakeSpare(int width, int height)
    {
        var spare = SpareIndex(except: -1);
        if (spare >= 0)
        {
            var target = _targets[spare];
            var texture = target.Texture;
            target.Texture = default;
            _targets[spare] = target;
            if (texture.Texture.Width == width && texture.Texture.Height == height)
            {
                return texture;
            }
            Raylib.UnloadRenderTexture(texture);
        }
        var made = LoadColourTarget(width, height);
        // Copied pixel for pixel: no filtering needed.
        Raylib.SetTextureFilter(made.Texture, TextureFilter.Point);
        return made;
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

    public void Dispose()
    {
        foreach (var target in _targets)
        {
            if (target.Texture.Id != 0)
            {
                Raylib.UnloadRenderTexture(target.Texture);
            }
        }
        _targets.Clear();
    }

    /// <summary>The window pixels a run of items covers; text may spill from its rectangle, so text widens it to the phone.</summary>
    private struct Bounds
    {
        private float _minX, _minY, _maxX, _maxY;
        private bool _any;

        public void Add(in DrawItem item, Letterbox box)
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
