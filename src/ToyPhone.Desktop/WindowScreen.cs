using System.Diagnostics;
using Raylib_cs;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Desktop;

/// <summary>
/// The window's side of the frame's picture: full screen while the game holds the screen, the
/// render list drawn in the window's letterbox (<see cref="RaylibRenderer"/>), or not drawn at all
/// while the frames are slowed and the picture would be the one on screen, and screenshots.
/// </summary>
public sealed class WindowScreen : IFrameRenderer
{
    private const double RedrawAtLeastEverySeconds = 1;

    private readonly RaylibRenderer _renderer;
    private readonly FramePacer _pacer;
    private readonly string? _screenshotAtEnd;
    private readonly int _frames;
    private string? _screenshotNext;
    private bool _screenHeld;
    private long _lastShown;
    private int _frame;

    /// <param name="screenHeld">The window was made full screen because the game holds the screen, and becomes a window again when it lets go.</param>
    /// <param name="screenshotAtEnd">Saved from the last of <paramref name="frames"/> frames, or the one in which the game quits (--screenshot).</param>
    public WindowScreen(RaylibRenderer renderer, FramePacer pacer, bool screenHeld, string? screenshotAtEnd, int frames)
    {
        _renderer = renderer;
        _pacer = pacer;
        _screenHeld = screenHeld;
        _screenshotAtEnd = screenshotAtEnd;
        _frames = frames;
    }

    public bool SaveNextFrame(string path)
    {
        _screenshotNext = path;
        return true;
    }

    public bool Draw(RenderList list, World world)
    {
        _frame++;
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        HoldScreen(world.Application);
        var screenshot = _screenshotNext ?? (_screenshotAtEnd != null && (_frame == _frames || world.Application.QuitRequested) ? _screenshotAtEnd : null);
        if (screenshot == null && SkipUnchangedFrame(list, box))
        {
            // Nothing to show that is not on screen already; the events still need reading.
            Raylib.PollInputEvents();
            return false;
        }
        Raylib.BeginDrawing();
        _renderer.Draw(list, box);
        if (screenshot != null)
        {
            _renderer.SaveScreenshot(screenshot);
            _screenshotNext = null;
        }
        Raylib.EndDrawing();
        _lastShown = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>
    /// While the frames are slowed (at rest, unfocused), a frame whose picture would be the one
    /// on screen is not drawn at all: no copy, no swap. Once a second it is drawn anyway, in
    /// case the desktop covered and uncovered the window.
    /// </summary>
    private bool SkipUnchangedFrame(RenderList list, Letterbox box) =>
        _pacer.Interval > 1 / FramePacer.FullRate + 1e-6
        && Stopwatch.GetElapsedTime(_lastShown).TotalSeconds < RedrawAtLeastEverySeconds
        && _renderer.WouldRedrawTheSame(list, box);

    /// <summary>
    /// Full screen (borderless, on the window's monitor) while the game holds the screen; when a
    /// grown-up turns the lock off, the window the lock made full screen becomes a window again.
    /// </summary>
    public void HoldScreen(ToyPhone.Engine.App.Application app)
    {
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (app.HoldsScreen && !borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            _screenHeld = true;
        }
        else if (app.HoldsScreen && OperatingSystem.IsWindows())
        {
            WindowsMonitor.CoverWithRaylibWindow();
        }
        else if (!app.HoldsScreen && _screenHeld)
        {
            _screenHeld = false;
            if (borderless)
            {
                Raylib.ToggleBorderlessWindowed();
            }
        }
    }
}
