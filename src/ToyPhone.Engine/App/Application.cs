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
