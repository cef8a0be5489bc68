using ToyPhone.Engine.Scene;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The privacy consent window: <see cref="Block"/> covers the whole app at start until a grown-up
/// has agreed to the privacy policy and the terms of use, and again after a newer policy version
/// has been announced. Its agree button and its two links ask the parental gate first, so that a
/// child's tap is never taken for a grown-up's consent; agreeing also gives the ad-mediation
/// service the user's consent.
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

    /// <summary>The version of the policy shipped with the game; announced in the store when it is newer than the one stored.</summary>
    public int shippedPolicyVersion;

    /// <summary>True while the window covers the game: nothing is played, counted or reported then.</summary>
    public bool Covering => Block != null && Block.ActiveSelf;

    /// <summary>Decided once per start; a change of the stored versions during a run counts at the next start.</summary>
    protected override void OnCreated()
    {
        var store = World.Settings;
        if (shippedPolicyVersion > store.GetInt(ServerVersionKey))
        {
            store.SetInt(ServerVersionKey, shippedPolicyVersion);
        }
        var local = store.GetInt(LocalVersionKey);
        var server = store.GetInt(ServerVersionKey);
        var agreed = store.GetInt(IsPrivacyAgreeKey);
        Block?.SetActive(local < server || agreed != 1);
    }

    protected override void OnEnabled() => World.Bus.Subscribe(nameof(EventsName.GoodAgree), ClickYes);

    protected override void OnDisabled() => World.Bus.Unsubscribe(nameof(EventsName.GoodAgree), ClickYes);

    /// <summary>The agree button: a grown-up's year of birth first, then <see cref="ClickYes"/>.</summary>
    public void AskToAgree()
    {
        if (Covering)
        {
            World.Bus.Broadcast(nameof(EventsName.CheckAgree));
        }
    }

    /// <summary>Agrees, once the gate has let a grown-up through.</summary>
    public void ClickYes()
    {
        if (!Covering)
        {
            return;
        }
        adMediation?.SetHasUserConsent(true);
        Block?.SetActive(false);
        var store = World.Settings;
        store.SetInt(IsPrivacyAgreeKey, 1);
        store.SetInt(LocalVersionKey, store.GetInt(ServerVersionKey));
    }

    /// <summary>The privacy-policy link: asks the gate; the page opens on its answer and the window stays.</summary>
    public void ClickRead() => World.Bus.Broadcast(nameof(EventsName.CheckPolicy));

    /// <summary>The terms-of-use link: asks the gate; the page opens on its answer and the window stays.</summary>
    public void ClickReadTerms() => World.Bus.Broadcast(nameof(EventsName.CheckTerms));
}
