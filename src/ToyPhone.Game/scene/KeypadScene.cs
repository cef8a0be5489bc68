using System.Numerics;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Fx;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the gamePlayPanel screen: a bright toy phone whose display shows the dialled
/// pictures, twelve big keys, and a row of big buttons under the phone (phone book, the three key
/// sets, call). Everything a child presses is at least 180 units wide; nothing has to be read.
/// </summary>
public static class KeypadScene
{
    // The phone's picture, its display and its keypad face, in design units from the panel's
    // bottom centre (y up). The picture is stretched a little in height to give the keys room.
    private static readonly Vector2 PhoneSize = new(1000, 1540);
    private const float PhoneCentreY = 1060;
    private const float DisplayCentreY = 1549;
    private static readonly Vector2 DisplaySize = new(740, 200);
    private const float KeypadCentreY = 890;
    private static readonly Vector2 KeypadSize = new(800, 960);
    private static readonly Vector2 KeyCell = new(205, 205);
    private static readonly Vector2 KeyGap = new(80, 44);
    private const float KeyPictureScale = 0.62f;
    private const float DialledSize = 170;
    private const float TopBandY = 1722;

    // The row of buttons under the phone; the set buttons rest low and the chosen one stands raised.
    private const float RowRestY = 135;
    private const float RowRaisedY = 180;
    private const float SideButtonY = 150;
    private const float SetButtonSize = 180;
    private const float SideButtonSize = 190;

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var panel = kit.Panel(refs.Screens, "gamePlayPanel");
        var bottom = new Vector2(0.5f, 0);

        Decorations(kit, panel);
        var phone = kit.Picture(panel, "phoneBody", "pictures/ui/phone-body.png", bottom, new Vector2(0, PhoneCentreY), PhoneSize);
        phone.PreserveAspect = false;

        var clock = kit.Label(panel, "txt", "", bottom, new Vector2(-290, TopBandY), new Vector2(240, 90), 60, Color.FromHex("#FFFFFF"));
        clock.GameObject.AddComponent<TimePanel>().txt = clock;
        var sparkle = kit.Picture(panel, "sparkle", "pictures/ui/deco-4.png", bottom, new Vector2(290, TopBandY), new Vector2(84, 84));
        sparkle.GameObject.AddComponent<RotationAnimation>().rect = sparkle.Rect;

        var row = kit.Box(panel, "usersResultField", bottom, new Vector2(0, DisplayCentreY), DisplaySize);
        row.AddComponent<DialledRow>();

        var btnArea = kit.Box(panel, "btnArea", bottom, new Vector2(0, KeypadCentreY), KeypadSize);
        var grid = btnArea.AddComponent<GridLayout>();
        grid.Columns = 3;
        grid.CellSize = KeyCell;
        grid.Spacing = KeyGap;

        var btns = kit.Panel(panel, "gamePlayBtns");
        var notebookBtn = RowButton(kit, btns, "notebookBtn", "pictures/ui/btn-phonebook.png", -430, SideButtonY, SideButtonSize);
        // Each set button shows the set it brings: set 1 is the numbers, set 2 the music.
        var animalsBtn = RowButton(kit, btns, "animalsBtn", "pictures/ui/btn-animals.png", -215, RowRestY, SetButtonSize);
        var soundsBtn = RowButton(kit, btns, "soundsBtn", "pictures/ui/btn-numbers.png", 0, RowRestY, SetButtonSize);
        var numbersBtn = RowButton(kit, btns, "numbersBtn", "pictures/ui/btn-music.png", 215, RowRestY, SetButtonSize);
        var callAnimalBtn = RowButton(kit, btns, "callAnimalBtn", "pictures/ui/btn-call.png", 430, SideButtonY, SideButtonSize);
        var wobble = callAnimalBtn.GameObject.AddComponent<PhoneBtnAnimation>();
        wobble.rect = callAnimalBtn.Rect;
        wobble.isCicle = true;
        var toggles = btns.AddComponent<BottomBtnsAnimation>();
        toggles.btns = new List<GameObject> { animalsBtn.GameObject, soundsBtn.GameObject, numbersBtn.GameObject };
        toggles.maximumTogleHeight = RowRaisedY;

