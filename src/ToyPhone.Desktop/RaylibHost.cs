using Raylib_cs;
using ToyPhone.Desktop.Audio;
using ToyPhone.Desktop.Grab;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;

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

    private readonly CommandLine _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private readonly IInputGrab _grab;
    private readonly WindowInput _input;
    private readonly WindowPacing _pacing;
    private readonly WindowScreen _screen;

    /// <summary>How long the window waits for the rehearsal before its first frame; past that, it goes on alone.</summary>
    private static readonly TimeSpan RehearsalWait = TimeSpan.FromMilliseconds(400);

    /// <summary>A second start's requests to bring the window to the front; null when nobody can ask.</summary>
    public FrontRequests? FrontRequests
    {
        get => _input.FrontRequests;
        set => _input.FrontRequests = value;
    }

    /// <summary>The window as the desktop portal names a dialog's parent ("x11:" and the X window in hex); empty when it has no such name.</summary>
    public string ParentWindow { get; }

    /// <summary>A measuring tool's view of the frames; null in the game.</summary>
    public IFrameProbe? Probe
    {
        get => _pacing.Probe;
        set => _input.Probe = _pacing.Probe = value;
    }

    /// <param name="holdScreen">The game holds the screen from the start (the toddler lock): the
    /// window is full screen before the first frame, and the pictures are made for that size.</param>
    /// <param name="rehearsal">The first-use rehearsal started with the run: its garbage goes
    /// with start-up's, once the window is up, if it ends in time.</param>
    public RaylibHost(CommandLine options, EngineLog log, string assetsRoot, bool holdScreen = false, FirstUseRehearsal? rehearsal = null)
    {
        _options = options;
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
        }
        if (!PointerPressCapture.Install(glfw))
        {
            // On Windows the presses come from the window procedure, which GLFW has nothing to do with.
            log.Warning(OperatingSystem.IsWindows()
                ? "Clicks shorter than a frame may be missed: the window's messages cannot be reached (raylib's window procedure was not replaced)"
                : $"Clicks shorter than a frame may be missed: GLFW cannot be reached ({why})");
        }
        _grab = InputGrabs.ForThisSystem(glfw, log.Warning);
        ParentWindow = glfw is { X11Window: not 0 and var window } ? $"x11:{window:x}" : "";
        _input = new WindowInput(_grab, log);
        _pacing = new WindowPacing(options.Frames ?? int.MaxValue);
        _pacing.Pacer.KeepQueuedKeys = _input.KeepQueuedKeys;
        _pacing.Pacer.EventWait = X11EventWait.For(glfw);
        // A window just made full screen still reports its old size until the next events come:
        // the pictures are made for the monitor it is about to fill.
        var monitor = Raylib.GetCurrentMonitor();
        var fills = (options.Fullscreen || holdScreen) && Raylib.GetMonitorWidth(monitor) > 0 && Raylib.GetMonitorHeight(monitor) > 0;
        _renderer = new RaylibRenderer(log, assetsRoot,
            fills ? Raylib.GetMonitorWidth(monitor) : Raylib.GetScreenWidth(),
            fills ? Raylib.GetMonitorHeight(monitor) : Raylib.GetScreenHeight());
        _screen = new WindowScreen(_renderer, _pacing.Pacer, screenHeld: holdScreen && !options.Fullscreen, options.Screenshot, options.Frames ?? int.MaxValue);
        _audio = RaylibAudio.Open(log);
        if (_audio != null)
        {
            MixedOutput.Attach();
        }
        // After the pictures and the clips: both leave decoding buffers behind.
        rehearsal?.Wait(RehearsalWait);
        rehearsal?.Report(log);
        NativeMemory.ReleaseStartupMemory();
    }

    /// <summary>
    /// Runs the game's frames (<see cref="GameHost.Frame"/>) through the window's input, pacing,
    /// sound card and drawing until the window is closed, the game quits, or --frames are done.
    /// </summary>
    public void Run(GameHost game)
    {
        Start(game);
        game.Run(_options.Frames ?? int.MaxValue);
        End(game);
    }

    /// <summary>
    /// Hands the game the window's parts, from which on every <see cref="GameHost.Frame"/> is a
    /// frame of the window. <paramref name="scripted"/>: a script plays the game, and the window's
    /// own pointer, keys and focus are left out (its close button still asks the game).
    /// </summary>
    public void Start(GameHost game, bool scripted = false)
    {
        _input.Scripted = scripted;
        _pacing.Scripted = scripted;
        _renderer.Assets = game.World.Assets;
        game.Attach(new HostParts
        {
            Input = _input,
            Pacing = _pacing,
            Sound = _audio ?? (ISoundDevice)new SilentSoundDevice(),
            Renderer = _screen,
        });
        _screen.HoldScreen(game.World.Application);
    }

    /// <summary>Saves the picture of the next frame drawn as a PNG file.</summary>
    public bool SaveNextFrame(string path) => _screen.SaveNextFrame(path);

    /// <summary>Lets go of the keyboard and ends the game (the quitting steps, a last save).</summary>
    public void End(GameHost game)
    {
        _input.Release();
        _pacing.Report();
        game.Quit();
    }

    public void Dispose()
    {
        _input.Release();
        _grab.Dispose();
        PointerPressCapture.Uninstall();
        MixedOutput.Detach();
        _audio?.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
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
}
