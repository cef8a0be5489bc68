using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.App;

/// <summary>Quitting, the application identifier and opening addresses in the system's handler.</summary>
public sealed class Application
{
    private readonly World _world;
    private readonly IUrlOpener _opener;
    private readonly string _assetsRoot;

    internal Application(World world, IUrlOpener opener, string identifier, string assetsRoot)
    {
        _world = world;
        _opener = opener;
        Identifier = identifier;
        _assetsRoot = assetsRoot;
    }

    /// <summary>The application identifier (the store's package name).</summary>
    public string Identifier { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>
    /// The game keeps the screen for itself (a toddler lock): the host shows it full screen and
    /// ignores its own fullscreen toggle. Set by the game; read by the host every frame.
    /// </summary>
    public bool HoldsScreen { get; set; }

    /// <summary>
    /// The host should grab the keyboard and confine the pointer to the window, so that the
    /// desktop's shortcuts reach the game. Set by the game; read by the host every frame, and
    /// released by the host when this turns false or the game quits.
    /// </summary>
    public bool GrabsInput { get; set; }

    /// <summary>
    /// The system's file chooser is open over the game: the host lets go of the keyboard and the
    /// pointer meanwhile, so that the chooser can be used, and takes them again when it closes.
    /// Set by the game.
    /// </summary>
    public bool ChoosingFiles { get; set; }

    /// <summary>
    /// Whether the host holds the keyboard while <see cref="GrabsInput"/> is asked, so that the
    /// game can tell a grown-up when its lock cannot keep the desktop's shortcuts. Set by the
    /// host every frame; <see cref="KeyboardHold.NotReported"/> while nothing is asked.
    /// </summary>
    public KeyboardHold KeyboardHold { get; set; }

    /// <summary>
    /// Nothing on screen moves until the next touch, key or call (the game has come to rest), so
    /// the host may draw fewer frames. Set by the game; read by the host after every frame.
    /// </summary>
    public bool AtRest { get; set; }

    /// <summary>
    /// Raised when the window is asked to close (its close button, Alt+F4, the window manager).
    /// With no handler, the request quits; a handler decides for itself.
    /// </summary>
    public event Action? CloseRequested;

    /// <summary>The window was asked to close; the host calls this instead of closing.</summary>
    public void RequestClose()
    {
        if (CloseRequested is { } handler)
        {
            handler();
        }
        else
        {
            Quit();
        }
    }

    public void Quit()
    {
        if (!QuitRequested)
        {
            QuitRequested = true;
            _world.Trace?.Quit();
        }
    }

    /// <summary>
    /// Hands an address to the system. Only store pages, secure web pages and the game's own
    /// shipped files are passed on: an address is data, and anything else could make the system
    /// run a program or show a file the game did not ship. The system gets the address as parsed
    /// and normalised here, never the raw text.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (Normalise(url, _assetsRoot) is not { } address)
        {
            _world.Log.Warning($"Refused to open address \"{url}\": only https and market addresses and the game's own files are opened");
            return false;
        }
        _world.Trace?.Url(address);
        try
        {
            _opener.Open(address);
        }
        catch (Exception e)
        {
            _world.Log.Warning($"Could not open address \"{address}\": {e.Message}");
        }
        return true;
    }

    /// <summary>
    /// The address to hand to the system, or null when it may not be opened: https and market
    /// addresses, and file addresses of files inside <paramref name="assetsRoot"/>.
    /// </summary>
    public static string? Normalise(string url, string assetsRoot)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }
        // A bare path would pass as an implicit file address; the scheme must be written out.
        if (!url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        return uri.Scheme.ToLowerInvariant() switch
        {
            "https" => uri.AbsoluteUri,
            // A store address has no path of its own ("market://details?id=..."): none is added.
            "market" => "market://" + uri.Host + (uri.AbsolutePath == "/" ? "" : uri.AbsolutePath) + uri.Query,
            "file" when uri.IsFile && IsInside(uri.LocalPath, assetsRoot) && File.Exists(uri.LocalPath) => uri.AbsoluteUri,
            _ => null,
        };
    }

    /// <summary>The file address of a shipped file, given by its path inside the assets folder.</summary>
    public static string FileAddress(string assetsRoot, string relativePath) =>
        new Uri(Path.GetFullPath(Path.Combine(assetsRoot, relativePath))).AbsoluteUri;

    private static bool IsInside(string path, string root)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}
