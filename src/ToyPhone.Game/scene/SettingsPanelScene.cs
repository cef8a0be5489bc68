using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the grown-up's settings: the small settings button in the top-right corner (held for
/// two seconds while the toddler lock is on, with a ring of beads filling around it) and the
/// settingsController panel, one grown-ups' page in sections: the sound and music switches, the
/// toddler lock's switch with its keyboard note, the limits and the family callers, the
/// languages, and the privacy policy and the terms of use (these open only through the parental
/// gate). Each switch says in words what it is and whether it is on. On a landscape screen the
/// switches stand in the left column and the languages and the links in the right one. The
/// button sits above the keypad and the phone book, so the panel opens over either, and below
/// the call screen and the prompts, which are brought to the front when they open.
/// </summary>
public static class SettingsPanelScene
{
    /// <summary>The page's card on each shape of screen.</summary>
    private static readonly Vector2 CardSize = new(1000, 1540), LandscapeCard = new(2100, 960);

    /// <summary>
    /// Where a control of the page stands: its offset from the card's centre and its size on a
    /// portrait screen, and its offset on a landscape one, in the section's column.
    /// </summary>
    public readonly record struct Spot(Vector2 Offset, Vector2 Size, Vector2 LandscapeOffset);

    // The sections, top to bottom on a portrait screen; on a landscape one the first three rows
    // form the left column and the languages and the links the right one.
    private const float SwitchRow = 560, LockRow = 330, ButtonRow = 110, LanguageRow = -255, LinkRow = -650;
    private const float LandscapeShift = 320, Column = 520;
    private static readonly Vector2 SwitchSize = new(160, 160);

    public static readonly Spot Sound = Left(new Vector2(-370, SwitchRow), SwitchSize);
    public static readonly Spot Music = Left(new Vector2(95, SwitchRow), SwitchSize);
    public static readonly Spot Lock = Left(new Vector2(-370, LockRow), SwitchSize);
    public static readonly Spot KeyboardNote = Left(new Vector2(255, LockRow), new Vector2(430, 200));
    public static readonly Spot LimitsButton = Left(new Vector2(-245, ButtonRow), new Vector2(450, 100));
    public static readonly Spot FamilyButton = Left(new Vector2(245, ButtonRow), new Vector2(450, 100));
    // The languages take the most of the page they can: at a size a grown-up reads, about twenty
    // names fit in 940 x 530 (four columns of five rows, a long name on two lines).
    public static readonly Spot Languages = new(new Vector2(0, LanguageRow), new Vector2(940, 530), new Vector2(Column, 60));
    public static readonly Spot PolicyLink = new(new Vector2(-245, LinkRow), new Vector2(450, 100), new Vector2(Column - 245, -335));
    public static readonly Spot TermsLink = new(new Vector2(245, LinkRow), new Vector2(450, 100), new Vector2(Column + 245, -335));

    private static Spot Left(Vector2 offset, Vector2 size) => new(offset, size, offset + new Vector2(-Column, -LandscapeShift));

    /// <summary>A soft line between two sections; on a landscape screen the third stands upright between the two columns.</summary>
    private static readonly Color RuleColour = Color.FromHex("#D5DDEB");

    private static readonly (Vector2 Offset, Vector2 Size, Vector2 LandscapeOffset, Vector2 LandscapeSize)[] Rules =
    {
        (new Vector2(0, 452), new Vector2(900, 4), new Vector2(-Column, 452 - LandscapeShift), new Vector2(900, 4)),
        (new Vector2(0, 198), new Vector2(900, 4), new Vector2(-Column, 198 - LandscapeShift), new Vector2(900, 4)),
        (new Vector2(0, 25), new Vector2(900, 4), Vector2.Zero, new Vector2(4, 760)),
        (new Vector2(0, -555), new Vector2(900, 4), new Vector2(Column, -245), new Vector2(900, 4)),
    };

