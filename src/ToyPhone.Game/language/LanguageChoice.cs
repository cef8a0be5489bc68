using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Text;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Language;

/// <summary>
/// The grown-up's choice of language: one button a language, each showing the language's name
/// written in itself, in a grid that fills the object's rectangle, however many languages there
/// are and wherever the page puts it. The grid takes the number of columns at which every name
/// is drawn largest, all at one size. A press switches the game to that language and keeps it
/// for the next starts; the button of the language in use stands out.
/// </summary>
public sealed class LanguageChoice : Component
{
    public static readonly Color ChosenColour = Color.FromHex("#FFD36B");
    public static readonly Color OtherColour = Color.FromHex("#EFE6FF");

    /// <summary>The largest size a name is drawn at.</summary>
    public const float NameSize = 44;

    /// <summary>
    /// The least height of a button and size of a name, in canvas units: on the smallest common
    /// window (1366 x 768, landscape, about 0.6 px a unit) a button a finger can hit (44 px) and
    /// a name a grown-up reads (16 px).
    /// </summary>
    public const float LeastButton = 73, LeastNameSize = 27;

    /// <summary>The space around the grid and between its buttons.</summary>
    public static readonly Vector2 Margin = new(16, 14), Spacing = new(14, 12);

    /// <summary>
    /// The share of its button a name may take: the rounded face lies inside the slot picture
    /// stretched over the button, and a name on two lines must keep clear of its round corners.
    /// </summary>
    public static readonly Vector2 NameShare = new(0.72f, 0.68f);

    /// <summary>The box a name is laid out in on a button of <paramref name="cell"/>.</summary>
    public static Vector2 NameBox(Vector2 cell) => cell * NameShare;

    public GameLanguage? language;

    /// <summary>One button for each language, by code, each with its name's label.</summary>
    public List<(string Code, Button Button, TextLabel Name)> buttons = new();

    private Vector2 _arrangedFor;

    protected override void OnFirstRun()
    {
        foreach (var (code, button, _) in buttons)
        {
            button.AddListener(() => language?.Choose(code));
        }
    }

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(GameLanguage.ChangedMessage, Show);
        Arrange(World.Assets.Font);
        Show();
    }

    protected override void OnDisabled() => World.Bus.Unsubscribe(GameLanguage.ChangedMessage, Show);

    protected override void OnFrame()
    {
        // The page may move or size the choice for the shape of the screen.
        if (Rect.Size != _arrangedFor)
        {
            Arrange(World.Assets.Font);
        }
    }

    /// <summary>Lays the buttons out in the rectangle as it is now, for names measured with <paramref name="font"/>.</summary>
    public void Arrange(FontMetrics font)
    {
        var box = Rect.Size;
        _arrangedFor = box;
        var grid = GameObject.GetComponent<GridLayout>() ?? GameObject.AddComponent<GridLayout>();
        var (columns, cell, size) = Fit(buttons.Select(b => b.Name.Text).ToArray(), box, font);
        grid.Columns = columns;
        grid.CellSize = cell;
        grid.Spacing = Spacing;
        foreach (var (_, button, name) in buttons)
        {
            // The grid sizes the buttons when it is next applied; a hidden page is measured as it will show.
            button.GameObject.Rect.SizeDelta = cell;
            name.Rect.SizeDelta = NameBox(cell) - cell;
            name.FontSize = size;
        }
    }

    /// <summary>
    /// The grid for these names in a box: the number of columns, the cell's size and the one size
    /// of the names at which every name fits its button (wrapped onto two lines if need be), the
    /// largest such size of any number of columns whose buttons are at least
    /// <see cref="LeastButton"/> high; only when no such grid holds them all at
    /// <see cref="LeastNameSize"/>, the largest size of any grid.
    /// </summary>
    public static (int Columns, Vector2 Cell, float NameSize) Fit(IReadOnlyList<string> names, Vector2 box, FontMetrics font)
    {
        var best = (Columns: 1, Cell: box - 2 * Margin, NameSize: 0f);
        var readable = best;
        var layout = new TextLayout();
        for (var columns = 1; columns <= Math.Max(1, names.Count); columns++)
        {
            var rows = (names.Count + columns - 1) / columns;
            var cell = new Vector2(
                (box.X - 2 * Margin.X - (columns - 1) * Spacing.X) / columns,
                (box.Y - 2 * Margin.Y - (rows - 1) * Spacing.Y) / rows);
            var inside = NameBox(cell);
            if (inside.X <= 0 || inside.Y <= 0)
            {
                continue;
            }
            var size = NameSize;
            foreach (var name in names)
            {
                layout.Lay(name, NameSize, inside, font);
                size = Math.Min(size, layout.Fits ? layout.Size : 0);
            }
            if (size > best.NameSize)
            {
                best = (columns, cell, size);
            }
            if (size >= LeastNameSize && cell.Y >= LeastButton && size > readable.NameSize)
            {
                readable = (columns, cell, size);
            }
        }
        return readable.NameSize > 0 ? readable : best;
    }

    private void Show()
    {
        foreach (var (code, button, _) in buttons)
        {
            if (button.GameObject.GetComponent<Image>() is { } face)
            {
                face.Color = code == language?.Code ? ChosenColour : OtherColour;
            }
        }
    }
}
