using System.Numerics;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// On the desktop the whole keyboard plays. The digits, "*" and "#" press the matching key of the
/// keypad, whatever set is shown; every other key presses the keypad key at its place on the
/// keyboard: the keyboard is cut into the keypad's three columns (left, middle and right third of
/// each row) and four rows (the number row, the top letter row, the home row, and the bottom row
/// with the space bar), so that a hand sweeping the keyboard sweeps the keypad. Keys outside those
/// rows press the key their place is nearest to. A key that a finger could not reach right now (the
/// keypad hidden or covered) is not pressed. Escape stays the back key.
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

    /// <summary>
    /// Where each other key sits on a full US keyboard: its keypad row (0 to 3) and the x of its
    /// centre in key widths from the left edge of the main block (15 wide). Keys right of the main
    /// block (navigation, arrows, the numeric keypad) are nearest its right third.
    /// </summary>
    private static readonly (Key Key, int Row, float X)[] Places =
    {
        // Above the number row: the function keys sit over it in their three groups of four.
        (Key.F1, 0, 1.5f), (Key.F2, 0, 2.5f), (Key.F3, 0, 3.5f), (Key.F4, 0, 4.5f),
        (Key.F5, 0, 6f), (Key.F6, 0, 7f), (Key.F7, 0, 8f), (Key.F8, 0, 9f),
        (Key.F9, 0, 11f), (Key.F10, 0, 12f), (Key.F11, 0, 13f), (Key.F12, 0, 14f),
        (Key.PrintScreen, 0, 15.5f), (Key.ScrollLock, 0, 16.5f), (Key.Pause, 0, 17.5f),
        // The number row.
        (Key.Grave, 0, 0.5f), (Key.Minus, 0, 11.5f), (Key.Equal, 0, 12.5f), (Key.Backspace, 0, 14f),
        (Key.Insert, 0, 15.5f), (Key.Home, 0, 16.5f), (Key.PageUp, 0, 17.5f),
        (Key.NumLock, 0, 18.5f), (Key.KpDivide, 0, 19.5f), (Key.KpEqual, 0, 19.5f), (Key.KpSubtract, 0, 21.5f),
        // The top letter row.
        (Key.Tab, 1, 0.75f), (Key.Q, 1, 2f), (Key.W, 1, 3f), (Key.E, 1, 4f), (Key.R, 1, 5f), (Key.T, 1, 6f),
        (Key.Y, 1, 7f), (Key.U, 1, 8f), (Key.I, 1, 9f), (Key.O, 1, 10f), (Key.P, 1, 11f),
        (Key.LeftBracket, 1, 12f), (Key.RightBracket, 1, 13f), (Key.Backslash, 1, 14.25f),
        (Key.Delete, 1, 15.5f), (Key.End, 1, 16.5f), (Key.PageDown, 1, 17.5f), (Key.KpAdd, 1, 21.5f),
        // The home row.
        (Key.CapsLock, 2, 0.875f), (Key.A, 2, 2.25f), (Key.S, 2, 3.25f), (Key.D, 2, 4.25f), (Key.F, 2, 5.25f),
        (Key.G, 2, 6.25f), (Key.H, 2, 7.25f), (Key.J, 2, 8.25f), (Key.K, 2, 9.25f), (Key.L, 2, 10.25f),
        (Key.Semicolon, 2, 11.25f), (Key.Apostrophe, 2, 12.25f), (Key.Enter, 2, 13.875f),
        // The bottom row and the space bar's row below it.
        (Key.LeftShift, 3, 1.125f), (Key.Z, 3, 2.75f), (Key.X, 3, 3.75f), (Key.C, 3, 4.75f), (Key.V, 3, 5.75f),
        (Key.B, 3, 6.75f), (Key.N, 3, 7.75f), (Key.M, 3, 8.75f), (Key.Comma, 3, 9.75f), (Key.Period, 3, 10.75f),
        (Key.Slash, 3, 11.75f), (Key.RightShift, 3, 13.625f),
        (Key.LeftControl, 3, 0.625f), (Key.LeftSuper, 3, 1.875f), (Key.LeftAlt, 3, 3.125f), (Key.Space, 3, 6.875f),
        (Key.RightAlt, 3, 10.625f), (Key.RightSuper, 3, 11.875f), (Key.Menu, 3, 13.125f), (Key.RightControl, 3, 14.375f),
        (Key.Up, 3, 16.5f), (Key.Left, 3, 15.5f), (Key.Down, 3, 16.5f), (Key.Right, 3, 17.5f),
        (Key.KpEnter, 3, 21.5f), (Key.KpDecimal, 3, 20.5f),
    };

    private const float MainBlockWidth = 15f;

    public GameObject? btnArea;

    /// <summary>The keypad key, 0 to 11 in reading order, that a keyboard key presses; null for the back key.</summary>
    public static int? KeypadIndexOf(Key key)
    {
        var digit = Array.IndexOf(KeyOrder, key);
        if (digit >= 0)
        {
            return digit;
        }
        foreach (var (placed, row, x) in Places)
        {
            if (placed == key)
            {
                var column = x < MainBlockWidth / 3 ? 0 : x < 2 * MainBlockWidth / 3 ? 1 : 2;
                return row * 3 + column;
            }
        }
        return null;
    }

    protected override void OnFirstRun()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (KeypadIndexOf(key) is { } index)
            {
                World.Input.BindKeyToTap(key, () => ReachableKeyCentre(index));
            }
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
