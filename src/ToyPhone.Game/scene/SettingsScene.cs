using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Settings;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the grown-up's settings: the small settings button in the top-right corner and the
/// settingsController panel with its two switches, its close button and the links to the privacy
/// policy and the terms of use, which open only through the parental gate. The button sits above
/// the keypad and the phone book, so the panel opens over either, and below the call screen and
/// the prompts, which are brought to the front when they open.
/// </summary>
public static class SettingsScene
{
    /// <summary>
    /// The settings component, made before its panel joins the scene so that the screens built
    /// earlier can be wired to it (they read its switches when they make sounds).
    /// </summary>
    public static SettingsController EnsureController(SceneRefs refs)
    {
        if (refs.Settings == null)
        {
            var panel = new GameObject("settingsController");
            panel.Rect.Stretch();
            refs.Settings = panel.AddComponent<SettingsController>();
        }
        return refs.Settings;
    }

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        refs.UiController.settingsBtn = kit.PictureButton(refs.Screens, "settingsBtn", "pictures/ui/btn-settings.png", new Vector2(1, 1), new Vector2(-62, -62), new Vector2(96, 96));

        var controller = EnsureController(refs);
        var panel = controller.GameObject;
        panel.SetParent(refs.Screens);

        var dim = kit.Panel(panel, "blocker").AddComponent<Blocker>();
        dim.Color = new Color(0.1f, 0.05f, 0.2f, 0.55f);
        var centre = new Vector2(0.5f, 0.5f);
        var card = kit.Picture(panel, "card", "pictures/ui/slot.png", centre, new Vector2(0, 60), new Vector2(760, 560));
        card.PreserveAspect = false;
        // The switches and the close button are the panel's own children, so scripts name them settingsController/....
        controller.soundBtn = kit.PictureButton(panel, "soundBtn", "pictures/ui/btn-sound.png", centre, new Vector2(-165, 50), new Vector2(250, 250));
        controller.musicBtn = kit.PictureButton(panel, "musicBtn", "pictures/ui/btn-musicnote.png", centre, new Vector2(165, 50), new Vector2(250, 250));
        controller.closeBtn = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", centre, new Vector2(320, 280), new Vector2(140, 140));
        controller.music = refs.Music;

        // The grown-ups' pages, behind the parental gate: the links ask it, and the pages open on its answer.
        var linkColour = Color.FromHex("#DCEEFF");
        var linkInk = Color.FromHex("#2F6DB5");
        var bus = kit.World.Bus;
        AdultScene.TextButton(kit, panel, "policyLinkBtn", "Privacy Policy", new Vector2(-165, -122), new Vector2(300, 70), linkColour, linkInk, 34)
            .AddListener(() => bus.Broadcast(nameof(EventsName.CheckPolicy)));
        AdultScene.TextButton(kit, panel, "termsLinkBtn", "Terms of Use", new Vector2(165, -122), new Vector2(300, 70), linkColour, linkInk, 34)
            .AddListener(() => bus.Broadcast(nameof(EventsName.CheckTerms)));

        // Shown at load, so that the switches are applied at start; the panel then hides itself.
        panel.SetActive(true);
        return panel;
    }
}