    /// <summary>Builds a control of the page at its spot, and gives it its landscape place.</summary>
    public static T On<T>(GameObject panel, Spot spot, Func<Vector2, Vector2, T> build) where T : Component
    {
        var control = build(spot.Offset, spot.Size);
        panel.GetComponent<GrownUpsPage>()!.Place(control.GameObject, spot.LandscapeOffset);
        return control;
    }

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var gear = kit.PictureButton(refs.Screens, "settingsBtn", "pictures/ui/btn-settings.png", new Vector2(1, 1), new Vector2(-62, -62), new Vector2(96, 96));
        refs.UiController.settingsBtn = gear;
        BuildHoldRing(kit, refs, gear);

        var panel = kit.Panel(refs.Screens, "settingsController");
        var page = GrownUpsLayout.Page(panel, LandscapeCard);
        var controller = panel.AddComponent<SettingsController>();
        controller.uiController = refs.UiController;
        refs.SettingsPanel = controller;

        var dim = kit.Panel(panel, "blocker").AddComponent<Blocker>();
        dim.Color = new Color(0.1f, 0.05f, 0.2f, 0.55f);
        var centre = new Vector2(0.5f, 0.5f);
        var card = kit.Card(panel, "card", centre, Vector2.Zero, CardSize);
        for (var i = 0; i < Rules.Length; i++)
        {
            var rule = kit.Picture(panel, "rule" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, centre, Rules[i].Offset, Rules[i].Size);
            rule.Color = RuleColour;
            page.Place(rule.GameObject, Rules[i].LandscapeOffset, Rules[i].LandscapeSize);
        }
        // The switches and the close button are the panel's own children, so scripts name them settingsController/....
        controller.soundBtn = Switch(kit, panel, "soundBtn", "pictures/ui/btn-sound.png", TextKeys.SettingsSound, Sound);
        controller.musicBtn = Switch(kit, panel, "musicBtn", "pictures/ui/btn-musicnote.png", TextKeys.SettingsMusic, Music);
        var lockSwitch = panel.AddComponent<LockSwitch>();
        lockSwitch.toddlerLock = refs.ToddlerLock;
        lockSwitch.lockBtn = Switch(kit, panel, "lockBtn", "pictures/ui/btn-lock.png", TextKeys.SettingsLock, Lock);
        // Beside the padlock it belongs to, large enough that a parent cannot miss it: shown only while the lock cannot hold the keyboard.
        var note = On(panel, KeyboardNote, (offset, size) => kit.TextLabel(panel, "keyboardNote", TextKeys.KeyboardNotHeld, centre, offset, size, 36, GrownUpsLayout.WarningInk));
        lockSwitch.keyboardNote = note.GameObject.GetComponent<TextKey>();
        note.GameObject.SetActive(false);
        controller.closeBtn = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", centre, GrownUpsLayout.CloseSpot(Vector2.Zero, CardSize), new Vector2(GrownUpsLayout.CloseSize));
        GrownUpsLayout.PlaceCard(page, card.GameObject, controller.closeBtn.GameObject, LandscapeCard);
        controller.music = refs.Music;

        // The grown-ups' pages, behind the parental gate: the links ask it, and the pages open on its answer.
        var bus = kit.World.Bus;
        LinkButton(kit, panel, "policyLinkBtn", TextKeys.PrivacyPolicy, PolicyLink).AddListener(() => bus.Broadcast(nameof(EventsName.CheckPolicy)));
        LinkButton(kit, panel, "termsLinkBtn", TextKeys.TermsOfUse, TermsLink).AddListener(() => bus.Broadcast(nameof(EventsName.CheckTerms)));

        BuildLanguageChoice(kit, refs, panel);
        FamilyScene.Build(refs, panel);

