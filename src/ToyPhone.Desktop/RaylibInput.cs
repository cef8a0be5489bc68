using Raylib_cs;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// Feeds the window's mouse, keyboard and focus to the world before each frame. The left mouse
/// button is the primary pointer (a touch screen presses it too); Escape is the back key.
/// </summary>
public sealed class RaylibInput
{
    private bool _focused = true;

    public void Poll(World world, Letterbox box)
    {
        var input = world.Input;
        var position = box.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // A new touch, even when the last one ended between two frames.
            input.ReleasePointer();
            input.PressPointer(position);
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.MovePointer(position);
        }
        else if (input.PointerHeld)
        {
            input.ReleasePointer();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            input.PressKey(Key.Escape);
        }
        for (var k = KeyboardKey.Kp0; k <= KeyboardKey.Kp9; k++)
        {
            if (Raylib.IsKeyPressed(k))
            {
                input.PressKey(Key.Digit0 + (k - KeyboardKey.Kp0));
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.KpMultiply))
        {
            input.PressKey(Key.Star);
        }
        // Typed characters give digits, '*' and '#' on any keyboard layout (shift+8 and shift+3 on a US one).
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (KeyOfCharacter(c) is { } key)
            {
                input.PressKey(key);
            }
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            world.NotifyFocus(focused);
        }
    }

    public static Key? KeyOfCharacter(int c) => c switch
    {
        >= '0' and <= '9' => Key.Digit0 + (c - '0'),
        '*' => Key.Star,
        '#' => Key.Hash,
        _ => null,
    };
}
