using System.Globalization;
using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Family;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the family button of the settings panel and the familyPanel it opens (through the
/// parental gate) in front of the settings: the callers' photos and names in a grid of twelve, the
/// selected caller's name with rename and remove, its clips each with a remove button, the choice
/// of how often the family calls, and a line for what the panel has to say.
/// </summary>
public static class FamilyScene
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color Light = GrownUpsLayout.LinkFace;
    private static readonly Color LinkInk = GrownUpsLayout.LinkInk;
    private static readonly Color Warning = GrownUpsLayout.WarningFace;

    /// <summary>On a landscape screen the callers stand on the left, the chosen one's name, clips and the share on the right.</summary>
    private static readonly Vector2 LandscapeCard = new(2040, 1100);
    private const float Left = -450, Right = 560;
    private const float ClipRowsTop = -200;
    private const float ClipRowHeight = 90;

    public static void Build(SceneRefs refs, GameObject settingsPanel)
    {
        var kit = refs.Kit;
        var book = refs.Managers.AddComponent<FamilyBook>();
        book.callController = refs.CallScheduler;
        var door = refs.Managers.AddComponent<FamilyDoor>();
        SettingsPanelScene.LinkButton(kit, settingsPanel, "familyBtn", FamilyTexts.Button, SettingsPanelScene.FamilyButton)
            .AddListener(door.Ask);

        var panel = kit.Panel(settingsPanel, "familyPanel");
        panel.AddComponent<Blocker>().Color = AdultScene.Dim;
        var page = GrownUpsLayout.Page(panel, LandscapeCard);
        // A plain card: the rounded slot picture, stretched this tall, would bend out of shape.
        var card = kit.Picture(panel, "card", null, Centre, Vector2.Zero, new Vector2(1000, 1820), raycast: true);
        card.Color = AdultScene.CardColour;
        var family = panel.AddComponent<FamilyPanel>();
        family.chosenFace = GrownUpsLayout.ChosenFace;
        family.choiceFace = Light;
        family.book = book;
        family.language = refs.Language;
        door.panel = family;
        refs.UiController.familyPanel = panel;

        // Centred on the card, and narrow enough on both sides to stay clear of the close button.
        page.Place(kit.TextLabel(panel, "title", FamilyTexts.Title, Centre, new Vector2(0, 830), new Vector2(720, 90), 64, AdultScene.Ink).GameObject, new Vector2(Left, 470));
        var close = kit.PictureButton(panel, "familyCloseBtn", "pictures/ui/btn-close.png", Centre, new Vector2(430, 830), new Vector2(120, 120));
        close.AddListener(family.Close);
        GrownUpsLayout.PlaceCard(page, card.GameObject, close.GameObject, LandscapeCard);

        BuildCallers(kit, page, panel, family);
        family.selectedName = kit.Label(panel, "selectedName", "", Centre, new Vector2(0, -20), new Vector2(900, 80), 56, AdultScene.Ink);
        page.Place(family.selectedName.GameObject, new Vector2(Right - 40, 440), new Vector2(700, 80));
        family.renameBtn = AdultScene.TextButton(kit, panel, "renameBtn", FamilyTexts.Rename, new Vector2(-230, -110), new Vector2(420, 80), Light, LinkInk, 36);
        page.Place(family.renameBtn.GameObject, new Vector2(Right - 210, 340), new Vector2(400, 80));
        family.removeBtn = AdultScene.TextButton(kit, panel, "removeBtn", FamilyTexts.Remove, new Vector2(230, -110), new Vector2(420, 80), Warning, AdultScene.Ink, 36);
        page.Place(family.removeBtn.GameObject, new Vector2(Right + 210, 340), new Vector2(400, 80));
        family.removeLabel = family.removeBtn.GameObject.Find("text")?.GetComponent<TextLabel>();
        // The system's file chooser: where rename and remove are while nobody is selected, and
        // in the row after the selected caller's last clip.
        family.addCallerBtn = AdultScene.TextButton(kit, panel, "addCallerBtn", FamilyTexts.AddCaller, new Vector2(0, -110), new Vector2(420, 80), Light, LinkInk, 36);
        family.addClipBtn = AdultScene.TextButton(kit, panel, "addClipBtn", FamilyTexts.AddClip, new Vector2(-165, ClipRowsTop), new Vector2(420, 80), Light, LinkInk, 34);
        family.clipRowsTop = ClipRowsTop;
        family.clipRowHeight = ClipRowHeight;

        for (var i = 0; i < FamilyBook.MaxClips; i++)
        {
            var y = ClipRowsTop - i * ClipRowHeight;
            var row = kit.Box(panel, "clip" + Number(i), Centre, new Vector2(0, y), new Vector2(900, ClipRowHeight - 4));
            page.Place(row, new Vector2(Right, 240 - i * ClipRowHeight));
            // The label ends well before the button, which is as big as the panel's other buttons for a grown-up's finger.
            var label = kit.Label(row, "label", "", Centre, new Vector2(-165, 0), new Vector2(530, 64), 36, AdultScene.Ink);
            var remove = AdultScene.TextButton(kit, row, "removeClipBtn", FamilyTexts.RemoveClip, new Vector2(280, 0), new Vector2(320, 80), Warning, AdultScene.Ink, 34);
            family.clipRows.Add((row, label, remove));
        }

        page.Place(kit.TextLabel(panel, "shareLabel", FamilyTexts.ShareLabel, Centre, new Vector2(0, -640), new Vector2(900, 60), 38, AdultScene.Ink).GameObject, new Vector2(Right, -240), new Vector2(860, 60));
        var shareKeys = new[] { FamilyTexts.ShareNever, FamilyTexts.ShareSometimes, FamilyTexts.ShareOften };
        var shareNames = new[] { "shareNever", "shareSometimes", "shareOften" };
        for (var i = 0; i < shareKeys.Length; i++)
        {
            var share = AdultScene.TextButton(kit, panel, shareNames[i], shareKeys[i], new Vector2((i - 1) * 305, -720), new Vector2(290, 80), Light, LinkInk, 34);
            page.Place(share.GameObject, new Vector2(Right + (i - 1) * 305, -320));
            family.shareButtons.Add(share);
        }
        family.message = kit.Label(panel, "familyMessage", "", Centre, new Vector2(0, -815), new Vector2(920, 90), 32, AdultScene.Ink);
        page.Place(family.message.GameObject, new Vector2(Right, -430), new Vector2(860, 90));
        panel.SetActive(false);
    }

    /// <summary>Twelve caller buttons in a grid, each a round photo over the caller's name; hidden until there is a caller for it.</summary>
    private static void BuildCallers(SceneKit kit, GrownUpsPage page, GameObject panel, FamilyPanel family)
    {
        var grid = kit.Box(panel, "callers", Centre, new Vector2(0, 405), new Vector2(920, 750));
        // Wider cells on a landscape screen, so that a long name keeps its size.
        page.Place(grid, new Vector2(Left, -20), new Vector2(1100, 750));
        var layout = grid.AddComponent<GridLayout>();
        layout.Columns = 4;
        layout.CellSize = new Vector2(220, 244);
        layout.Spacing = new Vector2(12, 8);
        page.Reshaped += landscape => layout.CellSize = new Vector2(landscape ? 266 : 220, 244);
        for (var i = 0; i < FamilyBook.MaxCallers; i++)
        {
            var cell = grid.AddChild("caller" + Number(i));
            cell.AddComponent<Image>().Color = Color.Clear;
            var button = cell.AddComponent<Button>();
            var photo = kit.Picture(cell, "photo", null, new Vector2(0.5f, 1), new Vector2(0, -85), new Vector2(160, 160));
            // Two lines under the photo, so that a long name wraps at a size a grown-up reads.
            var name = kit.Label(cell, "name", "", new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(220, 76), 30, AdultScene.Ink);
            // As wide as its cell, whichever width the screen's shape gives it.
            name.Rect.AnchorMin = Vector2.Zero;
            name.Rect.AnchorMax = new Vector2(1, 0);
            name.Rect.SizeDelta = new Vector2(0, 76);
            family.callerButtons.Add((button, photo, name));
        }
        var empty = kit.TextLabel(panel, "emptyNote", FamilyTexts.Empty, Centre, new Vector2(0, 405), new Vector2(900, 80), 40, AdultScene.Ink);
        page.Place(empty.GameObject, new Vector2(Left, -20));
        family.emptyNote = empty.GameObject;
    }

    private static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);
}
