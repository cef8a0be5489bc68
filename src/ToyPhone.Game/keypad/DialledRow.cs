using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Tweens;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// Lays out the dialled pictures on the phone's screen, newest at the left. A few pictures show
/// at full size; more shrink to share the screen, down to <see cref="minScale"/>; beyond that
/// the oldest slip off the right end and are hidden until the row empties.
///
/// Entries are copies of one template kept in a pool: emptying the row hands them back and the
/// next presses take them again, so that pressing keys makes no garbage once the row has been
/// as long as it gets. Only the entries that can be seen are laid out, and only when the row or
/// its width changes.
/// </summary>
public sealed class DialledRow : Component
{
    public float spacing = 12;
    public float minScale = 0.55f;
    public float popSeconds = 0.25f;

    private ObjectPool? pool;
    private GameObject? pooledTemplate;
    private Vector2 pictureScale = Vector2.One;
    private bool dirty = true;
    private float arrangedWidth = -1;

    /// <summary>How many entries at the front of the row are shown; every later one is hidden.</summary>
    private int shown;

    protected override void OnFrame() => Arrange();

    /// <summary>Puts a copy of <paramref name="template"/> showing <paramref name="sprite"/> at the front of the row; it pops in.</summary>
    public GameObject Add(GameObject template, Sprite? sprite)
    {
        if (pool == null || !ReferenceEquals(template, pooledTemplate))
        {
            pool = new ObjectPool(template);
            pooledTemplate = template;
            pictureScale = template.Children.Count > 0 ? template.Children[0].Rect.Scale : Vector2.One;
        }
        var entry = pool.Take(GameObject);
        entry.SetAsFirstSibling();
        shown++;
        if (entry.Children.Count > 0)
        {
            var picture = entry.Children[0];
            if (picture.GetComponent<Image>() is { } image)
            {
                image.Sprite = sprite;
                image.SetNativeSize();
            }
            Pop(picture.Rect);
        }
        dirty = true;
        Arrange();
        return entry;
    }

    /// <summary>Empties the row at once; its entries wait in the pool.</summary>
    public void Clear()
    {
        if (pool == null)
        {
            // Entries that did not come from the pool (none in the game) are simply destroyed.
            foreach (var child in GameObject.Children)
            {
                World.Destroy(child);
            }
            return;
        }
        // A pop still running on a returned entry is harmless: it moves a hidden picture, and
        // the next pop of that entry, started later, ends it.
        pool.ReturnChildren(GameObject);
        shown = 0;
        dirty = true;
    }

    /// <summary>Places the shown pictures of the row; hides the one that slips off the end.</summary>
    public void Arrange()
    {
        var entries = GameObject.Children;
        var (min, max) = Rect.LocalRect;
        var width = max.X - min.X;
        if (!dirty && width == arrangedWidth)
        {
            return;
        }
        dirty = false;
        arrangedWidth = width;
        var count = entries.Count;
        if (count == 0)
        {
            shown = 0;
            return;
        }
        var entryWidth = Math.Max(1f, entries[0].Rect.SizeDelta.X);
        var scale = Math.Clamp((width - (count - 1) * spacing) / (count * entryWidth), minScale, 1f);
        var step = entryWidth * scale + spacing;
        var fits = Math.Min(count, Math.Max(1, (int)((width + spacing) / step)));
        for (var i = 0; i < fits; i++)
        {
            var r = entries[i].Rect;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 0.5f);
            r.Scale = new Vector2(scale, scale);
            r.AnchoredPosition = new Vector2(-width / 2 + entryWidth * scale / 2 + i * step, 0);
            entries[i].SetActive(true);
        }
        // The shown entries are always the front of the row: only those past the end that
        // were shown until now need hiding.
        for (var i = fits; i < Math.Min(count, Math.Max(shown, fits + 1)); i++)
        {
            entries[i].SetActive(false);
        }
        shown = fits;
    }

    private void Pop(RectTransform picture)
    {
        picture.Scale = Vector2.Zero;
        World.Tweens.ScaleTo(picture, pictureScale, popSeconds, Ease.OutBack);
    }
}
