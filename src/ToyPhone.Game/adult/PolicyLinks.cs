using ToyPhone.Engine.Scene;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Adult;

/// <summary>
/// Opens the privacy-policy or terms-of-use page once the parental gate has let a grown-up
/// through: the settings panel's links ask the gate, and this component acts on its answer.
/// With the toddler lock on the page is read inside the game (a browser would open behind the
/// game that holds the screen and the keyboard) and no address goes to the system; with it off,
/// the system's browser opens it.
/// </summary>
public sealed class PolicyLinks : Component
{
    public string privacyPolicyUrl = "";
    public string termsOfUseUrl = "";

    /// <summary>The game's language: each page opens in it when it has been translated.</summary>
    public GameLanguage? language;

    /// <summary>Whether the toddler lock is on now.</summary>
    public Func<bool>? locked;

    /// <summary>The page inside the game, for the locked game.</summary>
    public PolicyReader? reader;

    protected override void OnEnabled()
    {
        World.Bus.Subscribe(nameof(EventsName.GoodPolicy), OpenPolicy);
        World.Bus.Subscribe(nameof(EventsName.GoodTerms), OpenTerms);
    }

    protected override void OnDisabled()
    {
        World.Bus.Unsubscribe(nameof(EventsName.GoodPolicy), OpenPolicy);
        World.Bus.Unsubscribe(nameof(EventsName.GoodTerms), OpenTerms);
    }

    private void OpenPolicy() => Open(InLanguage(privacyPolicyUrl), TextKeys.PrivacyPolicy);

    private void OpenTerms() => Open(InLanguage(termsOfUseUrl), TextKeys.TermsOfUse);

    private void Open(string url, string titleKey)
    {
        if (locked?.Invoke() == true && reader != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            reader.Show(language?.Text(titleKey) ?? "", uri.LocalPath);
            return;
        }
        World.Application.OpenUrl(url);
    }

    private string InLanguage(string url) => language == null ? url : PolicyPages.InLanguage(url, language.Code);
}
