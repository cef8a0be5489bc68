using System.Numerics;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the pointing hand that shows an idle child where to press: one layer over the screens
/// that never catches a press, with the hand in it, invisible until the child has been idle a while.
/// </summary>
public static class TutorialScene
{
    public const string HandPicture = "pictures/ui/hand.png";

    /// <summary>The hand is drawn this big; the picture is 256 units square.</summary>
    public const float HandSize = 240;

    /// <summary>Where the tip of the index finger is in the hand picture, as a fraction of it (y up).
    /// It is the hand's pivot, so the anchored position is the point the finger touches.</summary>
    public static readonly Vector2 Fingertip = new(100f / 256, 1 - 34f / 256);

    /// <summary>The hand's points are measured from the bottom centre of the layer, as the screens lay out their buttons.</summary>
    public static readonly Vector2 Origin = new(0.5f, 0);

    /// <summary>Over the keypad: three keys down the diagonal, then the sounds button and the phone-book
    /// button under the phone. The keys are the cells of the keypad's 3-by-4 grid of 205-unit keys,
    /// 285 units apart across and 249 down, centred 890 units up; the buttons stand in the row under it.</summary>
    public static readonly Vector2[] GamePlayPoints =
    {
        new(-285, 1263.5f),
        new(0, 1014.5f),
        new(285, 765.5f),
        new(0, 135),
        new(-430, 150),
    };

    /// <summary>Over the phone book: animal buttons of its 4-column grid of 250-unit cells (260 apart,
    /// the first row centred 1520 units up), then the back button in the top corner.</summary>
    public static readonly Vector2[] NoteBookPoints =
    {
        new(-390, 1520),
        new(130, 1260),
        new(-130, 1000),
        new(390, 740),
        new(-400, 1790),
    };

    /// <summary>Where the hand waits, invisible, before its first tour: between the keys, so that its first glide shows.</summary>
    public static readonly Vector2 RestPoint = new(140, 640);

    public static TutrorialController Build(SceneRefs refs)
    {
        var kit = refs.Kit;
        var layer = kit.Panel(kit.Root, "tutorial");
        var hand = kit.Picture(layer, "hand", HandPicture, Origin, RestPoint, new Vector2(HandSize, HandSize));
        hand.RaycastTarget = false;
        hand.Rect.Pivot = Fingertip;
        var group = hand.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var tutorial = layer.AddComponent<TutrorialController>();
        tutorial.controller = refs.UiController;
        tutorial.tutorObj = hand.Rect;
        tutorial.alpha = group;
        tutorial.gamePlayPositions = GamePlayPoints.ToList();
        tutorial.noteBookPositions = NoteBookPoints.ToList();
        return tutorial;
    }
}
