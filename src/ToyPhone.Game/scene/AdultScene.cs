using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the grown-ups' layers above the screens and the tutorial's hand: the privacy consent
/// window, which covers everything until a grown-up agrees to it, and in front of it the parental
/// gate (a year-of-birth keypad, hidden until a grown-up action asks for it: the consent window's
/// own buttons ask it too). The components live on the always-shown "adult" layer, so hiding a
/// panel never stops them listening.
/// </summary>
public static class AdultScene
{
    public static readonly Color Dim = new(0.1f, 0.05f, 0.2f, 0.7f);
    public static readonly Color Ink = Color.FromHex("#4A3A6B");
    public static readonly Color CardColour = Color.FromHex("#FFF8EE");

    public static void Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var layer = kit.Panel(kit.Root, "adult");
        var links = kit.Data.Links;
        var pages = layer.AddComponent<PolicyLinks>();
        pages.privacyPolicyUrl = links.PrivacyPolicyUrl;
        pages.termsOfUseUrl = links.TermsOfUseUrl;
        pages.language = refs.Language;

        var consent = layer.AddComponent<LockPrivacy>();
        consent.adMediation = refs.AdMediation;
        consent.shippedPolicyVersion = links.PolicyVersion;
        BuildConsent(kit, layer, consent);

        var gate = layer.AddComponent<ParentControlManager>();
        gate.language = refs.Language;
        BuildGate(kit, layer, gate);
        refs.UiController.gate = gate;
        refs.UiController.consent = consent;
    }

    /// <summary>
    /// The consent window: a layer over the whole app that catches every press, with a friendly
    /// card for the grown-up, the two page links and the agree button. Shown at load; the window
    /// itself decides, when it is created, whether it stays.
    /// </summary>
    private static void BuildConsent(SceneKit kit, GameObject layer, LockPrivacy consent)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var block = kit.Panel(layer, "Block");
        block.AddComponent<Blocker>().Color = new Color(0.24f, 0.16f, 0.36f, 0.9f);
        Card(kit, block, new Vector2(0, 0), new Vector2(940, 1320));
        kit.Picture(block, "icon", "pictures/ui/icon.png", centre, new Vector2(0, 455), new Vector2(200, 200));
        kit.TextLabel(block, "title", TextKeys.ConsentTitle, centre, new Vector2(0, 300), new Vector2(860, 110), 80, Ink);
        kit.TextLabel(block, "text", TextKeys.ConsentText,
            centre, new Vector2(0, 130), new Vector2(860, 220), 44, Ink);

        var linkColour = Color.FromHex("#DCEEFF");
        var linkInk = Color.FromHex("#2F6DB5");
        TextButton(kit, block, "privacyPolicyBtn", TextKeys.PrivacyPolicy, new Vector2(0, -70), new Vector2(580, 90), linkColour, linkInk, 44)
            .AddListener(consent.ClickRead);
        TextButton(kit, block, "termsOfUseBtn", TextKeys.TermsOfUse, new Vector2(0, -190), new Vector2(580, 90), linkColour, linkInk, 44)
            .AddListener(consent.ClickReadTerms);
        TextButton(kit, block, "agreeBtn", TextKeys.ConsentAgree, new Vector2(0, -400), new Vector2(580, 140), Color.FromHex("#4CC36A"), Color.White, 64)
            .AddListener(consent.AskToAgree);
        // Two lines where a language needs them: on a small laptop's screen one line would be too small to read.
        kit.TextLabel(block, "note", TextKeys.ConsentNote, centre, new Vector2(0, -528), new Vector2(780, 84), 34, Ink);

        consent.Block = block;
    }

    /// <summary>
    /// The gate panel: ten big digit buttons and the label of the digits typed so far, over a
    /// layer that catches every press, and a close button that only hides the panel. Above the
    /// entry, a line says what passing opens, and the second step's words stand over the entry.
    /// </summary>
    private static void BuildGate(SceneKit kit, GameObject layer, ParentControlManager gate)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panel = kit.Panel(layer, "_parentControl");
        // A press beside the card puts the question away, as the close button does (the entry
        // stays): a child's hand leaves the gate far more often than it types a plausible year.
        var outside = kit.Panel(panel, "blocker");
        outside.AddComponent<Blocker>().Color = Dim;
        outside.AddComponent<Button>().AddListener(gate.Hide);
        Card(kit, panel, new Vector2(0, 40), new Vector2(940, 1040)).RaycastTarget = true;
        kit.TextLabel(panel, "title", TextKeys.GateTitle, centre, new Vector2(0, 470), new Vector2(760, 90), 72, Ink);
        var purpose = kit.TextLabel(panel, "gatePurpose", TextKeys.GateForLeave, centre, new Vector2(0, 400), new Vector2(860, 50), 40, Ink);
        gate.purposeText = purpose.GameObject.GetComponent<TextKey>();
        var hint = kit.TextLabel(panel, "hint", TextKeys.GateHint, centre, new Vector2(0, 340), new Vector2(860, 60), 44, Ink);
        gate.hintText = hint.GameObject.GetComponent<TextKey>();
        gate.gateChallenge = kit.Label(panel, "gateChallenge", "", centre, new Vector2(0, 276), new Vector2(860, 64), 50, Ink);
        gate.gateChallenge.GameObject.SetActive(false);

        var field = kit.Face(panel, "field", centre, new Vector2(0, 175), new Vector2(460, 110), raycast: false);
        field.Color = Color.FromHex("#E6F4FF");
        gate.InputLabel = kit.Label(panel, "InputLabel", "", centre, new Vector2(0, 175), new Vector2(440, 100), 88, Ink);

        var digits = kit.Box(panel, "digits", centre, new Vector2(0, -110), new Vector2(800, 340));
        gate.digits = digits.AddComponent<CanvasGroup>();
        var grid = digits.AddComponent<GridLayout>();
        grid.Columns = 5;
        grid.CellSize = new Vector2(140, 140);
        grid.Spacing = new Vector2(22, 34);
        foreach (var digit in new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0 })
        {
            var key = kit.PictureButton(digits, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), "pictures/ui/key.png", centre, Vector2.Zero, new Vector2(140, 140));
            var label = kit.Label(key.GameObject, "digit", key.GameObject.Name, centre, new Vector2(0, 4), new Vector2(140, 140), 76, Ink);
            label.RaycastTarget = false;
            key.AddListener(() => gate.ButtonClick(digit));
        }

        // After too many refused years the digits rest: dimmed, with a padlock over them, no words.
        var padlock = kit.Picture(panel, "restPadlock", "pictures/ui/padlock.png", centre, new Vector2(0, -110), new Vector2(220, 220));
        gate.restPadlock = padlock.GameObject;
        padlock.GameObject.SetActive(false);

        var close = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", centre, new Vector2(410, 520), new Vector2(130, 130));
        close.AddListener(gate.Hide);

        gate._parentControl = panel;
        panel.SetActive(false);
    }

    /// <summary>A rounded button with a word or two on it, for the grown-up: the text of <paramref name="key"/> in the game's language.</summary>
    internal static Button TextButton(SceneKit kit, GameObject parent, string name, string key, Vector2 offset, Vector2 size, Color colour, Color ink, float fontSize)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var face = kit.Face(parent, name, centre, offset, size);
        face.Color = colour;
        var button = face.GameObject.AddComponent<Button>();
        kit.TextLabel(button.GameObject, "text", key, centre, new Vector2(0, 2), size, fontSize, ink);
        return button;
    }

    /// <summary>A soft, light card with rounded corners behind a panel's contents.</summary>
    internal static Image Card(SceneKit kit, GameObject parent, Vector2 offset, Vector2 size)
    {
        var card = kit.Card(parent, "card", new Vector2(0.5f, 0.5f), offset, size);
        card.Color = CardColour;
        return card;
    }
}
