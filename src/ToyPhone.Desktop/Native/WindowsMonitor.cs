using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// The monitor a window is on, on Windows, and a held screen's window made to cover all of it.
/// Raylib sizes its borderless window to the monitor's video mode, in physical pixels, which is
/// not the monitor's area as the window sees it when Windows scales the display for a program
/// that does not declare itself aware of the display's scale: at 150 % the window would
/// overhang the monitor by half. The monitor's own area is what the window must cover.
/// </summary>
internal static unsafe partial class WindowsMonitor
{
    private const uint MonitorDefaultToNearest = 2;
    private const uint NoZOrder = 0x0004;
    private const uint NoActivate = 0x0010;
    private const uint NoOwnerZOrder = 0x0200;

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int Left;
        public int Top;
        public int Right;
        public int Bottom;

        public readonly bool Same(in Rect other) => Left == other.Left && Top == other.Top && Right == other.Right && Bottom == other.Bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public uint Size;
        public Rect Monitor;
        public Rect Work;
        public uint Flags;
    }

    /// <summary>The whole area, in screen pixels, of the monitor nearest the window; false when Windows does not say.</summary>
    public static bool AreaOf(nint window, out Rect area)
    {
        area = default;
        var info = new MonitorInfo { Size = (uint)sizeof(MonitorInfo) };
        var monitor = MonitorFromWindow(window, MonitorDefaultToNearest);
        if (monitor == 0 || !GetMonitorInfoW(monitor, &info))
        {
            return false;
        }
        area = info.Monitor;
        return true;
    }

    /// <summary>Raylib's window covers its monitor's whole area.</summary>
    public static void CoverWithRaylibWindow() => Cover((nint)Raylib_cs.Raylib.GetWindowHandle());

    /// <summary>Moves and sizes the window to its monitor's whole area, unless it covers it already.</summary>
    public static void Cover(nint window)
    {
        Rect now;
        if (window == 0 || !AreaOf(window, out var area) || (GetWindowRect(window, &now) && now.Same(area)))
        {
            return;
        }
        SetWindowPos(window, 0, area.Left, area.Top, area.Right - area.Left, area.Bottom - area.Top, NoZOrder | NoActivate | NoOwnerZOrder);
    }

    [LibraryImport("user32.dll")]
    private static partial nint MonitorFromWindow(nint window, uint flags);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetMonitorInfoW(nint monitor, MonitorInfo* info);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetWindowRect(nint window, Rect* rect);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetWindowPos(nint window, nint after, int x, int y, int width, int height, uint flags);
}
