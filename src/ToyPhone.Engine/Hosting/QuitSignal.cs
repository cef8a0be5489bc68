using System.Runtime.InteropServices;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// Turns SIGTERM and SIGINT into a polite end: the signal only raises a flag, and the game's
/// own thread quits at its next frame, so the quitting steps run and the settings are saved as
/// at any other quit. A second signal ends the process at once, for a game that no longer runs
/// its frames.
/// </summary>
public sealed class QuitSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignal()
    {
    }

    /// <summary>True once a signal asked the game to end.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>Starts listening for SIGTERM and SIGINT; where a signal cannot be caught, it keeps its usual effect.</summary>
    public static QuitSignal Listen()
    {
        var signal = new QuitSignal();
        foreach (var kind in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                signal._registrations.Add(PosixSignalRegistration.Create(kind, signal.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
            }
        }
        return signal;
    }

    /// <summary>For tests: acts as if a signal had arrived.</summary>
    public void Raise() => Interlocked.Increment(ref _received);

    /// <summary>Lets the world's frames watch for the signal.</summary>
    public void Watch(World world) => world.Root.AddComponent<QuitOnSignal>().Signal = this;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal is the game's to answer; a second one ends the process as usual.
        context.Cancel = Interlocked.Increment(ref _received) == 1;
    }

    /// <summary>Quits on the game's own thread, at the start of the frames that follow the signal.</summary>
    private sealed class QuitOnSignal : Component
    {
        public QuitSignal? Signal;

        protected override void OnFrame()
        {
            if (Signal is { Requested: true } && !World.Application.QuitRequested)
            {
                World.Log.Info("Quitting: the system asked the game to end");
                World.Application.Quit();
            }
        }
    }
}
