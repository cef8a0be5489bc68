using System.Runtime.InteropServices;
using ToyPhone.Engine.Input;

namespace ToyPhone.Desktop.Grab;

/// <summary>
/// Grabs the keyboard and confines the pointer to the window on X11, so that Super, Alt+Tab and
/// the desktop's other shortcuts reach the game. The grabs are made on GLFW's own connection:
/// the X server sends grabbed events only to the client that grabbed, so a connection of our own
/// would leave the window deaf. A grab fails while the window is not yet viewable or another
/// client holds one; it is retried a few times a second until it holds.
/// </summary>
public sealed partial class X11InputGrab : IInputGrab
{
    private const int GrabSuccess = 0;
    private const int GrabModeAsync = 1;
    private const nuint CurrentTime = 0;
    private const nuint NoCursor = 0;
    // ButtonPressMask | ButtonReleaseMask | EnterWindowMask | LeaveWindowMask | PointerMotionMask:
    // what GLFW selects on its window, so that its events keep arriving during the grab.
    private const uint PointerEvents = 0x4 | 0x8 | 0x10 | 0x20 | 0x40;
    private const int RetryFrames = 15;

    private readonly nint _display;
    private readonly nuint _window;
    private bool _keyboard;
    private bool _pointer;
    private int _waitFrames;
    private int _lastFailure = -1;

    private readonly Action<string> _warn;

    public X11InputGrab(nint display, nuint window, Action<string> warn)
    {
        _display = display;
        _window = window;
        _warn = warn;
    }

    public string Description => "X11: keyboard grab and pointer confined to the window";

    /// <summary>The keyboard and the pointer are both grabbed.</summary>
    public bool Holds => _keyboard && _pointer;

    public void Update(bool wanted)
    {
        if (!wanted)
        {
            Release();
            return;
        }
        if (Holds)
        {
            return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (!_keyboard)
        {
            var status = XGrabKeyboard(_display, _window, 1, GrabModeAsync, GrabModeAsync, CurrentTime);
            _keyboard = status == GrabSuccess;
            Report("keyboard", status);
        }
        if (!_pointer)
        {
            var status = XGrabPointer(_display, _window, 1, PointerEvents, GrabModeAsync, GrabModeAsync, _window, NoCursor, CurrentTime);
            _pointer = status == GrabSuccess;
            Report("pointer", status);
        }
        XFlush(_display);
        if (!Holds)
        {
            _waitFrames = RetryFrames;
        }
    }

    public void Release()
    {
        if (!_keyboard && !_pointer)
        {
            return;
        }
        if (_keyboard)
        {
            XUngrabKeyboard(_display, CurrentTime);
        }
        if (_pointer)
        {
            XUngrabPointer(_display, CurrentTime);
        }
        XFlush(_display);
        _keyboard = _pointer = false;
        _waitFrames = 0;
        _lastFailure = -1;
    }

    public void TakeSwallowedKeys(List<Key> into)
    {
    }

    public void Dispose() => Release();

    /// <summary>Warns of a failed grab once for each new reason, not at every retry.</summary>
    private void Report(string what, int status)
    {
        if (status == GrabSuccess || status == _lastFailure)
        {
            return;
        }
        _lastFailure = status;
        var reason = status switch
        {
            1 => "another program holds it",
            2 => "invalid time",
            3 => "the window is not viewable yet",
            4 => "it is frozen by another grab",
            _ => $"status {status}",
        };
        _warn($"The {what} grab failed ({reason}); trying again");
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial int XGrabKeyboard(nint display, nuint window, int ownerEvents, int pointerMode, int keyboardMode, nuint time);

    [LibraryImport(X11)]
    private static partial int XGrabPointer(nint display, nuint window, int ownerEvents, uint eventMask, int pointerMode, int keyboardMode, nuint confineTo, nuint cursor, nuint time);

    [LibraryImport(X11)]
    private static partial int XUngrabKeyboard(nint display, nuint time);

    [LibraryImport(X11)]
    private static partial int XUngrabPointer(nint display, nuint time);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
}
