using NVorbis;
using StbImageSharp;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Text;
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

    private (FontMetrics Font, string? Problem)? _font;
    private string? _fontLanguage;

    /// <summary>
    /// The fonts the window draws with, in the order of the language in use (see
    /// <see cref="FontMetrics.Files"/>), read when a text is first laid out. A label laid out
    /// with another stack lays itself out again.
    /// </summary>
    public FontMetrics Font => (_font ??= FontMetrics.Of(Root, _fontLanguage)).Font;

    /// <summary>The language whose fonts come first after the game's own: its Han characters drawn as it writes them.</summary>
    public string? FontLanguage => _fontLanguage;

    /// <summary>
    /// True while the language in use is written right to left: a text holding a right-to-left
    /// letter then reads from the right even when it begins with a Latin name ("Toy Phone ...").
    /// </summary>
    public bool RightToLeft { get; private set; }

    /// <summary>
    /// Takes the fonts and the direction of the language in use. The stack changes with it, so
    /// every label lays itself out again.
    /// </summary>
    public void UseLanguage(string code, bool rightToLeft)
    {
        if (code != _fontLanguage || rightToLeft != RightToLeft)
        {
            _fontLanguage = code;
            RightToLeft = rightToLeft;
            _font = null;
        }
    }

    /// <summary>The characters the texts shown or to be shown hold, whose glyphs the window loads.</summary>
    public GlyphSet Glyphs { get; } = new();

    /// <summary>Why the font's metrics are a stand-in, or null when they are the font's own.</summary>
    public string? FontProblem => (_font ??= FontMetrics.Of(Root, _fontLanguage)).Problem;

    /// <summary>
    /// Finds the assets folder: <paramref name="explicitRoot"/> when given; otherwise the program's own
    /// folder decides (see <see cref="Locate(string?, string)"/>).
    /// </summary>
    public static string Locate(string? explicitRoot = null) => Locate(explicitRoot, AppContext.BaseDirectory);

    /// <summary>
    /// Finds the assets folder for a program in <paramref name="programDir"/>. A published or installed
    /// game carries its assets beside the binary, or in Contents/Resources of a macOS app bundle, and
    /// those win; only then are the folders above searched, which is where a source checkout keeps them
    /// for the build output. Nothing found gives the folder beside the binary, so that the error names
    /// where a published game expects its assets.
    /// </summary>
    public static string Locate(string? explicitRoot, string programDir)
    {
        if (!string.IsNullOrEmpty(explicitRoot))
        {
            return explicitRoot;
        }
        var program = new DirectoryInfo(Path.GetFullPath(programDir));
        var beside = Path.Combine(program.FullName, "assets");
        if (HasData(beside))
        {
            return beside;
        }
        if (program is { Name: "MacOS", Parent: { Name: "Contents" } contents })
        {
            var bundleResources = Path.Combine(contents.FullName, "Resources", "assets");
            if (HasData(bundleResources))
            {
                return bundleResources;
            }
        }
        for (var dir = program.Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (HasData(candidate))
            {
                return candidate;
            }
        }
        return beside;
    }

    private static bool HasData(string assetsFolder) => Directory.Exists(Path.Combine(assetsFolder, "data"));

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
