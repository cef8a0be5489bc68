using System.Numerics;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// What the grown-ups' panels share: their colours, chosen so that every text stands out from
/// what it sits on (4.5:1 and more), and the page that lays each panel out for the screen's shape
/// (<see cref="GrownUpsPage"/>). A panel is built for a portrait screen; on a landscape one its
/// card grows wider and its contents move into the places the panel gives them with
/// <see cref="GrownUpsPage.Place"/>, in columns where it has several parts.
/// </summary>
public static class GrownUpsLayout
{
    public static readonly Color Ink = Color.FromHex("#4A3A6B");
    public static readonly Color CardColour = Color.FromHex("#FFF8EE");

    /// <summary>A link or a choice: light blue, with a blue dark enough to read on it.</summary>
    public static readonly Color LinkFace = Color.FromHex("#DCEEFF");
    public static readonly Color LinkInk = Color.FromHex("#1F5596");

    /// <summary>The option in force among several: warm yellow, under the same ink as the others.</summary>
    public static readonly Color ChosenFace = Color.FromHex("#FFD66B");

    /// <summary>The one button that goes ahead (agree, rate, wake): a green deep enough for white letters.</summary>
    public static readonly Color GoFace = Color.FromHex("#237A3B");
    public static readonly Color GoInk = Color.White;

    /// <summary>What removes or complains: a soft red or lilac behind the panel's ink.</summary>
    public static readonly Color WarningFace = Color.FromHex("#FFE2DC");
    public static readonly Color QuietFace = Color.FromHex("#F1E6FF");

    /// <summary>A warm red that reads as a warning on the light card without alarming a child.</summary>
    public static readonly Color WarningInk = Color.FromHex("#B3362B");

    /// <summary>The side of a card's close button, and how far its centre stands in from the card's corner.</summary>
    public const float CloseSize = 120, CloseInset = 80;

    /// <summary>Makes <paramref name="panel"/> a page laid out for the screen, with <paramref name="landscapeSize"/> for its contents on a landscape screen.</summary>
    public static GrownUpsPage Page(GameObject panel, Vector2 landscapeSize)
    {
        var page = panel.AddComponent<GrownUpsPage>();
        page.landscapeSize = landscapeSize;
        return page;
    }

    /// <summary>The close button's place in the top-right corner of a card of <paramref name="size"/> centred at <paramref name="centre"/>, inside it.</summary>
    public static Vector2 CloseSpot(Vector2 centre, Vector2 size) => centre + size / 2 - new Vector2(CloseInset);

    /// <summary>Gives a card its landscape size and, with it, its close button its corner.</summary>
    public static void PlaceCard(GrownUpsPage page, GameObject card, GameObject? close, Vector2 landscapeSize)
    {
        page.Place(card, Vector2.Zero, landscapeSize);
        if (close != null)
        {
            page.Place(close, CloseSpot(Vector2.Zero, landscapeSize));
        }
    }
}