        var keyTemplate = KeyTemplate(kit);
        var data = kit.Data.KeySets.Select(s => new BtnScriptable(s.Name, keyTemplate, s.Pictures, s.Sounds, s.SoundsByLanguage)).ToList();
        var keypad = panel.AddComponent<GameplayController>();
        keypad.btnArea = btnArea;
        keypad.animalsBtn = animalsBtn;
        keypad.soundsBtn = soundsBtn;
        keypad.numbersBtn = numbersBtn;
        keypad.notebookBtn = notebookBtn;
        keypad.callAnimalBtn = callAnimalBtn;
        keypad.usersResultField = row;
        keypad.userResultTemplate = DialledTemplate();
        keypad.callController = refs.CallScheduler;
        keypad.numbersBtnSet = data.FirstOrDefault(s => s.name == "numbers") ?? data[1];
        keypad.controller = refs.UiController;
        keypad.data = data;
        panel.AddComponent<KeypadKeyboard>().btnArea = btnArea;
        var voices = panel.AddComponent<KeySetVoices>();
        voices.keypad = keypad;
        voices.language = refs.Language;

        refs.UiController.gamePlayBtns = btns;
        refs.Keypad = keypad;
        panel.SetActive(true);
        return panel;
    }

    /// <summary>A round button of the row under the phone; it bounces when pressed and when the child comes back to the keypad.</summary>
    private static Button RowButton(SceneKit kit, GameObject parent, string name, string picture, float x, float y, float size)
    {
        var button = kit.PictureButton(parent, name, picture, new Vector2(0.5f, 0), new Vector2(x, y), new Vector2(size, size));
        var bounce = button.GameObject.AddComponent<SizeClickAnimation>();
        bounce.btn = button;
        bounce.rect = button.Rect;
        return button;
    }

    /// <summary>One key: the round key face that catches the press, its sound, and the key's picture on its first child.</summary>
    private static GameObject KeyTemplate(SceneKit kit)
    {
        var key = SceneKit.Template("key");
        key.Rect.SizeDelta = KeyCell;
        var face = key.AddComponent<Image>();
        face.Sprite = kit.Sprite("pictures/ui/key.png");
        face.PreserveAspect = true;
        var button = key.AddComponent<Button>();
        var source = key.AddComponent<AudioSource>();
        var phoneKey = key.AddComponent<PhoneKey>();
        phoneKey.btn = button;
        phoneKey.source = source;
        var bounce = key.AddComponent<SizeClickAnimation>();
        bounce.btn = button;
        bounce.rect = key.Rect;

        var picture = key.AddChild("picture");
        picture.Rect.Scale = new Vector2(KeyPictureScale, KeyPictureScale);
        var image = picture.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return key;
    }

    /// <summary>One dialled picture; the row's layout scales it to share the display.</summary>
    private static GameObject DialledTemplate()
    {
        var entry = SceneKit.Template("userResult");
        entry.Rect.SizeDelta = new Vector2(DialledSize, DialledSize);
        var picture = entry.AddChild("picture");
        // Pictures are 256 units square at their own size.
        picture.Rect.Scale = new Vector2(DialledSize / 256f, DialledSize / 256f);
        var image = picture.AddComponent<Image>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return entry;
    }

    /// <summary>Floating decorations that peek out from behind the phone.</summary>
    private static void Decorations(SceneKit kit, GameObject panel)
    {
        Float(kit, panel, "cloud", "pictures/ui/deco-1.png", new Vector2(0, 1), new Vector2(150, -110), 230);
        Float(kit, panel, "balloon", "pictures/ui/deco-2.png", new Vector2(1, 0.5f), new Vector2(-45, 260), 200);
        Float(kit, panel, "heart", "pictures/ui/deco-3.png", new Vector2(0, 0.5f), new Vector2(45, -230), 170);
    }

    private static void Float(SceneKit kit, GameObject panel, string name, string picture, Vector2 anchor, Vector2 offset, float size)
    {
        var image = kit.Picture(panel, name, picture, anchor, offset, new Vector2(size, size));
        image.GameObject.AddComponent<DirakAnimation>().rect = image.Rect;
    }
}
