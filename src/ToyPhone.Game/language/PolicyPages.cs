namespace ToyPhone.Game.Language;

/// <summary>
/// The grown-ups' pages in the game's language. The pages shipped with the game sit in each
/// language's folder, languages/CODE/policy/; the address in data/links.json names the English
/// page, and the page of another language is the same file in that language's folder, when it is there.
/// </summary>
public static class PolicyPages
{
    private const string EnglishFolder = "/languages/" + LanguageStart.Fallback + "/policy/";

    /// <summary>The address of the page in <paramref name="code"/>; the English address when the page is not a shipped file or has no such translation.</summary>
    public static string InLanguage(string address, string code)
    {
        if (code == LanguageStart.Fallback || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            return address;
        }
        var at = address.LastIndexOf(EnglishFolder, StringComparison.Ordinal);
        if (at < 0)
        {
            return address;
        }
        var translated = string.Concat(address.AsSpan(0, at), $"/languages/{code}/policy/", address.AsSpan(at + EnglishFolder.Length));
        return Uri.TryCreate(translated, UriKind.Absolute, out var page) && File.Exists(page.LocalPath) ? translated : address;
    }
}
