/*
 * Collects draw calls into one flat list, so that a frame drawn through baked layers can be
 * compared item by item with the list it was meant to show. Clear starts a new picture, Draw
 * appends one item and Show appends the items of a layer. Baked layers outlive Clear and stay
 * usable until Free, so one bake can serve many pictures.
 */
using ToyPhone.Engine.Ui;

namespace ToyPhone.Tests.Support;

/// <summary>What would be on screen: the items drawn, in order, a layer standing for the items it was baked from.</summary>
public sealed class ShownPicture : ILayerCanvas
{
    private readonly List<DrawItem> _picture = new();
    private readonly Dictionary<int, DrawItem[]> _baked = new();

    public IReadOnlyList<DrawItem> Picture => _picture;
    /// <summary>
    /// Grows in Draw but not in Show: three items drawn and a layer of ten shown give 3 here and 13
    /// in the picture.
    /// </summary>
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

    /// <summary>
    /// The span can't be stored, so its items are copied; baking a layer again replaces them.
    /// </summary>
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
        // The common length is compared first, so a differing item is reported before a differing
        // count.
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

    /// <summary>
    /// Sprites and layouts must be the same instances; equal content in another object counts as a
    /// difference.
    /// </summary>
    private static bool Same(DrawItem a, DrawItem b) =>
        a.Kind == b.Kind && ReferenceEquals(a.Sprite, b.Sprite) && a.Text == b.Text && ReferenceEquals(a.Layout, b.Layout)
        && a.FontSize == b.FontSize && a.Align == b.Align && a.Color == b.Color && a.Position == b.Position && a.Size == b.Size
        && a.Pivot == b.Pivot && a.Rotation == b.Rotation && a.Slice == b.Slice && a.SlicePixels == b.SlicePixels;

    private static string Describe(DrawItem item) =>
        $"{item.Kind} {item.Sprite?.Name ?? item.Text ?? ""} at {item.Position} size {item.Size} colour {item.Color}";
}
