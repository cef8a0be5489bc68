using System.Diagnostics;
using Raylib_cs;
using ToyPhone.Desktop.Native;

namespace ToyPhone.Desktop;

/// <summary>
/// Paces the window's frames: 60 a second while anything may move, 15 once the game is at rest,
/// 5 while the window is unfocused or minimised. Every wait watches the window's events and ends
/// at once when a button, a touch or a key goes down, the window changes focus or size: the frame
/// that sees the touch runs straight away, so a press is heard within a millisecond or two of
/// reaching the game instead of at the next frame. On X11 the wait is on the window's own X
/// connection and wakes when the X server sends anything; elsewhere it polls every few milliseconds.
/// </summary>
public sealed class FramePacer
{
    public const double FullRate = 60;
    public const double RestRate = 15;
    public const double BackgroundRate = 5;

    private static readonly double PollSeconds = double.TryParse(Environment.GetEnvironmentVariable("TOYPHONE_POLL"), System.Globalization.CultureInfo.InvariantCulture, out var p) ? p : 0.004;
    private const double FullRatePollSeconds = 0.002;
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    private long _lastStart = Stopwatch.GetTimestamp();
    private long _frameStart = Stopwatch.GetTimestamp();

    /// <summary>Waits until the X server sends something or the given stopwatch time; null where the window has no X connection.</summary>
    public X11EventWait? EventWait { get; set; }

    /// <summary>Seconds between the start of the last frame and this one.</summary>
    public double Elapsed { get; private set; } = 1 / FullRate;

    /// <summary>The pause between frames the last wait aimed at.</summary>
    public double Interval { get; private set; } = 1 / FullRate;

    /// <summary>Marks the start of a frame.</summary>
    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        Elapsed = Stopwatch.GetElapsedTime(_lastStart, _frameStart).TotalSeconds;
        _lastStart = _frameStart;
    }

    /// <summary>
    /// Takes the key presses and characters raylib has queued, keeping them for the next frame;
    /// true when any came. Raylib empties its queues at every poll, so a wait that polls must take
    /// them first: a key pressed and let go within one poll shows in no key state, only there.
    /// </summary>
    public Func<bool>? KeepQueuedKeys { get; set; }

    /// <summary>Seconds since <see cref="BeginFrame"/>: the frame's own work.</summary>
    public double WorkSeconds => Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;

    /// <summary>The frames a second the window should draw now.</summary>
    public static double RateFor(bool atRest, bool background) =>
        background ? BackgroundRate : atRest ? RestRate : FullRate;

    /// <summary>Waits until the next frame is due (<paramref name="rate"/> frames a second; 0: no wait).</summary>
    public void WaitForNextFrame(double rate)
    {
        if (rate <= 0)
        {
            Interval = 0;
            return;
        }
        Interval = 1 / rate;
        var due = _frameStart + (long)(Interval * Stopwatch.Frequency);
        var focused = Raylib.IsWindowFocused();
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        // A press that came with the last poll (the one at the end of the frame's drawing) starts
        // the next frame at once: waiting, or polling again, would push its sound a frame later.
        if (Woken(focused, width, height))
        {
            return;
        }
        // At full rate too the wait watches for input (polling a little more often where it
        // polls): a press then sounds within a millisecond or two instead of after the rest of the frame.
        var poll = rate >= FullRate ? FullRatePollSeconds : PollSeconds;
        while (Stopwatch.GetTimestamp() < due)
        {
            if (EventWait is { } events)
            {
                events.WaitUntil(due);
            }
            else
            {
                Sleep(Math.Min(due, Stopwatch.GetTimestamp() + (long)(poll * Stopwatch.Frequency)));
            }
            // The next frame reads the state of this poll, so nothing seen here is lost.
            Raylib.PollInputEvents();
            if (Woken(focused, width, height))
            {
                return;
            }
        }
    }

    private bool Woken(bool focused, int width, int height)
    {
        if (KeepQueuedKeys?.Invoke() == true)
        {
            return true;
        }
        // Only what changed in this poll wakes: a key held since before the wait does not.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.GetTouchPointCount() > 0
            || Raylib.IsWindowFocused() != focused || Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height
            || Raylib.WindowShouldClose())
        {
            return true;
        }
        foreach (var key in Keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                return true;
            }
        }
        return false;
    }

    private static void Sleep(long until)
    {
        var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until);
        if (left > TimeSpan.Zero)
        {
            Thread.Sleep(left);
        }
    }
}
