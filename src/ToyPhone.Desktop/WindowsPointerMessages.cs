using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ToyPhone.Desktop;

/// <summary>
/// On Windows, sees every press of the left mouse button as its message reaches the window:
/// raylib's own window procedure is swapped for one that notes the press and where it was, then
/// hands the message on unchanged. Raylib keeps only whether the button is down at the end of
/// each frame's event polling, so a click whose press and release come in one poll would be lost
/// to it. A touch screen's tap and a pen's press arrive as the same message: GLFW leaves
/// WM_POINTER and WM_TOUCH to the system, which turns them into mouse messages, so counting
/// those too would count a tap twice. One window at a time.
/// </summary>
internal static unsafe partial class WindowsPointerMessages
{
    private const int WindowProcedure = -4;
    private const uint LeftButtonDown = 0x0201;
    private const uint LeftButtonDoubleClick = 0x0203;

    private static nint _window;
    private static nint _raylibProcedure;

    public static bool Installed => _window != 0;

    /// <summary>Puts the procedure in front of raylib's; false when the window's cannot be replaced.</summary>
    public static bool Install(nint window)
    {
        if (_window != 0 || window == 0)
        {
            return _window != 0;
        }
        // A static unmanaged entry point never moves nor is collected, unlike a delegate's thunk.
        delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint> ours = &OnMessage;
        _raylibProcedure = SetWindowLongPtrW(window, WindowProcedure, (nint)ours);
        if (_raylibProcedure == 0)
        {
            return false;
        }
        _window = window;
        return true;
    }

    /// <summary>Gives raylib its procedure back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (_window != 0)
        {
            SetWindowLongPtrW(_window, WindowProcedure, _raylibProcedure);
            _window = 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint OnMessage(nint window, uint message, nint wParam, nint lParam)
    {
        if (message is LeftButtonDown or LeftButtonDoubleClick)
        {
            // The client-area position, signed: the low and high words of lParam.
            PointerPressCapture.Note(new Vector2((short)(lParam & 0xffff), (short)((lParam >> 16) & 0xffff)));
        }
        return CallWindowProcW(_raylibProcedure, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint procedure, nint window, uint message, nint wParam, nint lParam);
}
