using ToyPhone.Engine.Scene;

namespace ToyPhone.Engine.App;

/// <summary>Quitting, the application identifier and opening addresses in the system's handler.</summary>
public sealed class Application
{
    private static readonly string[] AllowedSchemes = { "https", "http", "file", "market" };
    private readonly World _world;
    private readonly IUrlOpener _opener;

    internal Application(World world, IUrlOpener opener, string identifier)
    {
        _world = world;
        _opener = opener;
        Identifier = identifier;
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
    /// Hands an address to the system. Only web, file and store addresses are passed on: an
    /// address is data, and anything else could make the system run a program.
    /// </summary>
    public bool OpenUrl(string url)
    {
        if (!IsAllowed(url))
        {
            _world.Log.Warning($"Refused to open address \"{url}\": only https, http, file and market addresses are opened");
            return false;
        }
        _world.Trace?.Url(url);
        try
        {
            _opener.Open(url);
        }
        catch (Exception e)
        {
            _world.Log.Warning($"Could not open address \"{url}\": {e.Message}");
        }
        return true;
    }

    public static bool IsAllowed(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }
        // A bare path would pass as an implicit file address; the scheme must be written out.
        return AllowedSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)
            && url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase);
    }
}
