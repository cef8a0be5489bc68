using System.Numerics;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the notebookPanel screen: a grid of big animal buttons over a grid of slot pictures,
/// and the back button in the top corner. The buttons themselves are built by the phone book
/// each time it opens, from the template made here.
/// </summary>
public static class NotebookScene
{
    public const int Columns = 4;
    private const float PictureScale = 0.84f;
    private static readonly Vector2 CellSize = new(250, 250);
    private static readonly Vector2 Spacing = new(10, 10);
    private static readonly Vector2 GridOffset = new(0, -90);
    private static readonly Vector2 GridSize = new(1060, 1600);

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var panel = kit.Panel(refs.Screens, "notebookPanel");
        var book = panel.AddComponent<NotebookController>();
        book.controller = refs.UiController;
        book.callController = refs.CallScheduler;

        book.btnsBg = Grid(kit, panel, "btnsBg");
        // Slots for the family's callers too; the phone book shows as many as it has buttons.
        for (var i = 0; i < kit.Data.Animals.Count + Family.FamilyBook.MaxCallers; i++)
        {
            var slot = book.btnsBg.AddChild("slot" + i).AddComponent<Image>();
            slot.Sprite = kit.Sprite("pictures/ui/slot.png");
            slot.RaycastTarget = false;
        }
        book.animalsPanel = Grid(kit, panel, "animalsPanel");
        book.backBtn = kit.PictureButton(panel, "backBtn", "pictures/ui/btn-back.png", new Vector2(0, 1), new Vector2(140, -130), new Vector2(200, 200));
        book.btnTemplate = ButtonTemplate();
        refs.Notebook = book;

        panel.SetActive(false);
        return panel;
    }

    private static GameObject Grid(SceneKit kit, GameObject panel, string name)
    {
        var grid = kit.Box(panel, name, new Vector2(0.5f, 0.5f), GridOffset, GridSize);
        var layout = grid.AddComponent<GridLayout>();
        layout.Columns = Columns;
        layout.CellSize = CellSize;
        layout.Spacing = Spacing;
        return grid;
    }

    /// <summary>An animal button: the picture on its first child, an audio source on the button itself.</summary>
    private static GameObject ButtonTemplate()
    {
        var template = SceneKit.Template("animalBtn");
        // The whole cell takes the press, not only the picture.
        template.AddComponent<Image>().Color = Color.Clear;
        template.AddComponent<Button>();
        template.AddComponent<AudioSource>();
        var picture = template.AddChild("picture").AddComponent<Image>();
        picture.PreserveAspect = true;
        // The picture keeps its own size and is drawn a little smaller, so its slot shows round it.
        picture.Rect.Scale = new Vector2(PictureScale, PictureScale);
        return template;
    }
}
