using System.Collections.Concurrent;
using Raylib_cs;

namespace ToyPhone.Desktop;

/// <summary>
/// Decodes every picture of the assets on worker threads, started as early as the window run
/// begins, so that the renderer can upload them all before the first frame and no picture is
/// ever decoded in the middle of a frame (a first ring would stall on them).
///
/// Pictures are scaled down, with a proper filter, to the size the window can show them at:
/// the design canvas is 1080 x 1920 and a window of 540 x 960 shows it at half size, so a
/// picture kept whole there would hold four times the pixels anyone sees. When the window grows
/// past that, the renderer asks for a new set at the new scale and swaps it in when it is ready.
/// </summary>
public sealed class PicturePreload
{
    /// <summary>
    /// Scales are rounded up to this step, so that a small resize does not start a new set; fine
    /// enough that a full screen of 1280 x 1024 (0.53) keeps 0.5625, not 0.625 with a third more pixels.
    /// </summary>
    public const float ScaleStep = 0.0625f;

    private static readonly object Gate = new();
    private static PicturePreload? _started;

    private readonly Task<IReadOnlyList<(string Path, Image Image)>> _decoding;

    private PicturePreload(string assetsRoot, float scale)
    {
        NativeMemory.FewHeaps();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Scale = scale;
        _decoding = Task.Run(() => Decode(assetsRoot, scale));
    }

    /// <summary>The scale the pictures are decoded at (1: their own size).</summary>
    public float Scale { get; }

    public bool IsDone => _decoding.IsCompleted;

    /// <summary>The scale to decode at for a window that shows the canvas at <paramref name="canvasScale"/>.</summary>
    public static float ScaleFor(float canvasScale) => Math.Clamp(MathF.Ceiling(canvasScale / ScaleStep - 1e-4f) * ScaleStep, ScaleStep, 1f);

    /// <summary>Starts decoding the pictures under <paramref name="assetsRoot"/> for the game's first window, once a run.</summary>
    public static PicturePreload Start(string assetsRoot) => Start(assetsRoot, Letterbox.Fit(RaylibHost.WindowWidth, RaylibHost.WindowHeight).Scale);

    /// <summary>The set started for the first window, or one started now for a canvas shown at <paramref name="canvasScale"/>.</summary>
    public static PicturePreload Start(string assetsRoot, float canvasScale)
    {
        lock (Gate)
        {
            return _started ??= new PicturePreload(assetsRoot, ScaleFor(canvasScale));
        }
    }

    /// <summary>Starts decoding a fresh set at another scale, on worker threads.</summary>
    public static PicturePreload StartAt(string assetsRoot, float scale) => new(assetsRoot, scale);

    /// <summary>Takes the decoded pictures (waiting for them); the caller uploads and frees them.</summary>
    public IReadOnlyList<(string Path, Image Image)> Take()
    {
        lock (Gate)
        {
            if (_started == this)
            {
                _started = null;
            }
        }
        return _decoding.GetAwaiter().GetResult();
    }

    private static IReadOnlyList<(string, Image)> Decode(string assetsRoot, float scale)
    {
        var folder = Path.Combine(assetsRoot, "pictures");
        if (!Directory.Exists(folder))
        {
            return Array.Empty<(string, Image)>();
        }
        var files = Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories);
        var decoded = new ConcurrentBag<(string, Image)>();
        // Raylib's image loading and resizing touch no graphics state, so they run on any thread.
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, file =>
        {
            var image = Raylib.LoadImage(file);
            if (!Raylib.IsImageValid(image))
            {
                return;
            }
            if (scale < 1f)
            {
                var width = Math.Max(1, (int)MathF.Ceiling(image.Width * scale));
                var height = Math.Max(1, (int)MathF.Ceiling(image.Height * scale));
                if (width < image.Width || height < image.Height)
                {
                    Raylib.ImageResize(ref image, width, height);
                }
            }
            decoded.Add((Path.GetFullPath(file), image));
        });
        return decoded.ToArray();
    }
}
