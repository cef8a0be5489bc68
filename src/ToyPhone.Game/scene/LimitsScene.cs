using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;
using ToyPhone.Game.Limits;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the volume limit, the day's play time and the quiet hours: the components on the
/// managers, the night screen of the sleeping phone (a moon, the last caller asleep, the grown-up's
/// wake button and the card with its two choices) in front of the screens, the limits button on
/// the settings panel and the limits panel it opens through the parental gate.
/// </summary>
public static class LimitsScene
{
    public static readonly Color Night = new(0.03f, 0.04f, 0.13f, 0.9f);

    public static void Build(SceneRefs refs, GameObject settingsPanel)
    {
        var kit = refs.Kit;
        var managers = refs.Managers;
        var volume = managers.AddComponent<VolumeLimit>();
        var bedtime = managers.AddComponent<Bedtime>();
        refs.Bedtime = bedtime;
        bedtime.language = refs.Language;
        bedtime.music = refs.Music;
        foreach (var language in refs.Language.languages)
        {
            bedtime.goodbyeClips[language.Code] = language.Goodbye ?? kit.Clip(DataAssetLoader.GoodbyeFile(language.Code));
        }
        BuildNight(kit, refs, bedtime);
        var limits = BuildLimitsPanel(kit, refs, volume, bedtime);
        SettingsPanelScene.LinkButton(kit, settingsPanel, "limitsBtn", TextKeys.LimitsButton, SettingsPanelScene.LimitsButton)
            .AddListener(() => kit.World.Bus.Broadcast(nameof(EventsName.CheckLimits)));
        kit.World.Bus.Subscribe(nameof(EventsName.GoodLimits), () =>
        {
            limits.SetActive(true);
            limits.SetAsLastSibling();
        });
    }

    private static void BuildNight(SceneKit kit, SceneRefs refs, Bedtime bedtime)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panel = kit.Panel(refs.Screens, "sleepPanel");
        var night = panel.AddComponent<Blocker>();
        night.Color = Night;
        // The last caller asleep (its night-blue shape, so that no open eyes look out of the dark)
        // nestled in the hollow of a big moon, leaning on the crescent, the z's rising from it.
        kit.Picture(panel, "moon", "pictures/ui/moon.png", centre, new Vector2(40, 0), new Vector2(720, 720));
        var animal = kit.Picture(panel, "sleepingAnimal", "pictures/animals/cat-asleep.png", centre, new Vector2(-40, 70), new Vector2(380, 380));
        animal.Rect.Rotation = 24;
        bedtime.sleepingAnimal = animal;
        kit.Picture(panel, "zzz", "pictures/ui/zzz.png", centre, new Vector2(150, 350), new Vector2(200, 200));
        // Small and in the corner: for a grown-up; the gate stands behind it.
        bedtime.wakeBtn = kit.PictureButton(panel, "wakeBtn", "pictures/ui/btn-settings.png", new Vector2(1, 1), new Vector2(-62, -62), new Vector2(96, 96));
        bedtime.wakeBtn.GameObject.GetComponent<Image>()!.Color = new Color(0.6f, 0.6f, 0.75f, 1f);

