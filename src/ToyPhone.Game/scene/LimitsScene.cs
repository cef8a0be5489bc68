using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;
using ToyPhone.Game.Limits;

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
        var linkColour = Color.FromHex("#DCEEFF");
        var linkInk = Color.FromHex("#2F6DB5");
        AdultScene.TextButton(kit, settingsPanel, "limitsBtn", TextKeys.LimitsButton, new Vector2(0, 262), new Vector2(340, 66), linkColour, linkInk, 34)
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
        // A press beside the card puts it away, as at the gate; the card itself catches presses
        // between its buttons, so that only a choice wakes the phone.
        var outside = kit.Panel(choice, "blocker");
        outside.AddComponent<Blocker>().Color = AdultScene.Dim;
        outside.AddComponent<Button>().AddListener(card.Hide);
        AdultScene.Card(kit, choice, new Vector2(0, 0), new Vector2(860, 520)).RaycastTarget = true;
        bedtime.moreBtn = AdultScene.TextButton(kit, choice, "moreBtn", TextKeys.SleepMore, new Vector2(0, 90), new Vector2(640, 130), Color.FromHex("#4CC36A"), Color.White, 52);
        bedtime.tomorrowBtn = AdultScene.TextButton(kit, choice, "tomorrowBtn", TextKeys.SleepTomorrow, new Vector2(0, -90), new Vector2(640, 130), Color.FromHex("#DCEEFF"), Color.FromHex("#2F6DB5"), 52);
        bedtime.stayAsleepBtn = kit.PictureButton(choice, "stayAsleepBtn", "pictures/ui/btn-close.png", centre, new Vector2(400, 230), new Vector2(120, 120));
        bedtime.sleepPanel = panel;
        bedtime.wakeChoice = card;
    }

    private static GameObject BuildLimitsPanel(SceneKit kit, SceneRefs refs, VolumeLimit volume, Bedtime bedtime)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panel = kit.Panel(refs.Screens, "limitsPanel");
        panel.AddComponent<Blocker>().Color = AdultScene.Dim;
        AdultScene.Card(kit, panel, new Vector2(0, 0), new Vector2(1000, 1180));
        var limits = panel.AddComponent<LimitsPanel>();
        limits.volume = volume;
        limits.bedtime = bedtime;
        limits.language = refs.Language;
        kit.TextLabel(panel, "title", TextKeys.LimitsTitle, centre, new Vector2(0, 500), new Vector2(700, 90), 60, AdultScene.Ink);
        limits.closeBtn = kit.PictureButton(panel, "limitsCloseBtn", "pictures/ui/btn-close.png", centre, new Vector2(420, 510), new Vector2(120, 120));

        kit.TextLabel(panel, "volumeTitle", TextKeys.LimitsVolume, centre, new Vector2(0, 390), new Vector2(900, 70), 40, AdultScene.Ink);
        string[] steps = { TextKeys.LimitsQuiet, TextKeys.LimitsMedium, TextKeys.LimitsLoud, TextKeys.LimitsFull };
        for (var i = 0; i < steps.Length; i++)
        {
            limits.volumeBtns.Add(Choice(kit, panel, "volume" + (i + 1), steps[i], i, steps.Length, 300, 196));
        }

        kit.TextLabel(panel, "playTitle", TextKeys.LimitsPlayTime, centre, new Vector2(0, 170), new Vector2(900, 70), 40, AdultScene.Ink);
        for (var i = 0; i < Bedtime.PlayLimitChoices.Length; i++)
        {
            var minutes = Bedtime.PlayLimitChoices[i];
            limits.playLimitBtns.Add(minutes == 0
                ? Choice(kit, panel, "playLimit0", TextKeys.LimitsOff, i, Bedtime.PlayLimitChoices.Length, 80, 128)
                : FixedChoice(kit, panel, "playLimit" + minutes, minutes + " min", i, Bedtime.PlayLimitChoices.Length, 80, 128));
        }

        kit.TextLabel(panel, "quietTitle", TextKeys.LimitsQuietHours, centre, new Vector2(0, -50), new Vector2(900, 70), 40, AdultScene.Ink);
        for (var i = 0; i < LimitsPanel.QuietChoices.Length; i++)
        {
            var hours = LimitsPanel.QuietChoices[i];
            limits.quietBtns.Add(hours.None
                ? Choice(kit, panel, "quiet0", TextKeys.LimitsOff, i, LimitsPanel.QuietChoices.Length, -140, 196)
                : FixedChoice(kit, panel, "quiet" + i, hours.Describe(""), i, LimitsPanel.QuietChoices.Length, -140, 196));
        }
        limits.todayLabel = kit.Label(panel, "today", "", centre, new Vector2(0, -330), new Vector2(900, 70), 40, AdultScene.Ink);
        // Shown at load so that it wires itself; it then hides itself.
        panel.SetActive(true);
        return panel;
    }

    private static Button Choice(SceneKit kit, GameObject panel, string name, string key, int index, int count, float y, float width) =>
        AdultScene.TextButton(kit, panel, name, key, Place(index, count, y, width), new Vector2(width, 90), LimitsPanel.NotChosen, AdultScene.Ink, 30);

    private static Button FixedChoice(SceneKit kit, GameObject panel, string name, string text, int index, int count, float y, float width)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var button = kit.PictureButton(panel, name, "pictures/ui/slot.png", centre, Place(index, count, y, width), new Vector2(width, 90));
        button.GameObject.GetComponent<Image>()!.PreserveAspect = false;
        kit.Label(button.GameObject, "text", text, centre, new Vector2(0, 2), new Vector2(width, 90), 30, AdultScene.Ink);
        return button;
    }

    private static Vector2 Place(int index, int count, float y, float width) =>
        new((index - (count - 1) / 2f) * (width + 12), y);
}
