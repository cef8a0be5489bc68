using ToyPhone.Engine.Scene;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The privacy consent window: <see cref="Block"/> covers the whole app at start until the user
/// has agreed to the privacy policy and the terms of use, and again after a newer policy version
/// has been announced in the store. Its links open the pages directly; agreeing also gives the
/// ad-mediation service the user's consent.
/// </summary>
public sealed class LockPrivacy : Component
{
    public const string IsPrivacyAgreeKey = "IsPrivacyAgree";
    public const string LocalVersionKey = "PrivacyAgreeLocalVer";
    public const string ServerVersionKey = "PrivacyAgreeServVer";

    /// <summary>The window laid over everything; while it is shown nothing behind it can be touched.</summary>
    public GameObject? Block;

    /// <summary>The ad-mediation service told of the consent, wired by the scene.</summary>
    public IAdMediationSdk? adMediation;

    public string privacyPolicyUrl = "";
    public string termsOfUseUrl = "";

    /// <summary>Decided once per start; a change of the stored versions during a run counts at the next start.</summary>
    protected override void OnCreated()
    {
        var store = World.Settings;
        var local = store.GetInt(LocalVersionKey);
        var server = store.GetInt(ServerVersionKey);
        var agreed = store.GetInt(IsPrivacyAgreeKey);
        Block?.SetActive(local < server || agreed != 1);
    }

    /// <summary>The agree button.</summary>
    public void ClickYes()
    {
        adMediation?.SetHasUserConsent(true);
        Block?.SetActive(false);
        var store = World.Settings;
        store.SetInt(IsPrivacyAgreeKey, 1);
        store.SetInt(LocalVersionKey, store.GetInt(ServerVersionKey));
    }

    /// <summary>The privacy-policy link: opens the page and leaves the window as it is.</summary>
    public void ClickRead() => GoodPolicy();

    /// <summary>The terms-of-use link: opens the page and leaves the window as it is.</summary>
    public void ClickReadTerms() => GoodTerms();

    private void GoodPolicy() => World.Application.OpenUrl(privacyPolicyUrl);

    private void GoodTerms() => World.Application.OpenUrl(termsOfUseUrl);
}
