using ToyPhone.Engine.Scene;

namespace ToyPhone.Game.Adult;

/// <summary>
/// Opens the privacy-policy or terms-of-use page once the parental gate has let a grown-up
/// through: the settings panel's links ask the gate, and this component acts on its answer.
/// </summary>
public sealed class PolicyLinks : Component
{
    public string privacyPolicyUrl = "";
    public string termsOfUseUrl = "";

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

    private void OpenPolicy() => World.Application.OpenUrl(privacyPolicyUrl);

    private void OpenTerms() => World.Application.OpenUrl(termsOfUseUrl);
}
