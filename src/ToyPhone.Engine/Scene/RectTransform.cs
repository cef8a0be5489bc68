using System.Numerics;

namespace ToyPhone.Engine.Scene;

/// <summary>
/// Layout rectangle of an object, in the parent's units with y pointing up. The anchors are
/// fractions of the parent's rectangle; the pivot is the fraction of this rectangle that sits at
/// the anchored position, and the point it rotates and scales about.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(GameObject owner)
    {
        Owner = owner;
    }

    public GameObject Owner { get; }
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Rotation about the axis out of the screen, in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Anchors and pivot at one point of the parent, for example (0.5, 1) for the top centre.</summary>
    public void Anchor(float x, float y)
    {
        AnchorMin = AnchorMax = new Vector2(x, y);
        Pivot = new Vector2(x, y);
    }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    public Vector2 Size
    {
        get
        {
            var parentSize = Owner.Parent?.Rect.Size ?? Vector2.Zero;
            return (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        }
    }

    /// <summary>This rectangle in its own frame, whose origin is the pivot.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect => RectOfSize(Size);

    /// <summary>Where the pivot sits in the parent's own frame.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var parent = Owner.Parent;
            if (parent == null)
            {
                return AnchoredPosition;
            }
            var (pMin, pMax) = parent.Rect.LocalRect;
            return PositionIn(pMin, pMax);
        }
    }

    /// <summary>Maps this object's frame to canvas coordinates (row vectors: p * matrix).</summary>
    public Matrix3x2 LocalToCanvas => CanvasFrame(out _);

    /// <summary>The four corners in canvas coordinates: bottom-left, bottom-right, top-right, top-left.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = CanvasFrame(out var size);
        var (min, max) = RectOfSize(size);
        corners[0] = Vector2.Transform(min, m);
        corners[1] = Vector2.Transform(new Vector2(max.X, min.Y), m);
        corners[2] = Vector2.Transform(max, m);
        corners[3] = Vector2.Transform(new Vector2(min.X, max.Y), m);
    }

    /// <summary>Axis-aligned bounds in canvas coordinates: x, y of the lower-left corner, width, height.</summary>
    public (float X, float Y, float Width, float Height) CanvasBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return (min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    public Vector2 CanvasCentre
    {
        get
        {
            var toCanvas = CanvasFrame(out var size);
            var (min, max) = RectOfSize(size);
            return Vector2.Transform((min + max) / 2, toCanvas);
        }
    }

    public bool ContainsCanvasPoint(Vector2 point)
    {
        var toCanvas = CanvasFrame(out var size);
        return ContainsCanvasPoint(point, toCanvas, size);
    }

    /// <summary>The same test, given this object's frame as <see cref="CanvasFrameUnder"/> made it.</summary>
    internal bool ContainsCanvasPoint(Vector2 point, in Matrix3x2 toCanvas, Vector2 size)
    {
        if (!Matrix3x2.Invert(toCanvas, out var inverse))
        {
            return false;
        }
        var p = Vector2.Transform(point, inverse);
        var (min, max) = RectOfSize(size);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>
    /// This object's frame-to-canvas matrix and its size, in one walk up the parents: each level
    /// takes its parent's size from the level above instead of working it out again from the
    /// root, so the cost grows with the depth rather than with its square (a press tests a dozen
    /// pictures, a frame draws a hundred). The steps are those of <see cref="Size"/>,
    /// <see cref="LocalRect"/> and <see cref="LocalPosition"/>, in the same order, so the
    /// results are the same to the bit.
    /// </summary>
    private Matrix3x2 CanvasFrame(out Vector2 size)
    {
        var parent = Owner.Parent?.Rect;
        if (parent == null)
        {
            return CanvasFrameUnder(null, Matrix3x2.Identity, Vector2.Zero, out size);
        }
        var parentToCanvas = parent.CanvasFrame(out var parentSize);
        return CanvasFrameUnder(parent, parentToCanvas, parentSize, out size);
    }

    /// <summary>
    /// One step of <see cref="CanvasFrame"/>: this object's frame and size from its parent's
    /// (none for the root), for a walk down the tree that has the parent's at hand.
    /// </summary>
    internal Matrix3x2 CanvasFrameUnder(RectTransform? parent, in Matrix3x2 parentToCanvas, Vector2 parentSize, out Vector2 size)
    {
        if (parent == null)
        {
            size = (AnchorMax - AnchorMin) * Vector2.Zero + SizeDelta;
            return LocalMatrix(AnchoredPosition);
        }
        size = (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        var (pMin, pMax) = parent.RectOfSize(parentSize);
        return LocalMatrix(PositionIn(pMin, pMax)) * parentToCanvas;
    }

    /// <summary>The rectangle of that size around the pivot, in this object's own frame.</summary>
    private (Vector2 Min, Vector2 Max) RectOfSize(Vector2 size)
    {
        var min = -Pivot * size;
        return (min, min + size);
    }

    /// <summary>Where the pivot sits inside a parent whose own rectangle is given.</summary>
    private Vector2 PositionIn(Vector2 pMin, Vector2 pMax)
    {
        var pSize = pMax - pMin;
        var anchorMinPos = pMin + AnchorMin * pSize;
        var anchorMaxPos = pMin + AnchorMax * pSize;
        return Vector2.Lerp(anchorMinPos, anchorMaxPos, Pivot) + AnchoredPosition;
    }

    private Matrix3x2 LocalMatrix(Vector2 position) =>
        Matrix3x2.CreateScale(Scale)
        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(position);

    internal void CopyFrom(RectTransform other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        AnchoredPosition = other.AnchoredPosition;
        SizeDelta = other.SizeDelta;
        Rotation = other.Rotation;
        Scale = other.Scale;
    }
}
