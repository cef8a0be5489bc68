using Raylib_cs;
using ToyPhone.Desktop.Grab;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// The window's side of the frame's input: the mouse, keys and focus (<see cref="RaylibInput"/>),
/// F11, a second start's request to come to the front and the close button before the frame;
/// after it, the keyboard grab follows the game's wish, and the game learns whether it holds.
/// </summary>
public sealed class WindowInput : IHostInput
{
    private readonly RaylibInput _input = new();
    private readonly IInputGrab _grab;
    private readonly EngineLog _log;
    private bool _grabHeld;
    private bool _toldNoGrab;

    public WindowInput(IInputGrab grab, EngineLog log)
    {
        _grab = grab;
        _log = log;
        _input.Grab = grab;
    }

    /// <summary>A second start's requests to bring the window to the front; null when nobody can ask.</summary>
    public FrontRequests? FrontRequests { get; set; }

    /// <summary>A measuring tool's view of the frames; null in the game.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>A script plays the game: the window's pointer, keys, focus and dropped files are not read.</summary>
    public bool Scripted { get; set; }

    /// <inheritdoc cref="RaylibInput.KeepQueuedKeys"/>
    public bool KeepQueuedKeys() => _input.KeepQueuedKeys();

    public void BeforeFrame(World world)
    {
        var app = world.Application;
        // The grown-ups' panels lay themselves out for the window's shape.
        world.Screen = new ScreenShape(Math.Max(Raylib.GetScreenWidth(), 1), Math.Max(Raylib.GetScreenHeight(), 1));
        if (!Scripted)
        {
            _input.Poll(world, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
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
    }

    public void AfterFrame(World world)
    {
        var app = world.Application;
        _input.AfterFrame(world);
        var wanted = app.GrabsInput && !app.QuitRequested && !app.ChoosingFiles;
        UpdateGrab(wanted);
        app.KeyboardHold = InputGrabs.HoldOf(_grab, wanted);
    }

    /// <summary>Lets go of the keyboard (the game has ended).</summary>
    public void Release() => UpdateGrab(false);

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
}
