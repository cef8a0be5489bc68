using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ToyPhone.Desktop.Native;

/// <summary>
/// Waits on the window's X connection: returns as soon as the X server sends anything (a press,
/// a motion, a focus change, a close request) or when the time is up. The frame pacer waits here
/// instead of sleeping in slices, so a press ends the wait the moment it reaches the game, and
/// a still window does not wake hundreds of times a second to look.
/// </summary>
public sealed unsafe partial class X11EventWait
{
    private const short PollIn = 0x1;
    private const int QueuedAlready = 0;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    private readonly nint _display;
    private readonly int _fd;

    private X11EventWait(nint display, int fd)
    {
        _display = display;
        _fd = fd;
    }

    /// <summary>The wait on GLFW's own X connection, or null where there is none.</summary>
    public static X11EventWait? For(LinkedGlfw? glfw)
    {
        if (glfw == null || glfw.X11Display == 0)
        {
            return null;
        }
        var fd = XConnectionNumber(glfw.X11Display);
        return fd < 0 ? null : new X11EventWait(glfw.X11Display, fd);
    }

    /// <summary>Waits until the X server has sent something or the stopwatch reaches <paramref name="until"/>.</summary>
    public void WaitUntil(long until)
    {
        // Events Xlib has read already are in its queue, not on the connection.
        if (XEventsQueued(_display, QueuedAlready) > 0)
        {
            return;
        }
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until);
        if (left <= TimeSpan.Zero)
        {
            return;
        }
        var fds = new PollFd { Fd = _fd, Events = PollIn };
        var timeout = new TimeSpec { Seconds = (nint)(left.Ticks / TimeSpan.TicksPerSecond), Nanoseconds = (nint)(left.Ticks % TimeSpan.TicksPerSecond * 100) };
        // An interrupted wait (EINTR) just ends early: the pacer looks and waits again.
        _ = PPoll(&fds, 1, &timeout, null);
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XEventsQueued(nint display, int mode);

    [LibraryImport("libc", EntryPoint = "ppoll")]
    private static partial int PPoll(PollFd* fds, nuint count, TimeSpec* timeout, void* signalMask);
}
