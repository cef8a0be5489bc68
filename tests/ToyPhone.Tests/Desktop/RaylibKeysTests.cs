using ToyPhone.Desktop;
using ToyPhone.Engine.Input;

namespace ToyPhone.Tests.Desktop;

public class RaylibKeysTests
{
    // Raylib's (GLFW's) key codes.
    private const int Space = 32, One = 49, Three = 51, Four = 52, Five = 53, Eight = 56, A = 65, Z = 90;
    private const int RightBracket = 93, Escape = 256, Up = 265, F1 = 290, F11 = 300, F13 = 302;
    private const int Kp7 = 327, KpMultiply = 332, LeftShift = 340, RightAlt = 346, Iso = 161, Unknown = 400;

    // One frame's key presses and typed characters, and the game keys they make: one a press.
    [Theory]
    [InlineData(new[] { One }, "1", "Digit1")]                                  // the number row types its digit: one press, not two
    [InlineData(new[] { LeftShift, Eight }, "*", "LeftShift Star")]             // shift+8 on a US keyboard is the star, not the 8
    [InlineData(new[] { Three }, "#", "Hash")]                                  // shift+3 (shift went down in an earlier frame)
    [InlineData(new[] { Kp7 }, "7", "Digit7")]                                  // the numeric keypad with Num Lock on
    [InlineData(new[] { Kp7 }, "", "Digit7")]                                   // and with it off: the key still is the digit
    [InlineData(new[] { KpMultiply }, "*", "Star")]
    [InlineData(new[] { One }, "&", "Digit1")]                                  // French layout: the 1 key types '&'
    [InlineData(new[] { RightBracket }, "*", "Star")]                           // German layout: '*' is shift and the key right of P
    [InlineData(new[] { RightAlt, Three }, "#", "RightAlt Hash")]               // AltGr+3 types '#': the AltGr press stays itself
    [InlineData(new[] { Unknown }, "#", "Hash")]                                // a key Raylib has no name for, typing '#'
    [InlineData(new[] { Unknown }, "", "")]                                     // ... and typing nothing
    [InlineData(new[] { Four, Five }, "45", "Digit4 Digit5")]                   // two keys in one frame, both kept, in order
    [InlineData(new[] { A, Space, Z }, "a z", "A Space Z")]                     // letters and signs are their keys
    [InlineData(new int[0], "11", "")]                                          // auto-repeat types again without a press: dropped
    [InlineData(new[] { Escape, Up, F1, F11, F13 }, "", "Escape Up F1 F11 F12")] // keys that type nothing; F13 and beyond count as F12
    [InlineData(new[] { Iso }, "<", "Z")]                                       // the ISO key left of Z sits where Z does
    public void Each_key_press_is_one_game_key(int[] codes, string typed, string expected)
    {
        var keys = new List<Key>();

        RaylibKeys.KeysOfFrame(codes, typed.Select(c => (int)c).ToArray(), keys);

        Assert.Equal(expected, string.Join(" ", keys));
    }

    [Fact]
    public void Every_key_of_a_full_keyboard_but_the_digit_aliases_has_one_raylib_key()
    {
        // Every game key is reachable from some Raylib key code, so no key of the keyboard is silent.
        var reached = Enumerable.Range(0, 512).Select(RaylibKeys.KeyOf).OfType<Key>().ToHashSet();

        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.Hash).Order(), reached.Order());
    }
}
