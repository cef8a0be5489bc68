using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// Lays out the dialled pictures on the phone's screen, newest at the left. A few pictures show
/// at full size; more shrink to share the screen, down to <see cref="minScale"/>; beyond that
/// the oldest slip off the right end and are hidden until the row empties.
/// </summary>
public sealed class DialledRow : Component
{
    public float spacing = 12;
    public float minScale = 0.55f;
    public float popSeconds = 0.25f;

    private GameObject? newest;

    protected override void OnFrame() => Arrange();

    /// <summary>Places every picture of the row; the newest one pops in.</summary>
    public void Arrange()
    {
        var entries = GameObject.Children;
        if (entries.Count == 0)
        {
            newest = null;
            return;
        }
        var (min, max) = Rect.LocalRect;
        var width = max.X - min.X;
        var entryWidth = Math.Max(1f, entries[0].Rect.SizeDelta.X);
        var count = entries.Count;
        var scale = Math.Clamp((width - (count - 1) * spacing) / (count * entryWidth), minScale, 1f);
        var step = entryWidth * scale + spacing;
        var fits = Math.Max(1, (int)((width + spacing) / step));
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            var r = entry.Rect;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
            r.Scale = new Vector2(scale, scale);
            r.AnchoredPosition = new Vector2(-width / 2 + entryWidth * scale / 2 + i * step, 0);
            entry.SetActive(i < fits);
        }
        if (entries[0] != newest)
        {
            newest = entries[0];
            Pop(newest);
        }
    }

    private void Pop(GameObject entry)
    {
        if (entry.Children.Count == 0)
        {
            return;
        }
        var picture = entry.Children[0].Rect;
        var full = picture.Scale;
        picture.Scale = Vector2.Zero;
        World.Tweens.ScaleTo(picture, full, popSeconds, Ease.OutBack);
    }
}
