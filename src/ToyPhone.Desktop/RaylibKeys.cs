using Raylib_cs;
using ToyPhone.Engine.Input;

namespace ToyPhone.Desktop;

/// <summary>
/// Turns one frame of the window's key presses and typed characters into the game's keys. Every
/// physical key press is one game key, so that no press sounds twice: a typed digit, '*' or '#'
/// takes the place of the key press that typed it (shift+8 on a US keyboard is the star, not the
/// 8), and a typed keypad character with no key press of its own in the frame is the keyboard's
/// auto-repeat and is dropped.
/// </summary>
public static class RaylibKeys
{
    /// <summary>GLFW's codes for the two keys of non-US keyboards that Raylib has no names for.</summary>
    private const int World1 = 161;
    private const int World2 = 162;

    /// <summary>The game key of a Raylib key code, or null for a key the game does not know.</summary>
    public static Key? KeyOf(int code)
    {
        var k = (KeyboardKey)code;
        return k switch
        {
            >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
            >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (k - KeyboardKey.Kp0),
            >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
            >= KeyboardKey.F1 and <= KeyboardKey.F10 => Key.F1 + (k - KeyboardKey.F1),
            KeyboardKey.F11 => Key.F11,
            KeyboardKey.F12 => Key.F12,
            // F13 to F25 sit beyond F12 on the few keyboards that have them.
            > KeyboardKey.F12 and <= (KeyboardKey)314 => Key.F12,
            KeyboardKey.KpMultiply => Key.Star,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Grave => Key.Grave,
            KeyboardKey.Minus => Key.Minus,
            KeyboardKey.Equal => Key.Equal,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.LeftBracket => Key.LeftBracket,
            KeyboardKey.RightBracket => Key.RightBracket,
            KeyboardKey.Backslash => Key.Backslash,
            KeyboardKey.CapsLock => Key.CapsLock,
            KeyboardKey.Semicolon => Key.Semicolon,
            KeyboardKey.Apostrophe => Key.Apostrophe,
            KeyboardKey.Enter => Key.Enter,
            KeyboardKey.LeftShift => Key.LeftShift,
            KeyboardKey.Comma => Key.Comma,
            KeyboardKey.Period => Key.Period,
            KeyboardKey.Slash => Key.Slash,
            KeyboardKey.RightShift => Key.RightShift,
            KeyboardKey.LeftControl => Key.LeftControl,
            KeyboardKey.LeftSuper => Key.LeftSuper,
            KeyboardKey.LeftAlt => Key.LeftAlt,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.RightAlt => Key.RightAlt,
            KeyboardKey.RightSuper => Key.RightSuper,
            KeyboardKey.KeyboardMenu => Key.Menu,
            KeyboardKey.RightControl => Key.RightControl,
            KeyboardKey.PrintScreen => Key.PrintScreen,
            KeyboardKey.ScrollLock => Key.ScrollLock,
            KeyboardKey.Pause => Key.Pause,
            KeyboardKey.Insert => Key.Insert,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.NumLock => Key.NumLock,
            KeyboardKey.KpDivide => Key.KpDivide,
            KeyboardKey.KpSubtract => Key.KpSubtract,
            KeyboardKey.KpAdd => Key.KpAdd,
            KeyboardKey.KpEnter => Key.KpEnter,
            KeyboardKey.KpDecimal => Key.KpDecimal,
            KeyboardKey.KpEqual => Key.KpEqual,
            // The ISO key between left shift and Z, and the second extra key some layouts have
            // beside Enter: named after their neighbours, which share their place on the keypad.
            (KeyboardKey)World1 => Key.Z,
            (KeyboardKey)World2 => Key.Backslash,
            _ => null,
        };
    }

    /// <summary>The keypad key a typed character stands for (digits, '*' and '#' on any layout).</summary>
    public static Key? KeyOfCharacter(int c) => c switch
    {
        >= '0' and <= '9' => Key.Digit0 + (c - '0'),
        '*' => Key.Star,
        '#' => Key.Hash,
        _ => null,
    };

    /// <summary>
    /// Adds to <paramref name="into"/> the game keys of one frame: <paramref name="keyCodes"/> are
    /// the Raylib codes of the keys that went down, in order (auto-repeat excluded),
    /// <paramref name="characters"/> the characters typed, in order (auto-repeat included, as
    /// the system types them). Each key press gives one game key.
    /// </summary>
    public static void KeysOfFrame(ReadOnlySpan<int> keyCodes, ReadOnlySpan<int> characters, List<Key> into)
    {
        var start = into.Count;
        foreach (var code in keyCodes)
        {
            // A key the game does not know still counts as a press, so that a character it types
            // can take its place; it is removed at the end.
            into.Add(KeyOf(code) ?? Unknown);
        }
        var end = into.Count;
        Span<bool> consumed = stackalloc bool[end - start];
        foreach (var c in characters)
        {
            if (KeyOfCharacter(c) is not { } typed)
            {
                continue; // a letter or a sign: its key press is the game key
            }
            var typist = TypistOf(typed, into, start, consumed);
            if (typist >= 0)
            {
                consumed[typist - start] = true;
                into[typist] = typed;
            }
        }
        for (var i = end - 1; i >= start; i--)
        {
            if (into[i] == Unknown)
            {
                into.RemoveAt(i);
            }
        }
    }

    private const Key Unknown = (Key)(-1);

    /// <summary>
    /// The index of the key press that typed a keypad character: the press of that very key (the
    /// number row or the numeric keypad), else the last press of a key that types characters;
    /// -1 when there is none (auto-repeat).
    /// </summary>
    private static int TypistOf(Key typed, List<Key> keys, int start, Span<bool> consumed)
    {
        for (var i = start; i < keys.Count; i++)
        {
            if (!consumed[i - start] && keys[i] == typed)
            {
                return i;
            }
        }
        for (var i = keys.Count - 1; i >= start; i--)
        {
            if (!consumed[i - start] && TypesCharacters(keys[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Keys that may type a digit, '*' or '#' on some layout: not modifiers, function or navigation keys.</summary>
    private static bool TypesCharacters(Key key) => key switch
    {
        Key.Escape or Key.F11 or Key.Backspace or Key.Tab or Key.CapsLock or Key.Enter => false,
        Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl => false,
        Key.LeftAlt or Key.RightAlt or Key.LeftSuper or Key.RightSuper or Key.Menu => false,
        >= Key.F1 and <= Key.Right => false,
        Key.NumLock or Key.KpEnter => false,
        _ => true,
    };
}
