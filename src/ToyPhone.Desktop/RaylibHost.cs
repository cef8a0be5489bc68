using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using ToyPhone.Desktop.Audio;
using ToyPhone.Desktop.Grab;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Desktop;

/// <summary>
/// The window: opens it, runs the frame loop, and closes it when the game quits. A close request
/// (the close button, Alt+F4, the window manager) goes to the game, which decides. While the game
/// holds the screen the window is full screen and F11 does nothing; while it grabs input the
/// system's shortcuts are kept from the desktop as far as <see cref="IInputGrab"/> can.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const int WindowWidth = 540;
    public const int WindowHeight = 960;
    public const string Title = "Toy Phone";

    /// <summary>A longer frame (a stall, a dragged window) counts as this long, so that timers do not jump.</summary>
    private const float MaxFrameSeconds = 0.1f;

    /// <summary>A slowed frame counts in full, a little late as it may be; only a stall beyond it is cut.</summary>
    private const float SlowFrameAllowance = 1.5f;

    private readonly CommandLine _options;
    private readonly EngineLog _log;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private readonly AudioMirror? _mirror;
    private readonly RaylibInput _input = new();
    private readonly RenderList _renderList = new();
    private readonly IInputGrab _grab;
    private bool _grabHeld;
    private bool _toldNoGrab;

    private readonly FramePacer _pacer = new();
    private const double RedrawAtLeastEverySeconds = 1;
    private long _lastShown;

    /// <summary>How long the window waits for the rehearsal before its first frame; past that, it goes on alone.</summary>
    private static readonly TimeSpan RehearsalWait = TimeSpan.FromMilliseconds(400);

    /// <summary>A second start's requests to bring the window to the front; null when nobody can ask.</summary>
    public FrontRequests? FrontRequests { get; set; }

    /// <summary>A measuring tool's view of the frames; null in the game.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <param name="holdScreen">The game holds the screen from the start (the toddler lock): the
    /// window is full screen before the first frame, and the pictures are made for that size.</param>
    /// <param name="rehearsal">The first-use rehearsal started with the run: its garbage goes
    /// with start-up's, once the window is up, if it ends in time.</param>
    public RaylibHost(CommandLine options, EngineLog log, string assetsRoot, bool holdScreen = false, FirstUseRehearsal? rehearsal = null)
    {
        _options = options;
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var glfw = LinkedGlfw.Find(out var why);
        // Raylib's InitWindow does not stop when GLFW cannot start (no X server, DISPLAY unset or
        // naming a server that is gone): it goes on to set up OpenGL through functions it never
        // loaded, and the process dies of a segmentation fault. Started here first, a GLFW that
        // cannot start ends the run with a message; raylib's own start then finds it done.
        if (glfw != null && !glfw.TryInit(out var noDisplay))
        {
            throw new InvalidOperationException("the window could not be opened: " + noDisplay);
        }
        Raylib.InitWindow(WindowWidth, WindowHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened");
        }
        FitToMonitor();
        Raylib.SetWindowMinSize(WindowWidth / 4, WindowHeight / 4);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key; the game quits itself
        // The frames are paced here (FramePacer), not by Raylib, so that a resting or unfocused
        // game can draw fewer of them and still wake at once.
        Raylib.SetTargetFPS(0);
        SetIcon(Path.Combine(assetsRoot, "pictures", "ui", "icon.png"));
        if (options.Fullscreen || holdScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _screenHeld = holdScreen && !options.Fullscreen;
        }
        if (!PointerPressCapture.Install(glfw))
        {
            log.Warning($"Clicks shorter than a frame may be missed: GLFW cannot be reached ({why})");
        }
        _grab = InputGrabs.ForThisSystem(glfw, log.Warning);
        _input.Grab = _grab;
        _pacer.KeepQueuedKeys = _input.KeepQueuedKeys;
        _pacer.EventWait = X11EventWait.For(glfw);
        // A window just made full screen still reports its old size until the next events come:
        // the pictures are made for the monitor it is about to fill.
        var monitor = Raylib.GetCurrentMonitor();
        var fills = (options.Fullscreen || holdScreen) && Raylib.GetMonitorWidth(monitor) > 0 && Raylib.GetMonitorHeight(monitor) > 0;
        _renderer = new RaylibRenderer(log, assetsRoot,
            fills ? Raylib.GetMonitorWidth(monitor) : Raylib.GetScreenWidth(),
            fills ? Raylib.GetMonitorHeight(monitor) : Raylib.GetScreenHeight());
        _audio = RaylibAudio.Open(log);
        _mirror = _audio == null ? null : new AudioMirror(_audio);
        if (_audio != null)
        {
            MixedOutput.Attach();
        }
        // After the pictures and the clips: both leave decoding buffers behind.
        rehearsal?.Wait(RehearsalWait);
        rehearsal?.Report(log);
        NativeMemory.ReleaseStartupMemory();
    }

    /// <summary>Runs frames until the window is closed, the game quits, or --frames are done.</summary>
    public void Run(GameHost game)
    {
        var world = game.World;
        _renderer.Glyphs = world.Assets.Glyphs;
        var frames = _options.Frames ?? int.MaxValue;
        var allocations = new AllocationMeter(frames);
        var app = world.Application;
        HoldScreen(app);
        for (var frame = 1; frame <= frames && !app.QuitRequested; frame++)
        {
            _pacer.BeginFrame();
            allocations.Frame(frame);
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The grown-ups' panels lay themselves out for the window's shape.
            world.Screen = new ScreenShape(Math.Max(Raylib.GetScreenWidth(), 1), Math.Max(Raylib.GetScreenHeight(), 1));
            _input.Poll(world, box);
            if (!app.HoldsScreen && world.Input.KeyDown(Key.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            if (FrontRequests?.Take() == true)
            {
                ComeToFront();
            }
            // Raylib's flag is up for the one frame after the request (it lowers GLFW's own at
            // every poll), so the window stays open unless the game quits.
            if (Raylib.WindowShouldClose())
            {
                app.RequestClose();
            }
            Probe?.BeforeFrame(world);
            var longest = Math.Max(MaxFrameSeconds, _pacer.Interval * SlowFrameAllowance);
            game.Frame(Math.Min(_pacer.Elapsed, longest));
            _input.AfterFrame(world);
            HoldScreen(app);
            UpdateGrab(app.GrabsInput && !app.QuitRequested);
            app.KeyboardHold = InputGrabs.HoldOf(_grab, app.GrabsInput && !app.QuitRequested);
            _mirror?.Mirror(world.Audio);
            MixedOutput.SetGain(world.Audio.MasterGain);
            _renderList.Build(world);

            var screenshot = _options.Screenshot != null && (frame == frames || app.QuitRequested);
            var drawn = screenshot || !SkipUnchangedFrame(box);
            if (!drawn)
            {
                // Nothing to show that is not on screen already; the events still need reading.
                Raylib.PollInputEvents();
            }
            else
            {
                Raylib.BeginDrawing();
                _renderer.Draw(_renderList, box);
                if (screenshot)
                {
                    _renderer.SaveScreenshot(_options.Screenshot!);
                }
                Raylib.EndDrawing();
                _lastShown = Stopwatch.GetTimestamp();
            }
            Probe?.AfterFrame(world, _pacer.WorkSeconds, drawn);
            var background = Probe?.Unfocused == true || !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
            _pacer.WaitForNextFrame(Probe?.Uncapped == true ? 0 : FramePacer.RateFor(world.Application.AtRest, background));
        }
        UpdateGrab(false);
        allocations.Report();
        game.Quit();
    }

    /// <summary>
    /// While the frames are slowed (at rest, unfocused), a frame whose picture would be the one
    /// on screen is not drawn at all: no copy, no swap. Once a second it is drawn anyway, in
    /// case the desktop covered and uncovered the window.
    /// </summary>
    private bool SkipUnchangedFrame(Letterbox box) =>
        _pacer.Interval > 1 / FramePacer.FullRate + 1e-6
        && Stopwatch.GetElapsedTime(_lastShown).TotalSeconds < RedrawAtLeastEverySeconds
        && _renderer.WouldRedrawTheSame(_renderList, box);

    public void Dispose()
    {
        UpdateGrab(false);
        _grab.Dispose();
        PointerPressCapture.Uninstall();
        _mirror?.Clear();
        MixedOutput.Detach();
        _audio?.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>Full screen (borderless, on the window's monitor) whenever the game holds the screen.</summary>
    /// <summary>
    /// Full screen while the game holds the screen; when a grown-up turns the lock off, the
    /// window the lock made full screen becomes a window again.
    /// </summary>
    private void HoldScreen(ToyPhone.Engine.App.Application app)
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

    private bool _screenHeld;

    /// <summary>Grabs, retries or releases the input, and logs when the grab starts and ends holding.</summary>
    private void UpdateGrab(bool wanted)
    {
        _grab.Update(wanted);
        // The lock is on but the desktop's shortcuts are not kept: a grown-up should not trust it.
        if (wanted && !_toldNoGrab && _grab is NoInputGrab)
        {
            _toldNoGrab = true;
            _log.Warning($"Input not grabbed: {_grab.Description}");
        }
        if (_grab.Holds != _grabHeld)
        {
            _grabHeld = _grab.Holds;
            _log.Info(_grabHeld ? $"Input grabbed ({_grab.Description})" : "Input grab released");
            if (_grabHeld && InputGrabs.OnWayland && !_toldNoGrab)
            {
                _toldNoGrab = true;
                _log.Warning("Input grabbed through XWayland: the Wayland desktop decides whether its own shortcuts (Super, Alt+Tab) reach the game");
            }
        }
    }

    /// <summary>Shrinks the window, keeping its shape, when the screen is too small for it.</summary>
    private static void FitToMonitor()
    {
        var monitorHeight = Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
        var room = monitorHeight - 64;
        if (monitorHeight > 0 && room < WindowHeight)
        {
            Raylib.SetWindowSize(room * WindowWidth / WindowHeight, room);
        }
    }

    private static void SetIcon(string path)
    {
        if (!File.Exists(path))
        {
            return;
        }
        var icon = Raylib.LoadImage(path);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>Shows the window again if it was minimised, raises it and gives it the keyboard.</summary>
    private void ComeToFront()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        Raylib.SetWindowFocused();
        _log.Info("Toy Phone: brought to the front for a second start");
    }

    /// <summary>
    /// With --frames, counts the bytes the main thread allocates from the middle of the run to
    /// the start of the last frame (which may save a screenshot), when the scene is steady, and
    /// reports them on standard error in a debug build (a released game says nothing a family
    /// has no use for).
    /// </summary>
    private sealed class AllocationMeter
    {
        private readonly int _from;
        private readonly int _to;
        private long _start;
        private long? _bytes;

        public AllocationMeter(int frames)
        {
            _to = frames;
            _from = frames == int.MaxValue ? int.MaxValue : frames / 2 + 1;
        }

        public void Frame(int frame)
        {
            if (frame == _from)
            {
                _start = GC.GetAllocatedBytesForCurrentThread();
            }
            if (frame == _to && frame > _from)
            {
                _bytes = GC.GetAllocatedBytesForCurrentThread() - _start;
            }
        }

        [System.Diagnostics.Conditional("DEBUG")]
        public void Report()
        {
            if (_bytes is { } bytes)
            {
                Console.Error.WriteLine($"toyphone: {bytes} bytes allocated over {_to - _from} steady frames ({_from} to {_to - 1})");
            }
        }
    }
}
