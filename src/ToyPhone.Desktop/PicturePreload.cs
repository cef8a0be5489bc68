using System.Collections.Concurrent;
using Raylib_cs;

namespace ToyPhone.Desktop;

/// <summary>
/// Decodes every picture of the assets on worker threads, started as early as the window run
/// begins, so that the renderer can upload them all before the first frame and no picture is
/// ever decoded in the middle of a frame (the first ring of a call used to stall on them).
/// </summary>
public sealed class PicturePreload
{
    private static readonly object Gate = new();
    private static PicturePreload? _started;

    private readonly Task<IReadOnlyList<(string Path, Image Image)>> _decoding;

    private PicturePreload(string assetsRoot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _decoding = Task.Run(() => Decode(assetsRoot));
    }

    /// <summary>Starts decoding the pictures under <paramref name="assetsRoot"/>, once a run.</summary>
    public static PicturePreload Start(string assetsRoot)
    {
        lock (Gate)
        {
            return _started ??= new PicturePreload(assetsRoot);
        }
    }

    /// <summary>Takes the decoded pictures (waiting for them); the caller uploads and frees them.</summary>
    public IReadOnlyList<(string Path, Image Image)> Take()
    {
        lock (Gate)
        {
            _started = null;
        }
        return _decoding.GetAwaiter().GetResult();
    }

    private static IReadOnlyList<(string, Image)> Decode(string assetsRoot)
    {
        var folder = Path.Combine(assetsRoot, "pictures");
        if (!Directory.Exists(folder))
        {
            return Array.Empty<(string, Image)>();
        }
        var files = Directory.GetFiles(folder, "*.png", SearchOption.AllDirectories);
        var decoded = new ConcurrentBag<(string, Image)>();
        // Raylib's image loading touches no graphics state, so it runs on any thread.
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, file =>
        {
            var image = Raylib.LoadImage(file);
            if (Raylib.IsImageValid(image))
            {
                decoded.Add((Path.GetFullPath(file), image));
            }
        });
        return decoded.ToArray();
    }
}
