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
    public static readonly Color Ink = GrownUpsLayout.Ink;
    public static readonly Color CardColour = GrownUpsLayout.CardColour;

    public static void Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var layer = kit.Panel(kit.Root, "adult");
        var links = kit.Data.Links;
        var pages = layer.AddComponent<PolicyLinks>();
        pages.privacyPolicyUrl = links.PrivacyPolicyUrl;
        pages.termsOfUseUrl = links.TermsOfUseUrl;
        pages.language = refs.Language;
        pages.locked = () => refs.ToddlerLock.Locked;

        var consent = layer.AddComponent<LockPrivacy>();
        consent.adMediation = refs.AdMediation;
        consent.shippedPolicyVersion = links.PolicyVersion;
        BuildConsent(kit, layer, consent);

        var gate = layer.AddComponent<ParentControlManager>();
        gate.language = refs.Language;
        BuildGate(kit, layer, gate);
        pages.reader = BuildReader(kit, layer);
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
        // On a landscape screen the greeting stands on the left, the links and the agreement on the right.
        var page = GrownUpsLayout.Page(block, new Vector2(1900, 880));
        var card = Card(kit, block, new Vector2(0, 0), new Vector2(940, 1320));
        GrownUpsLayout.PlaceCard(page, card.GameObject, null, new Vector2(1900, 880));
        page.Place(kit.Picture(block, "icon", "pictures/ui/icon.png", centre, new Vector2(0, 455), new Vector2(200, 200)).GameObject, new Vector2(-470, 290));
        page.Place(kit.TextLabel(block, "title", TextKeys.ConsentTitle, centre, new Vector2(0, 300), new Vector2(860, 110), 80, Ink).GameObject, new Vector2(-470, 130));
        page.Place(kit.TextLabel(block, "text", TextKeys.ConsentText,
            centre, new Vector2(0, 130), new Vector2(860, 220), 44, Ink).GameObject, new Vector2(-470, -100), new Vector2(860, 260));

        var policy = TextButton(kit, block, "privacyPolicyBtn", TextKeys.PrivacyPolicy, new Vector2(0, -70), new Vector2(580, 100), GrownUpsLayout.LinkFace, GrownUpsLayout.LinkInk, 44);
        policy.AddListener(consent.ClickRead);
        page.Place(policy.GameObject, new Vector2(470, 280), new Vector2(640, 110));
        var terms = TextButton(kit, block, "termsOfUseBtn", TextKeys.TermsOfUse, new Vector2(0, -190), new Vector2(580, 100), GrownUpsLayout.LinkFace, GrownUpsLayout.LinkInk, 44);
        terms.AddListener(consent.ClickReadTerms);
        page.Place(terms.GameObject, new Vector2(470, 140), new Vector2(640, 110));
        var agree = TextButton(kit, block, "agreeBtn", TextKeys.ConsentAgree, new Vector2(0, -400), new Vector2(580, 140), GrownUpsLayout.GoFace, GrownUpsLayout.GoInk, 64);
        agree.AddListener(consent.AskToAgree);
        page.Place(agree.GameObject, new Vector2(470, -60), new Vector2(640, 150));
        // Two lines where a language needs them: on a small laptop's screen one line would be too small to read.
        page.Place(kit.TextLabel(block, "note", TextKeys.ConsentNote, centre, new Vector2(0, -528), new Vector2(780, 84), 34, Ink).GameObject, new Vector2(470, -270), new Vector2(820, 130));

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
        // On a landscape screen the question stands on the left, the digits on the right.
        var page = GrownUpsLayout.Page(panel, new Vector2(1900, 760));
        // A press beside the card puts the question away, as the close button does (the entry
        // stays): a child's hand leaves the gate far more often than it types a plausible year.
        var outside = kit.Panel(panel, "blocker");
        outside.AddComponent<Blocker>().Color = Dim;
        outside.AddComponent<Button>().AddListener(gate.Hide);
        // As tall as its contents: from above the title to a little under the digits.
        var cardCentre = new Vector2(0, 110);
        var cardSize = new Vector2(940, 900);
        var card = Card(kit, panel, cardCentre, cardSize);
        card.RaycastTarget = true;
        // The title keeps clear of the close button in the card's corner. On a landscape screen
        // the question, what it opens and the entry stand on the left, the digits on the right.
        page.Place(kit.TextLabel(panel, "title", TextKeys.GateTitle, centre, new Vector2(0, 470), new Vector2(620, 90), 72, Ink).GameObject, new Vector2(-450, 270), new Vector2(800, 90));
        var purpose = kit.TextLabel(panel, "gatePurpose", TextKeys.GateForLeave, centre, new Vector2(0, 395), new Vector2(860, 50), 40, Ink);
        gate.purposeText = purpose.GameObject.GetComponent<TextKey>();
        page.Place(purpose.GameObject, new Vector2(-450, 195));
        var hint = kit.TextLabel(panel, "hint", TextKeys.GateHint, centre, new Vector2(0, 335), new Vector2(860, 60), 44, Ink);
        gate.hintText = hint.GameObject.GetComponent<TextKey>();
        page.Place(hint.GameObject, new Vector2(-450, 130));
        gate.gateChallenge = kit.Label(panel, "gateChallenge", "", centre, new Vector2(0, 270), new Vector2(860, 64), 50, Ink);
        gate.gateChallenge.GameObject.SetActive(false);
        page.Place(gate.gateChallenge.GameObject, new Vector2(-450, 60));

        var field = kit.Face(panel, "field", centre, new Vector2(0, 170), new Vector2(460, 110), raycast: false);
        field.Color = Color.FromHex("#E6F4FF");
        page.Place(field.GameObject, new Vector2(-450, -90));
        gate.InputLabel = kit.Label(panel, "InputLabel", "", centre, new Vector2(0, 170), new Vector2(440, 100), 88, Ink);
        page.Place(gate.InputLabel.GameObject, new Vector2(-450, -90));

        var digits = kit.Box(panel, "digits", centre, new Vector2(0, -110), new Vector2(800, 340));
        page.Place(digits, new Vector2(450, 0));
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
        page.Place(padlock.GameObject, new Vector2(450, 0));
        gate.restPadlock = padlock.GameObject;
        padlock.GameObject.SetActive(false);

        var close = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", centre, GrownUpsLayout.CloseSpot(cardCentre, cardSize), new Vector2(GrownUpsLayout.CloseSize));
        close.AddListener(gate.Hide);
        GrownUpsLayout.PlaceCard(page, card.GameObject, close.GameObject, new Vector2(1900, 760));

        gate._parentControl = panel;
        panel.SetActive(false);
    }

    /// <summary>
    /// The page the locked game reads the privacy policy and the terms of use on: a card over
    /// everything, the page's title, a screenful of its text, arrows that scroll it and a close
    /// button that returns to what is beneath.
    /// </summary>
    private static PolicyReader BuildReader(SceneKit kit, GameObject layer)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var panel = kit.Panel(layer, "policyPage");
        panel.AddComponent<Blocker>().Color = Dim;
        var reader = panel.AddComponent<PolicyReader>();
        var cardSize = new Vector2(1000, 1760);
        Card(kit, panel, Vector2.Zero, cardSize).RaycastTarget = true;
        reader.title = kit.Label(panel, "pageTitle", "", centre, new Vector2(0, 790), new Vector2(760, 90), 60, Ink);
        reader.body = kit.Label(panel, "pageText", "", centre, new Vector2(0, -20), new Vector2(900, 1420), 34, Ink);
        reader.body.Align = TextAlign.Left;
        reader.position = kit.Label(panel, "pagePosition", "", centre, new Vector2(0, -800), new Vector2(300, 70), 40, Ink);
        var up = kit.PictureButton(panel, "pageUpBtn", "pictures/ui/btn-back.png", centre, new Vector2(-300, -800), new Vector2(130, 130));
        up.GameObject.Rect.Rotation = -90;
        up.AddListener(reader.Up);
        var down = kit.PictureButton(panel, "pageDownBtn", "pictures/ui/btn-back.png", centre, new Vector2(300, -800), new Vector2(130, 130));
        down.GameObject.Rect.Rotation = 90;
        down.AddListener(reader.Down);
        var close = kit.PictureButton(panel, "pageCloseBtn", "pictures/ui/btn-close.png", centre, new Vector2(430, 810), new Vector2(120, 120));
        close.AddListener(reader.Close);
        reader.page = panel;
        panel.SetActive(false);
        return reader;
    }

    /// <summary>A rounded button with a word or two on it, for the grown-up: the text of <paramref name="key"/> in the game's language.</summary>
    internal static Button TextButton(SceneKit kit, GameObject parent, string name, string key, Vector2 offset, Vector2 size, Color colour, Color ink, float fontSize)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var face = kit.Face(parent, name, centre, offset, size);
        face.Color = colour;
        var button = face.GameObject.AddComponent<Button>();
        // The words follow the button's size wherever a layout moves or widens it.
        var label = kit.TextLabel(button.GameObject, "text", key, centre, new Vector2(0, 2), size, fontSize, ink);
        label.Rect.AnchorMin = Vector2.Zero;
        label.Rect.AnchorMax = Vector2.One;
        label.Rect.SizeDelta = Vector2.Zero;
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
