using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Hosting;

/// <summary>Frames of a fixed length, one after the other with no wait: virtual time, as fast as the machine allows.</summary>
public sealed class FixedFramePacing(double seconds) : IFramePacing
{
    public double BeginFrame() => seconds;

    public void EndFrame(World world, bool drawn) { }
}
