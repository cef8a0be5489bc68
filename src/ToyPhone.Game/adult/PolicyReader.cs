using System.Globalization;
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The privacy policy or the terms of use read inside the locked game: the locked game holds the
/// screen and the keyboard, so a browser opened behind it could not be seen. The page's text is
/// laid out once in the label's width and shown a screenful at a time; the arrows scroll it by
/// a screenful less a line, and the close button returns to whatever was open beneath (the consent
/// window or the settings panel).
/// </summary>
public sealed class PolicyReader : Component
{
    /// <summary>The page's layer, over everything else while it is open.</summary>
    public GameObject? page;
    public TextLabel? title;
    public TextLabel? body;

    /// <summary>Where in the page the shown lines are, "3 / 12" by screenful.</summary>
    public TextLabel? position;

    private readonly TextLayout _layout = new();
    private string _text = "";
    private int _top;

    /// <summary>True while a page is open.</summary>
    public bool Open => page != null && page.ActiveInHierarchy;

    /// <summary>The lines of the whole page, laid out in the body's width.</summary>
    public int LineCount => _layout.Lines.Count;

    /// <summary>The first line shown.</summary>
    public int TopLine => _top;

    public int LinesPerScreen => body == null ? 1 : Math.Max(1, (int)((body.Rect.Size.Y / body.FontSize - 1) / TextLayout.LineStep) + 1);

    /// <summary>Opens the page at its top with the text of the shipped file at <paramref name="path"/>.</summary>
    public void Show(string heading, string path)
    {
        string html;
        try
        {
            html = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The page \"{path}\" cannot be read: {e.Message}");
            html = "";
        }
        _text = string.Join("\n\n", PolicyText.Paragraphs(html));
        if (title != null)
        {
            title.Text = heading;
        }
        page?.SetActive(true);
        page?.SetAsLastSibling();
        if (body != null)
        {
            var font = World.Assets?.Font ?? FontMetrics.Approximate;
            _layout.Lay(_text, body.FontSize, new Vector2(body.Rect.Size.X, float.MaxValue / 4), font);
        }
        _top = 0;
        ShowLines();
        World.Log.Info($"Page read in the game: {Path.GetFileName(path)}");
    }

    /// <summary>Scrolls down by a screenful less a line, so the last line read stays in sight.</summary>
    public void Down() => ScrollTo(_top + Math.Max(1, LinesPerScreen - 1));

    public void Up() => ScrollTo(_top - Math.Max(1, LinesPerScreen - 1));

    public void Close() => page?.SetActive(false);

    private void ScrollTo(int line)
    {
        _top = Math.Clamp(line, 0, Math.Max(0, LineCount - LinesPerScreen));
        ShowLines();
    }

    private void ShowLines()
    {
        if (body == null)
        {
            return;
        }
        var lines = _layout.Lines;
        var shown = lines.Skip(_top).Take(LinesPerScreen).Select(l => _text.Substring(l.Start, l.Length));
        body.Text = string.Join("\n", shown);
        if (position != null)
        {
            var screens = Math.Max(1, (int)Math.Ceiling((double)Math.Max(0, LineCount - LinesPerScreen) / Math.Max(1, LinesPerScreen - 1)) + 1);
            var at = Math.Min(screens, (int)Math.Ceiling((double)_top / Math.Max(1, LinesPerScreen - 1)) + 1);
            position.Text = string.Create(CultureInfo.InvariantCulture, $"{at} / {screens}");
        }
    }
}