        var choice = kit.Panel(panel, "wakeChoice");
        var card = choice.AddComponent<WakeCard>();
        var cardSize = new Vector2(900, 720);
        // One column on either shape of screen: on a landscape one it only grows.
        GrownUpsLayout.Page(choice, cardSize);
        // A press beside the card puts it away, as at the gate; the card itself catches presses
        // between its buttons, so that only a choice wakes the phone.
        var outside = kit.Panel(choice, "blocker");
        outside.AddComponent<Blocker>().Color = AdultScene.Dim;
        outside.AddComponent<Button>().AddListener(card.Hide);
        AdultScene.Card(kit, choice, new Vector2(0, 0), cardSize).RaycastTarget = true;
        // Why the phone sleeps and until when, clear of the close button in the corner.
        bedtime.wakeReason = kit.Label(choice, "reason", "", centre, new Vector2(0, 205), new Vector2(600, 150), 44, AdultScene.Ink);
        bedtime.moreBtn = AdultScene.TextButton(kit, choice, "moreBtn", TextKeys.SleepMore, new Vector2(0, 10), new Vector2(640, 130), GrownUpsLayout.GoFace, GrownUpsLayout.GoInk, 52);
        bedtime.tomorrowBtn = AdultScene.TextButton(kit, choice, "tomorrowBtn", TextKeys.SleepTomorrow, new Vector2(0, -170), new Vector2(640, 130), GrownUpsLayout.LinkFace, GrownUpsLayout.LinkInk, 52);
        bedtime.stayAsleepBtn = kit.PictureButton(choice, "stayAsleepBtn", "pictures/ui/btn-close.png", centre, GrownUpsLayout.CloseSpot(Vector2.Zero, cardSize), new Vector2(GrownUpsLayout.CloseSize));
        bedtime.sleepPanel = panel;
        bedtime.wakeChoice = card;
    }

    private static GameObject BuildLimitsPanel(SceneKit kit, SceneRefs refs, VolumeLimit volume, Bedtime bedtime)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panel = kit.Panel(refs.Screens, "limitsPanel");
        panel.AddComponent<Blocker>().Color = AdultScene.Dim;
        // On a landscape screen the rows of choices grow wide, so that their words stay large.
        var landscape = new Vector2(1900, 1180);
        var page = GrownUpsLayout.Page(panel, landscape);
        var cardSize = new Vector2(1000, 1180);
        var card = AdultScene.Card(kit, panel, new Vector2(0, 0), cardSize);
        var limits = panel.AddComponent<LimitsPanel>();
        limits.volume = volume;
        limits.bedtime = bedtime;
        limits.language = refs.Language;
        kit.TextLabel(panel, "title", TextKeys.LimitsTitle, centre, new Vector2(0, 500), new Vector2(700, 90), 60, AdultScene.Ink);
        limits.closeBtn = kit.PictureButton(panel, "limitsCloseBtn", "pictures/ui/btn-close.png", centre, GrownUpsLayout.CloseSpot(Vector2.Zero, cardSize), new Vector2(GrownUpsLayout.CloseSize));
        GrownUpsLayout.PlaceCard(page, card.GameObject, limits.closeBtn.GameObject, landscape);

        Heading(kit, page, panel, "volumeTitle", TextKeys.LimitsVolume, 390);
        string[] steps = { TextKeys.LimitsQuiet, TextKeys.LimitsMedium, TextKeys.LimitsLoud, TextKeys.LimitsFull };
        var row = new Row(page, steps.Length, 300, 196, 380);
        for (var i = 0; i < steps.Length; i++)
        {
            limits.volumeBtns.Add(row.Place(i, Choice(kit, panel, "volume" + (i + 1), steps[i], row, i)));
        }

        Heading(kit, page, panel, "playTitle", TextKeys.LimitsPlayTime, 170);
        row = new Row(page, Bedtime.PlayLimitChoices.Length, 80, 128, 260);
        for (var i = 0; i < Bedtime.PlayLimitChoices.Length; i++)
        {
            var minutes = Bedtime.PlayLimitChoices[i];
            limits.playLimitBtns.Add(row.Place(i, minutes == 0
                ? Choice(kit, panel, "playLimit0", TextKeys.LimitsOff, row, i)
                : FixedChoice(kit, panel, "playLimit" + minutes, minutes + " min", row, i)));
        }

        Heading(kit, page, panel, "quietTitle", TextKeys.LimitsQuietHours, -50);
        row = new Row(page, LimitsPanel.QuietChoices.Length, -140, 196, 380);
        for (var i = 0; i < LimitsPanel.QuietChoices.Length; i++)
        {
            var hours = LimitsPanel.QuietChoices[i];
            limits.quietBtns.Add(row.Place(i, hours.None
                ? Choice(kit, panel, "quiet0", TextKeys.LimitsOff, row, i)
                : FixedChoice(kit, panel, "quiet" + i, hours.Describe(""), row, i)));
        }
        limits.todayLabel = kit.Label(panel, "today", "", centre, new Vector2(0, -330), new Vector2(900, 70), 40, AdultScene.Ink);
        page.Place(limits.todayLabel.GameObject, new Vector2(0, -330), new Vector2(1700, 70));
        // Shown at load so that it wires itself; it then hides itself.
        panel.SetActive(true);
        return panel;
    }

    /// <summary>A row's heading, as wide as the card on either shape of screen.</summary>
    private static void Heading(SceneKit kit, GrownUpsPage page, GameObject panel, string name, string key, float y)
    {
        var label = kit.TextLabel(panel, name, key, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(900, 70), 40, AdultScene.Ink);
        page.Place(label.GameObject, new Vector2(0, y), new Vector2(1700, 70));
    }

    /// <summary>A row of choices side by side, centred, each as wide as the screen's shape allows.</summary>
    private sealed record Row(GrownUpsPage Page, int Count, float Y, float Width, float LandscapeWidth)
    {
        public const float Height = 90, Gap = 12;

        public Vector2 At(int index, float width) => new((index - (Count - 1) / 2f) * (width + Gap), Y);

        public Button Place(int index, Button button)
        {
            Page.Place(button.GameObject, At(index, LandscapeWidth), new Vector2(LandscapeWidth, Height));
            return button;
        }
    }

    private static Button Choice(SceneKit kit, GameObject panel, string name, string key, Row row, int index) =>
        AdultScene.TextButton(kit, panel, name, key, row.At(index, row.Width), new Vector2(row.Width, Row.Height), LimitsPanel.NotChosen, AdultScene.Ink, 30);

    private static Button FixedChoice(SceneKit kit, GameObject panel, string name, string text, Row row, int index)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var size = new Vector2(row.Width, Row.Height);
        var button = kit.PictureButton(panel, name, "pictures/ui/slot.png", centre, row.At(index, row.Width), size);
        button.GameObject.GetComponent<Image>()!.PreserveAspect = false;
        var label = kit.Label(button.GameObject, "text", text, centre, new Vector2(0, 2), size, 30, AdultScene.Ink);
        label.Rect.AnchorMin = Vector2.Zero;
        label.Rect.AnchorMax = Vector2.One;
        label.Rect.SizeDelta = Vector2.Zero;
        return button;
    }
}
