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
        controller = FindObjectOfType<UIController>();
        if (controller != null)
        {
            backBtn?.AddListener(controller.HideNoteBook);
        }
        callController = FindObjectOfType<AnimalCall>();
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
        foreach (var animal in callController.animals)
        {
            var clone = World.Instantiate(btnTemplate, animalsPanel);
            clone.Name = animal.name;
            if (settings?.soundState == SettingsController.SoundState.Muted && clone.GetComponent<AudioSource>() is { } source)
            {
                source.Mute = true;
            }
            if (clone.Children.Count > 0 && clone.Children[0].GetComponent<Image>() is { } picture)
            {
                picture.Sprite = animal.btnImg;
                picture.SetNativeSize();
            }
            var picked = animal;
            clone.GetComponent<Button>()?.AddListener(() => controller?.OpenAnimalCall(AnimalCall.CallState.Out, picked));
        }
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
