using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using ToyPhone.Desktop.Grab;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// Feeds the window's mouse, keyboard and focus to the world before each frame. The left mouse
/// button is the primary pointer (a touch screen presses it too); every key of the keyboard is a
/// game key, Escape being the back key. No press is lost, however short: keys come from raylib's
/// queue of presses, and a click released within a frame (seen by
/// <see cref="PointerPressCapture"/>) is pressed for that frame and released after it. Clicks and
/// key presses that come faster than frames are played one a frame.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>At most this many key presses wait for their frame (a quarter of a second's worth); more are dropped.</summary>
    private const int MaxWaitingKeys = 16;

    /// <summary>At most this many clicks wait for their frame; more are dropped.</summary>
    private const int MaxWaitingPresses = 8;

    private readonly List<int> _keyCodes = new();
    private readonly List<int> _characters = new();
    private readonly List<Key> _keys = new();
    private readonly Queue<Key> _waitingKeys = new();
    private readonly Vector2[] _pressPositions = new Vector2[4];
    private bool _focused = true;
    private bool _releaseAfterFrame;
    private int _waitingPresses;

    /// <summary>Keys the system took away from the window before it saw them (the Windows keyboard hook), played as presses.</summary>
    public IInputGrab? Grab { get; set; }

    public void Poll(World world, Letterbox box)
    {
        PollPointer(world.Input, box);
        PollKeys(world.Input);
        // The game decides what a drop means (only its Family panel takes files); the window only hands the paths over.
        if (Raylib.IsFileDropped())
        {
            world.Input.DropFiles(Raylib.GetDroppedFiles());
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            world.NotifyFocus(focused);
        }
    }

    /// <summary>Releases a press that ended within the frame, now that the frame has seen it.</summary>
    public void AfterFrame(World world)
    {
        if (_releaseAfterFrame)
        {
            _releaseAfterFrame = false;
            world.Input.ReleasePointer();
        }
    }

    private void PollPointer(InputState input, Letterbox box)
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var captured = PointerPressCapture.Take(_pressPositions);
        var presses = PointerPressCapture.Installed ? captured : Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1 : 0;
        var pressAt = captured > 0 ? _pressPositions[0] : Raylib.GetMousePosition();
        if (presses == 0 && _waitingPresses > 0)
        {
            presses = 1;
            pressAt = Raylib.GetMousePosition();
            _waitingPresses--;
        }
        else if (presses > 1)
        {
            _waitingPresses = Math.Min(_waitingPresses + presses - 1, MaxWaitingPresses);
        }

        if (presses > 0)
        {
            // A new touch, even when the last one ended between two frames.
            input.ReleasePointer();
            input.PressPointer(box.ToCanvas(pressAt));
            if (!down || _waitingPresses > 0)
            {
                _releaseAfterFrame = true;
            }
        }
        else if (down)
        {
            input.MovePointer(box.ToCanvas(Raylib.GetMousePosition()));
        }
        else if (input.PointerHeld)
        {
            input.ReleasePointer();
        }
    }

    /// <summary>
    /// Moves what raylib has queued since the last poll (key presses, typed characters) into this
    /// input's own lists, where the next frame reads them; true when any came. The pacer calls it
    /// after every poll of its wait, as raylib empties its queues at the next poll.
    /// </summary>
    public bool KeepQueuedKeys()
    {
        var before = _keyCodes.Count + _characters.Count;
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (_keyCodes.Count < MaxQueuedCodes)
            {
                _keyCodes.Add(k);
            }
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (_characters.Count < MaxQueuedCodes)
            {
                _characters.Add(c);
            }
        }
        return _keyCodes.Count + _characters.Count > before;
    }

    /// <summary>Codes kept between two frames at most: a palm on the keyboard, not a runaway.</summary>
    private const int MaxQueuedCodes = 64;

    private void PollKeys(InputState input)
    {
        KeepQueuedKeys();
        _keys.Clear();
        RaylibKeys.KeysOfFrame(CollectionsMarshal.AsSpan(_keyCodes), CollectionsMarshal.AsSpan(_characters), _keys);
        _keyCodes.Clear();
        _characters.Clear();
        Grab?.TakeSwallowedKeys(_keys);
        foreach (var key in _keys)
        {
            if (_waitingKeys.Count < MaxWaitingKeys)
            {
                _waitingKeys.Enqueue(key);
            }
        }
        // The game takes one key press a frame as a tap of its keypad; a palm on the keyboard plays its keys one after the other.
        if (_waitingKeys.TryDequeue(out var next))
        {
            input.PressKey(next);
        }
    }
}
