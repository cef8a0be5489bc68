using System.Numerics;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Ui;

/// <summary>Places the children of its object; applied by the world before presses and drawing.</summary>
public abstract class LayoutGroup : Component
{
    protected internal abstract void Apply();
}

/// <summary>Places the shown children in a grid of fixed cells, row by row from the top, centred in the rectangle; hidden children take no cell.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(256, 256);
    public Vector2 Spacing { get; set; } = new(24, 24);
    public int Columns { get; set; } = 3;

    protected internal override void Apply()
    {
        // Applied twice a frame: the list itself and the settings read once, not per child.
        var children = GameObject.ChildList;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        var cell = CellSize;
        var spacing = Spacing;
        var columns = Math.Max(1, Columns);
        var rows = (count + columns - 1) / columns;
        var usedColumns = Math.Min(columns, count);
        var width = usedColumns * cell.X + (usedColumns - 1) * spacing.X;
        var height = rows * cell.Y + (rows - 1) * spacing.Y;
        var (min, max) = Rect.LocalRect;
        var centre = (min + max) / 2;
        var left = centre.X - width / 2;
        var top = centre.Y + height / 2;
        var placed = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].ActiveSelf)
            {
                continue;
            }
            var child = children[i].Rect;
            var col = placed % columns;
            var row = placed / columns;
            placed++;
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.Pivot = new Vector2(0.5f, 0.5f);
            child.SizeDelta = cell;
            var x = left + col * (cell.X + spacing.X) + cell.X / 2;
            var y = top - row * (cell.Y + spacing.Y) - cell.Y / 2;
            // Anchored to the centre of the parent, so subtract the centre of the local rectangle's frame.
            child.AnchoredPosition = new Vector2(x, y) - centre;
        }
    }
}

/// <summary>Places children side by side from the left edge (or the right one); the first child is at that edge.</summary>
public sealed class RowLayout : LayoutGroup
{
    public float Spacing { get; set; } = 8;
    public bool FromRight { get; set; }

    protected internal override void Apply()
    {
        var (min, max) = Rect.LocalRect;
        var centreY = (min.Y + max.Y) / 2;
        var centre = (min + max) / 2;
        var x = FromRight ? max.X : min.X;
        foreach (var childObject in GameObject.ChildList)
        {
            var child = childObject.Rect;
            child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0.5f);
            child.Pivot = new Vector2(0.5f, 0.5f);
            var w = child.SizeDelta.X * child.Scale.X;
            var cx = FromRight ? x - w / 2 : x + w / 2;
            child.AnchoredPosition = new Vector2(cx - centre.X, centreY - centre.Y);
            x = FromRight ? x - w - Spacing : x + w + Spacing;
        }
    }
}
