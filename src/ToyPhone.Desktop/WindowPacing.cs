using Raylib_cs;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;

namespace ToyPhone.Desktop;

/// <summary>
/// The window's frames on the system's time: each frame advances the world by the time since the
/// last one (a stall counts as a short frame), and the wait after it follows <see cref="FramePacer"/>'s
/// rates for a game in play, at rest or in the background.
/// </summary>
public sealed class WindowPacing : IFramePacing
{
    /// <summary>A longer frame (a stall, a dragged window) counts as this long, so that timers do not jump.</summary>
    private const float MaxFrameSeconds = 0.1f;

    /// <summary>A slowed frame counts in full, a little late as it may be; only a stall beyond it is cut.</summary>
    private const float SlowFrameAllowance = 1.5f;

    private readonly AllocationMeter _allocations;
    private int _frame;

    /// <param name="frames">The frames the run will last (--frames), for the allocation count; int.MaxValue for no end.</param>
    public WindowPacing(int frames)
    {
        _allocations = new AllocationMeter(frames);
    }

    public FramePacer Pacer { get; } = new();

    /// <summary>A measuring tool's view of the frames; null in the game.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>A script plays the game: the window counts as focused whatever the desktop says, so that its frames keep their rate.</summary>
    public bool Scripted { get; set; }

    public double BeginFrame()
    {
        Pacer.BeginFrame();
        _allocations.Frame(++_frame);
        var longest = Math.Max(MaxFrameSeconds, Pacer.Interval * SlowFrameAllowance);
        return Math.Min(Pacer.Elapsed, longest);
    }

    public void EndFrame(World world, bool drawn)
    {
        Probe?.AfterFrame(world, Pacer.WorkSeconds, drawn);
        var background = Probe?.Unfocused == true || (!Scripted && (!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()));
        Pacer.WaitForNextFrame(Probe?.Uncapped == true ? 0 : FramePacer.RateFor(world.Application.AtRest, background));
    }

    /// <summary>Reports the allocations counted over the run's steady frames.</summary>
    public void Report() => _allocations.Report();
}
