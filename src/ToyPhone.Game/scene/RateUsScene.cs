using System.Globalization;
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the star-rating panel rateUsController (the panel the screen controller shows after a
/// call): five stars, a rate button that wakes up when a star is chosen, a complain button and a
/// close button. Its <see cref="RatePanel"/> lives on the managers, which are shown from the start,
/// so that it runs its start-up rule at scene start while the panel itself is hidden. Also composes
/// the simpler prompt rateUsPrompt, which no screen opens today.
/// </summary>
public static class RateUsScene
{
    public const int StarCount = 5;

    public static GameObject Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var centre = new Vector2(0.5f, 0.5f);
        var panel = kit.Panel(refs.Screens, "rateUsController");
        kit.Panel(panel, "blocker").AddComponent<Blocker>().Color = AdultScene.Dim;
        // On a landscape screen the question and the stars stand on the left, the answers on the right.
        var landscape = new Vector2(1800, 640);
        var page = GrownUpsLayout.Page(panel, landscape);
        var cardCentre = new Vector2(0, 40);
        var cardSize = new Vector2(940, 900);
        var card = AdultScene.Card(kit, panel, cardCentre, cardSize);
        // The title keeps clear of the close button in the card's corner.
        page.Place(kit.TextLabel(panel, "title", TextKeys.RateTitle, centre, new Vector2(0, 340), new Vector2(620, 90), 56, AdultScene.Ink).GameObject, new Vector2(-430, 190), new Vector2(800, 90));
        page.Place(kit.TextLabel(panel, "hint", TextKeys.RateHint, centre, new Vector2(0, 270), new Vector2(820, 60), 42, AdultScene.Ink).GameObject, new Vector2(-430, 100));

        var ratePanel = refs.Managers.AddChild("ratePanel").AddComponent<RatePanel>();
        ratePanel._root = panel;
        refs.UiController.ratePanel = ratePanel;
        ratePanel.reviewServiceFactory = () => new LocalReviewService(kit.World);

        var row = kit.Box(panel, "stars", centre, new Vector2(0, 140), new Vector2(860, 170));
        page.Place(row, new Vector2(-430, -80));
        var grid = row.AddComponent<GridLayout>();
        grid.Columns = StarCount;
        grid.CellSize = new Vector2(136, 136);
        grid.Spacing = new Vector2(16, 0);
        var star = row.AddComponent<Star>();
        star._chek = ratePanel;
        for (var i = 0; i < StarCount; i++)
        {
            var index = i;
            var slot = kit.PictureButton(row, i.ToString(CultureInfo.InvariantCulture), "pictures/ui/star-off.png", centre, Vector2.Zero, new Vector2(136, 136));
            var lit = kit.Picture(slot.GameObject, "on", "pictures/ui/star-on.png", centre, Vector2.Zero, new Vector2(136, 136));
            lit.GameObject.SetActive(false);
            star.stars.Add(lit.GameObject);
            slot.AddListener(() => star.SetStar(index));
        }

        var rateBtn = AdultScene.TextButton(kit, panel, "rateBtn", TextKeys.RateButton, new Vector2(0, -60), new Vector2(520, 140), GrownUpsLayout.GoFace, GrownUpsLayout.GoInk, 64);
        page.Place(rateBtn.GameObject, new Vector2(450, 110));
        rateBtn.Interactable = false;
        var fade = rateBtn.GameObject.AddComponent<InteractableFade>();
        fade.button = rateBtn;
        fade.group = rateBtn.GameObject.AddComponent<CanvasGroup>();
        fade.group.Alpha = InteractableFade.FadedAlpha;
        // The rate button asks the parental gate; the rating is sent on its answer.
        rateBtn.AddListener(ratePanel.RateRequested);
        star._rate = rateBtn;

        var complain = AdultScene.TextButton(kit, panel, "complainBtn", TextKeys.Complain, new Vector2(0, -220), new Vector2(660, 100), GrownUpsLayout.QuietFace, AdultScene.Ink, 40);
        complain.AddListener(ratePanel.ComplainButtonPressed);
        page.Place(complain.GameObject, new Vector2(450, -80));
        var close = kit.PictureButton(panel, "closeBtn", "pictures/ui/btn-close.png", centre, GrownUpsLayout.CloseSpot(cardCentre, cardSize), new Vector2(GrownUpsLayout.CloseSize));
        close.AddListener(ratePanel.ClosePanel);
        GrownUpsLayout.PlaceCard(page, card.GameObject, close.GameObject, landscape);
        panel.SetActive(false);

        BuildSimplePrompt(kit, refs.Screens);
        return panel;
    }

    /// <summary>The simpler prompt: rate goes straight to the store page; close and complain just close it.</summary>
    private static void BuildSimplePrompt(SceneKit kit, GameObject screens)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var prompt = kit.Panel(screens, "rateUsPrompt");
        var controller = prompt.AddComponent<RateUsController>();
        kit.Panel(prompt, "blocker").AddComponent<Blocker>().Color = AdultScene.Dim;
        AdultScene.Card(kit, prompt, new Vector2(0, 40), new Vector2(900, 700));
        kit.TextLabel(prompt, "title", TextKeys.PromptTitle, centre, new Vector2(0, 260), new Vector2(820, 90), 62, AdultScene.Ink);
        controller.rateUsBtn = AdultScene.TextButton(kit, prompt, "rateUsBtn", TextKeys.PromptRate, new Vector2(0, 60), new Vector2(520, 140), GrownUpsLayout.GoFace, GrownUpsLayout.GoInk, 64);
        controller.complainBtn = AdultScene.TextButton(kit, prompt, "complainBtn", TextKeys.Complain, new Vector2(0, -110), new Vector2(520, 100), GrownUpsLayout.QuietFace, AdultScene.Ink, 40);
        controller.closeBtn = kit.PictureButton(prompt, "closeBtn", "pictures/ui/btn-close.png", centre, new Vector2(380, 330), new Vector2(130, 130));
        prompt.SetActive(false);
    }
}
