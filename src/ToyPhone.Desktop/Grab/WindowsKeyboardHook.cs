using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Input;
using Rect = ToyPhone.Desktop.Native.WindowsMonitor.Rect;

namespace ToyPhone.Desktop.Grab;

/// <summary>
/// On Windows, a low-level keyboard hook that swallows the Windows keys, Alt+Tab, Alt+Esc and
/// Ctrl+Esc while the game's window is in front, so that they do not leave the game; the
/// swallowed presses still play as game keys. The hook runs on the thread that installs it,
/// through its message loop: GLFW's event polling pumps the main thread's messages every frame.
/// While the hook is in, the pointer is also confined to the monitor the window fills, so that a
/// second monitor is not one sweep of the mouse away; Windows drops such a confinement when
/// another window comes to the front or the display changes, so it is set again whenever the
/// game's window is in front without it. Ctrl+Alt+Del belongs to the system and cannot be kept.
/// One window at a time.
/// </summary>
public sealed unsafe partial class WindowsKeyboardHook : IInputGrab
{
    private const int KeyboardLowLevel = 13;
    private const int HookAction = 0;
    private const nint KeyDown = 0x100;
    private const nint SystemKeyDown = 0x104;
    private const uint AltDown = 0x20;
    private const uint Tab = 0x09;
    private const uint Escape = 0x1B;
    private const uint LeftWindows = 0x5B;
    private const uint RightWindows = 0x5C;
    private const int Control = 0x11;

    private static nint _window;
    private static nint _hook;
    private static readonly Queue<Key> Swallowed = new();
    private static readonly bool[] Down = new bool[256];

    [StructLayout(LayoutKind.Sequential)]
    private struct KeyEvent
    {
        public uint VirtualKey;
        public uint ScanCode;
        public uint Flags;
        public uint Time;
        public nuint ExtraInfo;
    }

    private bool _clipped;

    public WindowsKeyboardHook(nint window) => _window = window;

    public string Description => "Windows: low-level keyboard hook for the Windows keys, Alt+Tab, Alt+Esc and Ctrl+Esc; pointer confined to the game's monitor";

    public bool Holds => _hook != 0;

    public void Update(bool wanted)
    {
        if (wanted && _hook == 0)
        {
            delegate* unmanaged[Stdcall]<int, nint, nint, nint> proc = &OnKey;
            _hook = SetWindowsHookExW(KeyboardLowLevel, (nint)proc, GetModuleHandleW(null), 0);
        }
        else if (!wanted)
        {
            Release();
            return;
        }
        ConfineToMonitor();
    }

    /// <summary>Keeps the pointer on the monitor the window is on, while the window is in front.</summary>
    private void ConfineToMonitor()
    {
        if (GetForegroundWindow() != _window)
        {
            return;
        }
        if (!WindowsMonitor.AreaOf(_window, out var area))
        {
            return;
        }
        Rect current;
        if (_clipped && GetClipCursor(&current) && current.Same(area))
        {
            return;
        }
        _clipped = ClipCursor(&area);
    }

    public void Release()
    {
        if (_hook != 0)
        {
            UnhookWindowsHookEx(_hook);
            _hook = 0;
        }
        if (_clipped)
        {
            ClipCursor(null);
            _clipped = false;
        }
        Array.Clear(Down);
    }

    public void TakeSwallowedKeys(List<Key> into)
    {
        while (Swallowed.TryDequeue(out var key))
        {
            into.Add(key);
        }
    }

    public void Dispose() => Release();

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint OnKey(int code, nint message, nint data)
    {
        if (code == HookAction && GetForegroundWindow() == _window)
        {
            var e = (KeyEvent*)data;
            if (Kept(e->VirtualKey, e->Flags) is { } key)
            {
                var pressed = message is KeyDown or SystemKeyDown;
                if (pressed && !Down[e->VirtualKey & 0xff])
                {
                    Swallowed.Enqueue(key); // auto-repeat sends more downs: one press a hold
                }
                Down[e->VirtualKey & 0xff] = pressed;
                return 1;
            }
        }
        return CallNextHookEx(0, code, message, data);
    }

    /// <summary>The game key of a shortcut the hook keeps from the system, or null to let the key through.</summary>
    private static Key? Kept(uint virtualKey, uint flags)
    {
        var alt = (flags & AltDown) != 0;
        var control = (GetAsyncKeyState(Control) & 0x8000) != 0;
        return virtualKey switch
        {
            LeftWindows => Key.LeftSuper,
            RightWindows => Key.RightSuper,
            Tab when alt => Key.Tab,
            Escape when alt || control => Key.Escape,
            _ => null,
        };
    }

    [LibraryImport("user32.dll")]
    private static partial nint SetWindowsHookExW(int hookType, nint proc, nint module, uint threadId);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool UnhookWindowsHookEx(nint hook);

    [LibraryImport("user32.dll")]
    private static partial nint CallNextHookEx(nint hook, int code, nint message, nint data);

    [LibraryImport("user32.dll")]
    private static partial nint GetForegroundWindow();

    [LibraryImport("user32.dll")]
    private static partial short GetAsyncKeyState(int virtualKey);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ClipCursor(Rect* rect);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetClipCursor(Rect* rect);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint GetModuleHandleW(string? name);
}
