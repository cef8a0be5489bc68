using System.Collections;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Analytics;
using ToyPhone.Game.Core;
using ToyPhone.Game.Services;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>
/// The star-rating panel. <see cref="_root"/> is the rate-us panel that the screen controller
/// shows after a call; this component lives from scene start on an object that stays shown, so
/// that it can also show the panel at start after a day's cooldown. A top rating sends the parent
/// to the store page and the store's in-app review. The stars can be tapped freely, but the rate
/// button asks the parental gate first: a rating is a grown-up's, never a child's tap. Every
/// showing of the panel starts with no star lit.
/// </summary>
public sealed class RatePanel : Component
{
    public const string ShowReason = "time_cooldown";
    public const string StorePagePrefix = "market://details?id=";
    private const double CooldownSeconds = 86400;

    /// <summary>The panel that is shown and hidden.</summary>
    public GameObject? _root;

    /// <summary>True once the fifth star has been chosen; a lower choice later does not clear it.</summary>
    public bool _chek;

    /// <summary>The review client of the last review run.</summary>
    public IReviewService? _reviewManager;

    /// <summary>Makes a new review client for each review run; wired by the scene.</summary>
    public Func<IReviewService>? reviewServiceFactory;

    /// <summary>True from a press of the rate button until the gate answers or the panel hides.</summary>
    private bool _askedGate;

    protected override void OnEnabled() => World.Bus.Subscribe(nameof(EventsName.RateGoodResponce), OnGateAnswered);

    protected override void OnDisabled() => World.Bus.Unsubscribe(nameof(EventsName.RateGoodResponce), OnGateAnswered);

    /// <summary>The rate button: asks the parental gate; the rating is sent on its answer.</summary>
    public void RateRequested()
    {
        _askedGate = true;
        World.Bus.Broadcast(nameof(EventsName.RateRequest));
    }

    /// <summary>Puts the panel back as a new showing finds it: no star lit, the rate button asleep, no top rating.</summary>
    public void ResetRating()
    {
        _chek = false;
        _askedGate = false;
        FindObjectOfType<Star>()?.Clear();
    }

    private void OnGateAnswered()
    {
        if (_askedGate && _root != null && _root.ActiveSelf)
        {
            _askedGate = false;
            RateButtonPressed();
        }
    }

    /// <summary>Seconds, with fraction, from 1970-01-01 00:00:00 UTC to the current UTC time.</summary>
    public static double GetCurTime() => AdsController.GetCurTime();

    /// <summary>The start-up rule: a panel answered without a rating comes back a day later; a never-answered one only on a first play.</summary>
    protected override void OnFirstRun()
    {
        var now = GetCurTime();
        var prefs = PrefsManager.instance;
        var rateShow = prefs.GetInt(PrefsStrings.RateShow, 0);
        var firstPlay = prefs.GetInt(PrefsStrings.FirstPlay, 0);
        if (rateShow != 0)
        {
            var since = prefs.GetTime(PrefsStrings.RateStartTime, 0);
            if (now - since > CooldownSeconds && prefs.GetInt(PrefsStrings.RateGood) != 1)
            {
                ShowRoot();
                prefs.SetTime(PrefsStrings.RateStartTime, GetCurTime());
            }
        }
        else if (firstPlay == 1)
        {
            ShowRoot();
            prefs.SetInt(PrefsStrings.RateShow, 1);
        }
    }

    /// <summary>The close button: the cooldown counts from now.</summary>
    public void ClosePanel()
    {
        var prefs = PrefsManager.instance;
        prefs.SetTime(PrefsStrings.RateStartTime, GetCurTime());
        prefs.SetInt(PrefsStrings.RateShow, 1);
        AnalitycController._instance?.LogEventRate(ShowReason, 0);
        FindObjectOfType<UIController>()?.HideRateUsController();
        _root?.SetActive(false);
    }

    /// <summary>The rate button: never asks again; a top rating goes on to the store.</summary>
    public void RateButtonPressed()
    {
        var prefs = PrefsManager.instance;
        prefs.SetInt(PrefsStrings.RateShow, 1);
        prefs.SetInt(PrefsStrings.RateGood, 1);
        FindObjectOfType<UIController>()?.HideRateUsController();
        AnalitycController._instance?.LogEventRate(ShowReason, FindObjectOfType<Star>()?.actualRate ?? 0);
        if (_chek)
        {
            World.Application.OpenUrl(StorePagePrefix + World.Application.Identifier);
            ShowTheReview();
        }
        _root?.SetActive(false);
    }

    /// <summary>
    /// The complain button: hides the panel without a report, and hands back to the screen
    /// controller as close does, so that the calls go on.
    /// </summary>
    public void ComplainButtonPressed()
    {
        var prefs = PrefsManager.instance;
        prefs.SetTime(PrefsStrings.RateStartTime, GetCurTime());
        prefs.SetInt(PrefsStrings.RateShow, 1);
        FindObjectOfType<UIController>()?.HideRateUsController();
        _root?.SetActive(false);
    }

    public void ShowTheReview() => StartRoutine(StartTheReview());

    /// <summary>Asks the store for a review flow and launches it; an error ends the run silently.</summary>
    public IEnumerator StartTheReview()
    {
        _reviewManager = reviewServiceFactory?.Invoke() ?? new LocalReviewService(World);
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError || request.GetResult() is not { } info)
        {
            yield break;
        }
        yield return _reviewManager.LaunchReviewFlow(info);
    }

    private void ShowRoot()
    {
        ResetRating();
        _root?.SetActive(true);
        _root?.SetAsLastSibling();
    }
}