        // Shown at load, so that the switches are applied at start; the panel then hides itself.
        panel.SetActive(true);
        return panel;
    }

    /// <summary>A light button of the page with a word or two on it, at its spot.</summary>
    public static Button LinkButton(SceneKit kit, GameObject panel, string name, string key, Spot spot) =>
        On(panel, spot, (offset, size) => AdultScene.TextButton(kit, panel, name, key, offset, size, GrownUpsLayout.LinkFace, GrownUpsLayout.LinkInk, 40));

    /// <summary>
    /// The languages, in their section of the page, on a card of their own: each button shows the
    /// language's name written in itself (no flags: a language is not a country), in a grid that
    /// <see cref="LanguageChoice"/> fits to the card.
    /// </summary>
    private static void BuildLanguageChoice(SceneKit kit, SceneRefs refs, GameObject panel)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var card = On(panel, Languages, (offset, size) => kit.Card(panel, "languages", centre, offset, size));
        var choice = card.GameObject.AddComponent<LanguageChoice>();
        choice.language = refs.Language;
        foreach (var language in refs.Language.languages)
        {
            var button = kit.Face(card.GameObject, language.Code, centre, Vector2.Zero, Vector2.One).GameObject.AddComponent<Button>();
            var name = kit.Label(button.GameObject, "name", language.Name, centre, new Vector2(0, 2), Vector2.One, LanguageChoice.NameSize, AdultScene.Ink);
            name.Rect.AnchorMin = Vector2.Zero;
            name.Rect.AnchorMax = Vector2.One;
            choice.buttons.Add((language.Code, button, name));
        }
        choice.Arrange(kit.World.Assets.Font);
    }

    /// <summary>
    /// A round switch of the page, with the mark that crosses it out while it is off, and beside
    /// it its name and its state in words (<see cref="SettingsController.StateName"/>), so that
    /// neither the icon nor its shade alone has to say it.
    /// </summary>
    private static Button Switch(SceneKit kit, GameObject panel, string name, string picture, string nameKey, Spot spot)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var button = On(panel, spot, (offset, size) => kit.PictureButton(panel, name, picture, centre, offset, size));
        var off = kit.Picture(button.GameObject, SettingsController.OffMarkName, "pictures/ui/switch-off.png", centre, Vector2.Zero, spot.Size);
        off.GameObject.SetActive(false);
        var words = new Vector2(290, 64);
        var x = spot.Size.X / 2 + 20 + words.X / 2;
        var title = kit.TextLabel(button.GameObject, "name", nameKey, centre, new Vector2(x, 34), words, 44, AdultScene.Ink);
        // The words stay beside their icon in every language, so that a name written right to
        // left is not pushed off towards the next switch.
        title.Align = TextAlign.Left;
        title.AlignIsSide = true;
        var state = kit.TextLabel(button.GameObject, SettingsController.StateName, TextKeys.SettingsOn, centre, new Vector2(x, -34), words, 40, AdultScene.Ink);
        state.Align = TextAlign.Left;
        state.AlignIsSide = true;
        return button;
    }

    /// <summary>The beads around the settings button that fill, clockwise from the top, while a grown-up holds it.</summary>
    private static void BuildHoldRing(SceneKit kit, SceneRefs refs, Button gear)
    {
        const int beadCount = 12;
        const float radius = 48;
        var hold = refs.Managers.AddChild("settingsHold").AddComponent<SettingsHold>();
        hold.settingsBtn = gear;
        hold.controller = refs.UiController;
        hold.toddlerLock = refs.ToddlerLock;
        var ring = kit.Box(refs.Screens, "settingsHoldRing", new Vector2(1, 1), new Vector2(-62, -62), new Vector2(150, 150));
        var centre = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < beadCount; i++)
        {
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / beadCount;
            var bead = kit.Picture(ring, "bead" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "pictures/ui/ring-dot.png", centre,
                new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius), new Vector2(26, 26));
            bead.GameObject.SetActive(false);
            hold.beads.Add(bead.GameObject);
        }
    }
}
