using ToyPhone.Engine.Scene;
using ToyPhone.Game.Language;

namespace ToyPhone.Game.Adult;

/// <summary>
/// Opens the privacy-policy or terms-of-use page once the parental gate has let a grown-up
/// through: the settings panel's links ask the gate, and this component acts on its answer.
/// </summary>
public sealed class PolicyLinks : Component
{
    public string privacyPolicyUrl = "";
    public string termsOfUseUrl = "";

    /// <summary>The game's language: each page opens in it when it has been translated.</summary>
    public GameLanguage? language;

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

    private void OpenPolicy() => World.Application.OpenUrl(InLanguage(privacyPolicyUrl));

    private void OpenTerms() => World.Application.OpenUrl(InLanguage(termsOfUseUrl));

    private string InLanguage(string url) => language == null ? url : PolicyPages.InLanguage(url, language.Code);
}
