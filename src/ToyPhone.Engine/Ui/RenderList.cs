using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Text;

namespace ToyPhone.Engine.Ui;

public enum DrawKind
{
    Picture,
    Text,
    Fill,
}

/// <summary>One thing to draw, in canvas units with y up, in back-to-front order.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Sprite? Sprite;
    public string? Text;

    /// <summary>The label's lines, which the window draws as they stand, at <see cref="FontSize"/>.</summary>
    public TextLayout? Layout;

    /// <summary>The size the text is laid out at, after scaling.</summary>
    public float FontSize;
    public TextAlign Align;
    public Color Color;

    /// <summary>Canvas position of the rectangle's pivot.</summary>
    public Vector2 Position;

    /// <summary>Size after scaling.</summary>
    public Vector2 Size;

    public Vector2 Pivot;

    /// <summary>Total rotation in degrees, counter-clockwise.</summary>
    public float Rotation;

    /// <summary>The picture's unstretched band along each edge, after scaling, in canvas units (see <see cref="Image.SliceBorder"/>).</summary>
    public float Slice;

    /// <summary>The same band in the picture's own pixels.</summary>
    public float SlicePixels;
}

/// <summary>
/// Turns the shown part of the scene into a flat list of pictures and texts. The list is reused
/// from frame to frame so that a steady frame allocates nothing. A frame hands its drawing a
/// list that is built when first read (<see cref="BuildWhenRead"/>): the window reads it at once,
/// a test only when it looks.
/// </summary>
public sealed class RenderList
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;
    private World? _unbuilt;

    public int Count
    {
        get
        {
            BuildIfAsked();
            return _count;
        }
    }

    public ReadOnlySpan<DrawItem> Items
    {
        get
        {
            BuildIfAsked();
            return _items.AsSpan(0, _count);
        }
    }

    public void Build(World world)
    {
        _unbuilt = null;
        _count = 0;
        Visit(world.Root, 1f, null, Matrix3x2.Identity, Vector2.Zero);
    }

    /// <summary>The list becomes the one of the world as it is now, built when it is first read.</summary>
    public void BuildWhenRead(World world) => _unbuilt = world;

    private void BuildIfAsked()
    {
        if (_unbuilt is { } world)
        {
            Build(world);
        }
    }

    /// <summary>
    /// Visits a shown object and its shown children; each takes its frame and size from its
    /// parent's, worked out once on the way down instead of from the root for every item.
    /// </summary>
    private void Visit(GameObject o, float parentOpacity, RectTransform? parent, in Matrix3x2 parentToCanvas, Vector2 parentSize)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }
        var toCanvas = o.Rect.CanvasFrameUnder(parent, parentToCanvas, parentSize, out var size);
        var opacity = parentOpacity;
        var group = o.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            opacity *= group.Alpha;
        }
        if (opacity > 0.001f)
        {
            foreach (var c in o.ComponentList)
            {
                switch (c)
                {
                    case Image { Enabled: true } image when image.Color.A > 0:
                        AddRect(o, toCanvas, size, image.Sprite == null ? DrawKind.Fill : DrawKind.Picture, image.Sprite, null, 0, TextAlign.Centre, image.Color, opacity, image.PreserveAspect, image.SliceBorder);
                        break;
                    case Blocker { Enabled: true } blocker when blocker.Color.A > 0:
                        AddRect(o, toCanvas, size, DrawKind.Fill, null, null, 0, TextAlign.Centre, blocker.Color, opacity, false, 0);
                        break;
                    case TextLabel { Enabled: true } label when label.Text.Length > 0:
                        var layout = label.Layout;
                        AddRect(o, toCanvas, size, DrawKind.Text, null, label.Text, layout.Size, label.DrawnAlign, label.Color, opacity, false, 0);
                        _items[_count - 1].Layout = layout;
                        break;
                    case ParticleSystem { Enabled: true, IsPlaying: true } particles:
                        AddParticles(toCanvas, size, o.Rect.Pivot, particles, opacity);
                        break;
                }
            }
        }
        // Stops after the last shown child: the hidden end of a long row costs nothing.
        foreach (var child in o.ActiveChildren)
        {
            Visit(child, opacity, o.Rect, toCanvas, size);
        }
    }

    private void AddRect(GameObject o, in Matrix3x2 m, Vector2 rectSize, DrawKind kind, Sprite? sprite, string? text, float fontSize, TextAlign align, Color color, float opacity, bool preserveAspect, float sliceBorder)
    {
        var min = -o.Rect.Pivot * rectSize;
        var max = min + rectSize;
        var scaleX = new Vector2(m.M11, m.M12).Length();
        var scaleY = new Vector2(m.M21, m.M22).Length();
        var size = max - min;
        var pivot = o.Rect.Pivot;
        if (preserveAspect && sprite != null && sprite.Width > 0 && sprite.Height > 0 && size.X > 0 && size.Y > 0)
        {
            var fit = MathF.Min(size.X / sprite.Width, size.Y / sprite.Height);
            var fitted = new Vector2(sprite.Width * fit, sprite.Height * fit);
            var centre = (min + max) / 2;
            min = centre - fitted / 2;
            size = fitted;
            pivot = -min / size;
        }
        ref var item = ref Next();
        item.Kind = kind;
        item.Sprite = sprite;
        item.Text = text;
        item.Layout = null;
        item.FontSize = fontSize * scaleY;
        item.Align = align;
        item.Color = color.WithAlpha(color.A * opacity);
        item.Position = Vector2.Transform(Vector2.Zero, m);
        item.Size = new Vector2(size.X * scaleX, size.Y * scaleY);
        item.Pivot = pivot;
        item.Rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        item.Slice = sliceBorder * scaleY;
        item.SlicePixels = sliceBorder;
    }

    private void AddParticles(in Matrix3x2 toCanvas, Vector2 size, Vector2 pivot, ParticleSystem particles, float opacity)
    {
        var min = -pivot * size;
        var centre = Vector2.Transform((min + (min + size)) / 2, toCanvas);
        foreach (var p in particles.Particles)
        {
            if (p.Age >= p.Life)
            {
                continue;
            }
            var life = 1f - p.Age / p.Life;
            ref var item = ref Next();
            item.Kind = particles.Sprite == null ? DrawKind.Fill : DrawKind.Picture;
            item.Sprite = particles.Sprite;
            item.Text = null;
            item.Layout = null;
            item.Slice = 0;
            item.SlicePixels = 0;
            item.Color = p.Tint.WithAlpha(p.Tint.A * opacity * life);
            item.Position = centre + p.Offset;
            item.Size = new Vector2(particles.Size * (0.5f + 0.5f * life));
            item.Pivot = new Vector2(0.5f, 0.5f);
            item.Rotation = p.Spin * p.Age;
        }
    }

    private ref DrawItem Next()
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        return ref _items[_count++];
    }
}
