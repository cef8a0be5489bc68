using System.Globalization;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// The keypad screen: twelve keys of one of three sets, a row of dialled pictures that empties
/// itself <see cref="timeOut"/> seconds after the last press, the three set buttons, the phone
/// book button and the call button. It lives on the keypad panel, so it runs only while the
/// keypad is shown and rebuilds its keys each time the panel is shown again.
/// </summary>
public sealed class GameplayController : Component
{
    public const int KeysPerSet = 12;

    public GameObject? btnArea;
    public Button? animalsBtn;
    public Button? soundsBtn;
    public Button? numbersBtn;
    public Button? notebookBtn;
    public Button? callAnimalBtn;

    /// <summary>The dialled-picture row; its first child is the newest picture.</summary>
    public GameObject? usersResultField;

    /// <summary>One entry of the row, a template outside the scene; its first child shows the picture.</summary>
    public GameObject? userResultTemplate;

    public AnimalCall? callController;

    /// <summary>The set whose pictures fill the dialled row, whatever set is on the keypad.</summary>
    public BtnScriptable? numbersBtnSet;

    public UIController? controller;

    /// <summary>The three key sets, by index; the index is also the screen state.</summary>
    public List<BtnScriptable> data = new();

    /// <summary>Idle seconds after which the row is cleared.</summary>
    public float timeOut = 10;

    /// <summary>Seconds since the last key press, counted in fixed steps.</summary>
    public float timer;

    public SettingsController? settings;

    /// <summary>Index of the set on the keypad.</summary>
    public int curentBtnsPanel;

    protected override void OnEnabled()
    {
        // Also before the first run: the set that was shown is built again and the state follows it.
        try
        {
            FillBtnArea(curentBtnsPanel);
        }
        catch (Exception e)
        {
            World.Log.Warning(e.Message);
        }
    }

    protected override void OnFirstRun()
    {
        animalsBtn?.AddListener(() => PressSetButton(0));
        soundsBtn?.AddListener(() => PressSetButton(1));
        numbersBtn?.AddListener(() => PressSetButton(2));
        notebookBtn?.AddListener(() => controller?.OpenNoteBook());
        callAnimalBtn?.AddListener(() => callController?.CallAnimal(AnimalCall.CallState.Out));
        FillBtnArea(0);
    }

    protected override void OnFixedStep()
    {
        timer += World.Time.FixedDeltaTime;
    }

    protected override void OnFrame()
    {
        if (timer >= timeOut && usersResultField != null && usersResultField.Children.Count > 0)
        {
            DestroyUserInput();
        }
    }

    /// <summary>Removes the keys and builds the twelve keys of set <paramref name="num"/>; the screen state becomes that set.</summary>
    public void FillBtnArea(int num)
    {
        DestroyBtns();
        curentBtnsPanel = num;
        if (controller == null)
        {
            throw new InvalidOperationException($"The keypad cannot show key set {num}: the screen controller is not known yet");
        }
        controller.state = (UIState)num;
        if (num < 0 || num >= data.Count)
        {
            throw new InvalidOperationException($"The keypad has no key set {num}: it holds {data.Count} sets");
        }
        var set = data[num];
        var area = btnArea ?? throw new InvalidOperationException("The keypad has no key area");
        for (var i = 0; i < KeysPerSet; i++)
        {
            var key = World.Instantiate(set.btnTemplate, area);
            key.Name = i.ToString(CultureInfo.InvariantCulture);
            var source = key.GetComponent<AudioSource>();
            if (source != null && settings != null && settings.soundState == SettingsController.SoundState.Muted)
            {
                source.Mute = true;
            }
            if (i >= set.btnImage.Count)
            {
                throw new InvalidOperationException($"Key set \"{set.name}\" has no picture for key {i}");
            }
            var picture = key.Children.Count > 0 ? key.Children[0].GetComponent<Image>() : null;
            if (picture != null)
            {
                picture.Sprite = set.btnImage[i];
                picture.SetNativeSize();
            }
            var index = i;
            key.GetComponent<Button>()?.AddListener(() => AddUserInput(index));
            if (i >= set.btnAudio.Count)
            {
                throw new InvalidOperationException($"Key set \"{set.name}\" has no sound for key {i}");
            }
            if (source != null)
            {
                source.Clip = set.btnAudio[i];
            }
        }
    }

    /// <summary>Removes every key; they go at the end of the frame.</summary>
    public void DestroyBtns()
    {
        DestroyChildren(btnArea);
    }

    /// <summary>Puts the dialled picture of key <paramref name="i"/> at the front of the row and restarts the idle time.</summary>
    public void AddUserInput(int i)
    {
        timer = 0;
        if (userResultTemplate == null || usersResultField == null || numbersBtnSet == null)
        {
            return;
        }
        var sprite = numbersBtnSet.btnImage[i];
        if (usersResultField.GetComponent<DialledRow>() is { } row)
        {
            row.Add(userResultTemplate, sprite);
            return;
        }
        var picture = userResultTemplate.Children.Count > 0 ? userResultTemplate.Children[0].GetComponent<Image>() : null;
        if (picture != null)
        {
            picture.Sprite = sprite;
            picture.SetNativeSize();
        }
        var entry = World.Instantiate(userResultTemplate, usersResultField);
        entry.SetAsFirstSibling();
    }

    /// <summary>Empties the dialled row at once.</summary>
    public void DestroyUserInput()
    {
        if (usersResultField?.GetComponent<DialledRow>() is { } row)
        {
            row.Clear();
            return;
        }
        DestroyChildren(usersResultField);
    }

    private void PressSetButton(int num)
    {
        // A press must not take the game down: a broken set is logged, the keys built so far stay.
        try
        {
            FillBtnArea(num);
        }
        catch (Exception e)
        {
            World.Log.Error(e.Message);
        }
    }

    private void DestroyChildren(GameObject? parent)
    {
        if (parent == null)
        {
            return;
        }
        foreach (var child in parent.Children)
        {
            World.Destroy(child);
        }
    }
}
