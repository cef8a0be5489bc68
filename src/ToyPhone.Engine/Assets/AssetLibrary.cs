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
            var info = ImageInfo.FromStream(stream) ?? throw new AssetException($"picture \"{relativePath}\" is not a picture file ({full})");
            var sprite = new Sprite(relativePath, full, info.Width, info.Height);
            _sprites[relativePath] = sprite;
            return sprite;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"picture \"{relativePath}\" {Reason(e, full)}", e);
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
            using var reader = new VorbisReader(full);
            var clip = new AudioClip(relativePath, full, reader.TotalTime.TotalSeconds);
            _clips[relativePath] = clip;
            return clip;
        }
        catch (Exception e) when (e is not AssetException)
        {
            throw new AssetException(e is IOException or UnauthorizedAccessException
                ? $"sound \"{relativePath}\" {Reason(e, full)}"
                : $"sound \"{relativePath}\" is not an Ogg Vorbis sound ({full})", e);
        }
    }

    /// <summary>Why a file could not be opened, in the words of someone who would fix it.</summary>
    private static string Reason(Exception e, string full) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"is missing (looked for {full})",
        UnauthorizedAccessException when Directory.Exists(full) => $"is a folder, not a file ({full})",
        _ => $"cannot be read ({full}: {e.Message.TrimEnd('.')})",
    };

    /// <summary>A clip of a given length that exists only in memory, for tests.</summary>
    public AudioClip MakeClip(string name, double length)
    {
        var clip = new AudioClip(name, "", length);
        _clips[name] = clip;
        return clip;
    }
}
