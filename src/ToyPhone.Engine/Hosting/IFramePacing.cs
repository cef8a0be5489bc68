using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.Hosting;

/// <summary>How long each frame lasts and when the next one starts: the system's time in the window, a fixed step headless.</summary>
public interface IFramePacing
{
    /// <summary>The seconds the frame that starts now advances the world by.</summary>
    double BeginFrame();

    /// <summary>After the frame was shown (<paramref name="drawn"/> is false when its picture was unchanged): waits until the next one is due.</summary>
    void EndFrame(World world, bool drawn);
}
