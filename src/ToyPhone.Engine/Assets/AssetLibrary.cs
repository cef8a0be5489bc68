using NVorbis;
using StbImageSharp;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Engine.Assets;

/// <summary>A picture, sound or data file that is missing or cannot be read.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Loads pictures and sounds from the assets folder, once each. Only their headers are read here:
/// a picture's size and a clip's length, which headless runs need as much as the window does.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    public AssetLibrary(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Finds the assets folder: next to the program, or in a folder above it (a source checkout).</summary>
    public static string Locate(string? explicitRoot = null)
    {
        if (!string.IsNullOrEmpty(explicitRoot))
        {
            return explicitRoot;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "data")))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public string FullPath(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new AssetException($"asset path \"{relativePath}\" leaves the assets folder");
        }
        return full;
    }

    public bool Exists(string relativePath)
    {
        try
        {
            return File.Exists(FullPath(relativePath));
        }
        catch (AssetException)
        {
            return false;
        }
    }

    public Sprite LoadSprite(string relativePath)
    {
        if (_sprites.TryGetValue(relativePath, out var cached))
        {
            return cached;
        }
        var full = FullPath(relativePath);
        try
        {
            using var stream = File.OpenRead(full);
            var info = ImageInfo.FromStream(stream) ?? throw new AssetException($"{relativePath}: not a picture");
            var sprite = new Sprite(relativePath, full, info.Width, info.Height);
            _sprites[relativePath] = sprite;
            return sprite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"picture \"{relativePath}\" cannot be read: {e.Message}", e);
        }
    }

    public AudioClip LoadClip(string relativePath)
    {
        if (_clips.TryGetValue(relativePath, out var cached))
        {
            return cached;
        }
        var full = FullPath(relativePath);
        try
        {
            // The pages give the same length as the decoder, a hundred times faster; the decoder
            // reads what the pages cannot (and reports what is wrong with the file).
            var length = OggLength.Read(full);
            if (length == null)
            {
                using var reader = new VorbisReader(full);
                length = reader.TotalTime.TotalSeconds;
            }
            var clip = new AudioClip(relativePath, full, length.Value);
            _clips[relativePath] = clip;
            return clip;
        }
        catch (Exception e) when (e is not AssetException)
        {
            throw new AssetException($"sound \"{relativePath}\" cannot be read: {e.Message}", e);
        }
    }

    /// <summary>A clip of a given length that exists only in memory, for tests.</summary>
    public AudioClip MakeClip(string name, double length)
    {
        var clip = new AudioClip(name, "", length);
        _clips[name] = clip;
        return clip;
    }
}
