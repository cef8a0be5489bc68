using System.Numerics;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// On the desktop, the keyboard's digits, "*" and "#" press the matching key of the keypad, as a
/// tap on it would, whatever set is shown. A key that a finger could not reach right now (the
/// keypad hidden or covered) is not pressed.
/// </summary>
public sealed class KeypadKeyboard : Component
{
    /// <summary>Keyboard keys in the keypad's order: 1 2 3 / 4 5 6 / 7 8 9 / * 0 #.</summary>
    public static readonly Key[] KeyOrder =
    {
        Key.Digit1, Key.Digit2, Key.Digit3,
        Key.Digit4, Key.Digit5, Key.Digit6,
        Key.Digit7, Key.Digit8, Key.Digit9,
        Key.Star, Key.Digit0, Key.Hash,
    };

    public GameObject? btnArea;

    protected override void OnFirstRun()
    {
        for (var i = 0; i < KeyOrder.Length; i++)
        {
            var index = i;
            World.Input.BindKeyToTap(KeyOrder[i], () => ReachableKeyCentre(index));
        }
    }

    private Vector2? ReachableKeyCentre(int index)
    {
        if (btnArea == null || !btnArea.ActiveInHierarchy || index >= btnArea.Children.Count)
        {
            return null;
        }
        var key = btnArea.Children[index];
        var button = key.GetComponent<Button>();
        if (button == null || !key.ActiveInHierarchy)
        {
            return null;
        }
        var centre = key.Rect.CanvasCentre;
        return World.Ui.HitTest(centre)?.GetComponentInParent<Button>() == button ? centre : null;
    }
}
