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
/// settingsController panel with its three switches (sound, music, the toddler lock), its close button and the links to the privacy
/// policy and the terms of use, which open only through the parental gate. The button sits above
/// the keypad and the phone book, so the panel opens over either, and below the call screen and
/// the prompts, which are brought to the front when they open.
/// </summary>
public static class SettingsPanelScene
{
    /// <summary>The row of languages sits on its own card just under the panel's card.</summary>
    private const float LanguageRowY = -430;

    /// <summary>A warm red that reads as a warning on the light card without alarming a child.</summary>
    private static readonly Color KeyboardNoteInk = Color.FromHex("#B3362B");

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var gear = kit.PictureButton(refs.Screens, "settingsBtn", "pictures/ui/btn-settings.png", new Vector2(1, 1), new Vector2(-62, -62), new Vector2(96, 96));
        refs.UiController.settingsBtn = gear;
        BuildHoldRing(kit, refs, gear);

        var panel = kit.Panel(refs.Screens, "settingsController");
        var controller = panel.AddComponent<SettingsController>();
        refs.SettingsPanel = controller;

        var dim = kit.Panel(panel, "blocker").AddComponent<Blocker>();
        dim.Color = new Color(0.1f, 0.05f, 0.2f, 0.55f);
        var centre = new Vector2(0.5f, 0.5f);
        kit.Card(panel, "card", centre, new Vector2(0, 5), new Vector2(1000, 710));
        // The switches and the close button are the panel's own children, so scripts name them settingsController/....
        controller.soundBtn = Switch(kit, panel, "soundBtn", "pictures/ui/btn-sound.png", -265);
        controller.musicBtn = Switch(kit, panel, "musicBtn", "pictures/ui/btn-musicnote.png", 0);
        var lockSwitch = panel.AddComponent<LockSwitch>();
        lockSwitch.lockBtn = Switch(kit, panel, "lockBtn", "pictures/ui/btn-lock.png", 265);
        // Under the padlock it belongs to, large enough that a parent cannot miss it: shown only while the lock cannot hold the keyboard.
        var note = kit.TextLabel(panel, "keyboardNote", TextKeys.KeyboardNotHeld, centre, new Vector2(265, -92), new Vector2(420, 120), 38, KeyboardNoteInk);
        lockSwitch.keyboardNote = note.GameObject.GetComponent<TextKey>();
        note.GameObject.SetActive(false);
        controller.closeBtn = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", centre, new Vector2(440, 310), new Vector2(140, 140));
        controller.music = refs.Music;

        // The grown-ups' pages, behind the parental gate: the links ask it, and the pages open on its answer.
        var linkColour = Color.FromHex("#DCEEFF");
        var linkInk = Color.FromHex("#2F6DB5");
        var bus = kit.World.Bus;
        AdultScene.TextButton(kit, panel, "policyLinkBtn", TextKeys.PrivacyPolicy, new Vector2(-215, -200), new Vector2(410, 76), linkColour, linkInk, 34)
            .AddListener(() => bus.Broadcast(nameof(EventsName.CheckPolicy)));
        AdultScene.TextButton(kit, panel, "termsLinkBtn", TextKeys.TermsOfUse, new Vector2(215, -200), new Vector2(410, 76), linkColour, linkInk, 34)
            .AddListener(() => bus.Broadcast(nameof(EventsName.CheckTerms)));

        BuildLanguageChoice(kit, refs, panel);
        FamilyScene.Build(refs, panel);

        // Shown at load, so that the switches are applied at start; the panel then hides itself.
        panel.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The languages under the panel's card, on a card of their own: each button shows the
    /// language's name written in itself (no flags: a language is not a country).
    /// </summary>
    private static void BuildLanguageChoice(SceneKit kit, SceneRefs refs, GameObject panel)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var row = kit.Card(panel, "languages", centre, new Vector2(0, LanguageRowY), new Vector2(1000, 130));
        var choice = row.GameObject.AddComponent<LanguageChoice>();
        choice.language = refs.Language;
        var languages = refs.Language.languages;
        const float width = 180, gap = 10;
        for (var i = 0; i < languages.Count; i++)
        {
            var x = (i - (languages.Count - 1) / 2f) * (width + gap);
            var button = kit.Face(row.GameObject, languages[i].Code, centre, new Vector2(x, 0), new Vector2(width, 90)).GameObject.AddComponent<Button>();
            kit.Label(button.GameObject, "name", languages[i].Name, centre, new Vector2(0, 2), new Vector2(width, 90), 32, AdultScene.Ink);
            choice.buttons.Add((languages[i].Code, button));
        }
    }

    /// <summary>A round switch of the panel, with the mark that crosses it out while it is off.</summary>
    private static Button Switch(SceneKit kit, GameObject panel, string name, string picture, float x)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var button = kit.PictureButton(panel, name, picture, centre, new Vector2(x, 90), new Vector2(220, 220));
        var off = kit.Picture(button.GameObject, SettingsController.OffMarkName, "pictures/ui/switch-off.png", centre, Vector2.Zero, new Vector2(220, 220));
        off.GameObject.SetActive(false);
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
