using System.Runtime.InteropServices;
using ToyPhone.Engine.Input;

namespace ToyPhone.Desktop.Grab;

/// <summary>
/// Grabs the keyboard and confines the pointer to the window on X11, so that Super, Alt+Tab and
/// the desktop's other shortcuts reach the game. The grabs are made on GLFW's own connection:
/// the X server sends grabbed events only to the client that grabbed, so a connection of our own
/// would leave the window deaf. A grab fails while the window is not yet viewable or another
/// client holds one; it is retried a few times a second until it holds.
/// Before every keyboard grab the window tells the root window that it may grab the keyboard
/// (the "_XWAYLAND_MAY_GRAB_KEYBOARD" client message): under XWayland, GNOME's Mutter lets an X11
/// program's grab reach past its own shortcuts only for a window that said so; on a plain X server
/// nobody acts on the message.
/// </summary>
public sealed unsafe partial class X11InputGrab : IInputGrab
{
    private const int GrabSuccess = 0;
    private const int GrabModeAsync = 1;
    private const nuint CurrentTime = 0;
    private const nuint NoCursor = 0;
    // ButtonPressMask | ButtonReleaseMask | EnterWindowMask | LeaveWindowMask | PointerMotionMask:
    // what GLFW selects on its window, so that its events keep arriving during the grab.
    private const uint PointerEvents = 0x4 | 0x8 | 0x10 | 0x20 | 0x40;
    private const int RetryFrames = 15;
    private const int ClientMessage = 33;
    // SubstructureNotifyMask | SubstructureRedirectMask: where a window manager (and XWayland's
    // compositor, which is one) hears client messages sent to the root window.
    private const nint RootListeners = (1 << 19) | (1 << 20);
    private const string MayGrabKeyboard = "_XWAYLAND_MAY_GRAB_KEYBOARD";

    /// <summary>Xlib's XClientMessageEvent on 64-bit systems, padded to the size of its XEvent union.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public nuint Window;
        [FieldOffset(40)] public nuint MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public nint Data0;
        [FieldOffset(64)] public nint Data1;
    }

    private readonly nint _display;
    private readonly nuint _window;
    private bool _keyboard;
    private bool _pointer;
    private int _waitFrames;
    private int _lastFailure = -1;

    private readonly Action<string> _warn;
    private nuint _mayGrabKeyboard;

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
            SayMayGrabKeyboard();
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

    /// <summary>Sends the client message that asks XWayland's compositor to honour the next keyboard grab of this window.</summary>
    private void SayMayGrabKeyboard()
    {
        if (_mayGrabKeyboard == 0)
        {
            _mayGrabKeyboard = XInternAtom(_display, MayGrabKeyboard, 0);
        }
        var message = new ClientMessageEvent
        {
            Type = ClientMessage,
            Window = _window,
            MessageType = _mayGrabKeyboard,
            Format = 32,
            Data0 = 1,
            Data1 = (nint)CurrentTime,
        };
        XSendEvent(_display, XDefaultRootWindow(_display), 0, RootListeners, &message);
    }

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

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, nuint window, int propagate, nint eventMask, ClientMessageEvent* message);
}
