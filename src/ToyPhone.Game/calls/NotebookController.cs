using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Calls;

/// <summary>
/// The phone book: one big button per animal of the catalogue, pressed to call that animal. The
/// buttons are built each time the panel is shown and destroyed each time it is hidden, so they
/// follow the catalogue and the sound setting of that moment.
/// </summary>
public sealed class NotebookController : Component
{
    /// <summary>Holds the animal buttons, in catalogue order, and nothing else.</summary>
    public GameObject? animalsPanel;

    /// <summary>The slot pictures behind the buttons, one child image a slot.</summary>
    public GameObject? btnsBg;
    public Button? backBtn;

    /// <summary>Cloned for each animal: its first child carries the picture, its own object an audio source.</summary>
    public GameObject? btnTemplate;

    public AnimalCall? callController;
    public SettingsController? settings;
    public UIController? controller;


    protected override void OnCreated()
    {
        if (controller != null)
        {
            backBtn?.AddListener(controller.HideNoteBook);
        }
    }

    protected override void OnEnabled()
    {
        FillAnimals();
        if (controller != null)
        {
            controller.state = UIState.phonebook;
        }
    }

    protected override void OnDisabled() => DestroyBtns();

    /// <summary>One button per animal, as the last children of <see cref="animalsPanel"/>.</summary>
    public void FillAnimals()
    {
        if (animalsPanel == null || btnTemplate == null || callController == null)
        {
            return;
        }
        FitGrid(callController.animals.Length + callController.familyCallers.Count);
        foreach (var animal in callController.animals)
        {
            AddButton(animal, btnTemplate, animalsPanel);
        }
        // The family come after the animals, each under its own id: their names stay off the scene's paths.
        foreach (var caller in callController.familyCallers)
        {
            AddButton(caller, btnTemplate, animalsPanel);
        }
    }

    /// <summary>Cells for the animals alone, or smaller ones in five columns once the family joins them.</summary>
    public const int RoomyCount = 24;
    private static readonly System.Numerics.Vector2 RoomyCell = new(250, 250);
    private static readonly System.Numerics.Vector2 SnugCell = new(200, 200);
    private const int RoomyColumns = 4;
    private const int SnugColumns = 5;
    private const float PictureShare = 0.84f;

    private float _pictureScale = PictureShare;

    private void FitGrid(int count)
    {
        var snug = count > RoomyCount;
        var cell = snug ? SnugCell : RoomyCell;
        _pictureScale = PictureShare * cell.X / RoomyCell.X;
        foreach (var grid in new[] { animalsPanel, btnsBg })
        {
            if (grid?.GetComponent<GridLayout>() is { } layout)
            {
                layout.CellSize = cell;
                layout.Columns = snug ? SnugColumns : RoomyColumns;
            }
        }
        if (btnsBg != null)
        {
            for (var i = 0; i < btnsBg.Children.Count; i++)
            {
                btnsBg.Children[i].SetActive(i < count);
            }
        }
    }

    private void AddButton(AnimalScriptable animal, GameObject template, GameObject panel)
    {
        var clone = World.Instantiate(template, panel);
        clone.Name = animal.isFamily ? animal.id : animal.name;
        if (settings?.soundState == SettingsController.SoundState.Muted && clone.GetComponent<AudioSource>() is { } source)
        {
            source.Mute = true;
        }
        if (clone.Children.Count > 0 && clone.Children[0].GetComponent<Image>() is { } picture)
        {
            picture.Sprite = animal.btnImg;
            picture.SetNativeSize();
            picture.Rect.Scale = new System.Numerics.Vector2(_pictureScale, _pictureScale);
        }
        var picked = animal;
        clone.GetComponent<Button>()?.AddListener(() => controller?.OpenAnimalCall(AnimalCall.CallState.Out, picked));
    }

    /// <summary>Removes the buttons (at the end of the frame) and gives every slot its plain colour back.</summary>
    public void DestroyBtns()
    {
        if (animalsPanel != null)
        {
            foreach (var child in animalsPanel.Children)
            {
                Destroy(child);
            }
        }
        if (btnsBg != null)
        {
            foreach (var slot in btnsBg.Children)
            {
                if (slot.GetComponent<Image>() is { } image)
                {
                    image.Color = Color.White;
                }
            }
        }
    }
}
