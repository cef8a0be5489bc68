using ToyPhone.Engine.Audio;

namespace ToyPhone.Engine.Hosting;

/// <summary>
/// The parts of a host that a frame passes through besides the world: its input, its pacing,
/// its sound device and its drawing. The defaults are a headless run's: no input of its own,
/// fixed frames of 1/60 s, no sound and no picture.
/// </summary>
public sealed class HostParts
{
    public const double HeadlessFrameSeconds = 1.0 / 60;

    public IHostInput? Input { get; init; }
    public IFramePacing Pacing { get; init; } = new FixedFramePacing(HeadlessFrameSeconds);
    public ISoundDevice Sound { get; init; } = new SilentSoundDevice();

    /// <summary>Null: the frame builds no render list at all.</summary>
    public IFrameRenderer? Renderer { get; init; }
}
