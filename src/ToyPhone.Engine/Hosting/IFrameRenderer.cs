using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Hosting;

/// <summary>Shows the frame's render list: the window's drawing, or a test's record of what would be drawn.</summary>
public interface IFrameRenderer
{
    /// <summary>Shows the list; false when the picture on screen already was this one and nothing was drawn.</summary>
    bool Draw(RenderList list, World world);

    /// <summary>Saves the picture of the next frame drawn as a PNG file; false where there is no picture to save.</summary>
    bool SaveNextFrame(string path);
}
