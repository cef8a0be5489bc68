using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using ToyPhone.Desktop.Native;

namespace ToyPhone.Desktop;

/// <summary>
/// Counts every press of the left mouse button as the window's events arrive. Raylib keeps only
/// whether the button is down at the end of each frame's event polling, so a click whose press
/// and release arrive in the same poll (an instant click, a fast touchpad tap) is lost to it;
/// this sits in front of raylib's own GLFW mouse button callback (on Linux and macOS, where the
/// callback is found in raylib's symbol table), or of raylib's window procedure on Windows
/// (<see cref="WindowsPointerMessages"/>), notes the press and where the pointer was, and hands
/// the event on unchanged. One window at a time.
/// </summary>
public static unsafe class PointerPressCapture
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int MaxPositions = 8;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static LinkedGlfw? _glfw;
    private static int _presses;
    private static readonly Vector2[] Positions = new Vector2[MaxPositions];

    /// <summary>True once the capture sits in the window's event path.</summary>
    public static bool Installed => _glfw != null || WindowsPointerMessages.Installed;

    /// <summary>
    /// Puts the capture in front of raylib's callback, or on Windows of its window procedure;
    /// false when neither can be reached.
    /// </summary>
    public static bool Install(LinkedGlfw? glfw)
    {
        if (OperatingSystem.IsWindows())
        {
            return WindowsPointerMessages.Install((nint)Raylib.GetWindowHandle());
        }
        if (glfw == null || _glfw != null || glfw.Window == 0)
        {
            return _glfw != null;
        }
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnMouseButton;
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)glfw.SetMouseButtonCallback((nint)ours);
        _glfw = glfw;
        return true;
    }

    /// <summary>Gives raylib its callback back (before the window closes).</summary>
    public static void Uninstall()
    {
        WindowsPointerMessages.Uninstall();
        if (_glfw is { } glfw && glfw.Window != 0)
        {
            glfw.SetMouseButtonCallback((nint)_raylibCallback);
        }
        _glfw = null;
        _raylibCallback = null;
        _presses = 0;
    }

    /// <summary>
    /// The presses since the last call, with the window positions of the first few of them in
    /// <paramref name="positions"/> (at most its length), and starts counting afresh.
    /// </summary>
    public static int Take(Span<Vector2> positions)
    {
        var count = _presses;
        Positions.AsSpan(0, Math.Min(Math.Min(count, MaxPositions), positions.Length)).CopyTo(positions);
        _presses = 0;
        return count;
    }

    /// <summary>One press of the left button, at this window position.</summary>
    internal static void Note(Vector2 at)
    {
        if (_presses < MaxPositions)
        {
            Positions[_presses] = at;
        }
        _presses++;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action == Press)
        {
            // Raylib's cursor callback has already seen any motion that came before the press.
            Note(Raylib.GetMousePosition());
        }
        if (_raylibCallback != null)
        {
            _raylibCallback(window, button, action, mods);
        }
    }
}
