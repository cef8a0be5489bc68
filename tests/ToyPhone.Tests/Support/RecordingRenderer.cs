using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Tests.Support;

/// <summary>
/// Stands where the window's drawing stands in a frame and keeps what it was handed: the render
/// list of the last frame, built by the same code the window draws from.
/// </summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    private RenderList? _last;

    /// <summary>The last frame's items, back to front.</summary>
    public ReadOnlySpan<DrawItem> Items => _last == null ? ReadOnlySpan<DrawItem>.Empty : _last.Items;

    public int FramesDrawn { get; private set; }

    /// <summary>Paths asked for with <see cref="SaveNextFrame"/>; a headless run has no picture to save.</summary>
    public List<string> Screenshots { get; } = new();

    public bool Draw(RenderList list, World world)
    {
        _last = list;
        FramesDrawn++;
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
}
