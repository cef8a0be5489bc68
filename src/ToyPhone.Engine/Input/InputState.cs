using System.Numerics;

namespace ToyPhone.Engine.Input;

/// <summary>
/// Every key of a full keyboard that the game reacts to. Escape doubles as the device's back key;
/// the digits, star and hash are the keypad's own keys (from the number row, the numeric keypad or
/// typed characters); every other key is a key the child may hit and the game maps to the keypad
/// by its position. The names are the ones scripts use, lower-cased.
/// </summary>
public enum Key
{
    Escape,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Star,
    Hash,
    F11,
    // The number row's other keys.
    Grave, Minus, Equal, Backspace,
    // The letters.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    // The top letter row, the home row and the bottom row's punctuation and edges.
    Tab, LeftBracket, RightBracket, Backslash,
    CapsLock, Semicolon, Apostrophe, Enter,
    LeftShift, Comma, Period, Slash, RightShift,
    LeftControl, LeftSuper, LeftAlt, Space, RightAlt, RightSuper, Menu, RightControl,
    // Function keys, navigation and the numeric keypad's operators.
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    PrintScreen, ScrollLock, Pause,
    Insert, Delete, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    NumLock, KpDivide, KpSubtract, KpAdd, KpEnter, KpDecimal, KpEqual,
}

/// <summary>
/// This frame's input, filled by the host before the frame runs. There is one pointer: the left
/// mouse button, or the first touch.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly Func<Vector2?>?[] _keyTaps = new Func<Vector2?>?[Enum.GetValues<Key>().Length];
    private bool _syntheticPress;
    private readonly List<string> _dropped = new();

    /// <summary>The primary pointer went down during this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer is held during this frame (also true in the frame it went down).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Where the pointer is, in canvas units with y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool KeyDown(Key key) => _keysDown[(int)key];

    /// <summary>Some key went down during this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Some key other than the back key went down during this frame.</summary>
    public bool AnyKeyButBackDown { get; private set; }

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        if (!PointerHeld)
        {
            PointerDown = true;
        }
        PointerHeld = true;
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>The paths of the files dropped on the window during this frame; empty on nearly every frame.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    /// <summary>Files were dropped on the window (or a script's drop command handed them over).</summary>
    public void DropFiles(IEnumerable<string> paths) => _dropped.AddRange(paths);

    public void ReleasePointer() => PointerHeld = false;

    public void PressKey(Key key)
    {
        _keysDown[(int)key] = true;
        AnyKeyDown = true;
        AnyKeyButBackDown |= key != Key.Escape;
    }

    /// <summary>
    /// Makes a key press act as a tap at the position the function gives (null: no tap), so that
    /// the keyboard counts as a touch wherever the game watches the pointer.
    /// </summary>
    public void BindKeyToTap(Key key, Func<Vector2?> position) => _keyTaps[(int)key] = position;

    /// <summary>Turns this frame's bound key presses into a press of the pointer, released after the frame.</summary>
    internal void ApplyKeyTaps()
    {
        // Most frames have no key down: then no binding needs a look.
        if (PointerHeld || !AnyKeyDown)
        {
            return;
        }
        for (var i = 0; i < _keyTaps.Length; i++)
        {
            if (_keysDown[i] && _keyTaps[i] is { } tap && tap() is { } position)
            {
                PressPointer(position);
                _syntheticPress = true;
                return;
            }
        }
    }

    internal void EndFrame()
    {
        if (_syntheticPress)
        {
            _syntheticPress = false;
            PointerHeld = false;
        }
        PointerDown = false;
        AnyKeyDown = false;
        AnyKeyButBackDown = false;
        Array.Clear(_keysDown);
        if (_dropped.Count > 0)
        {
            _dropped.Clear();
        }
    }
}
