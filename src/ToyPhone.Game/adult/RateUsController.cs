using System.Globalization;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Core;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>
/// A simpler rate-us prompt: close and complain just close it, rate goes straight to the store
/// page once the parental gate has let a grown-up through. It hides its own object and leaves the
/// screen state alone. No screen opens it today.
/// </summary>
public sealed class RateUsController : Component
{
    public const string IsRateKey = "IsRate";

    public Button? closeBtn;
    public Button? rateUsBtn;
    public Button? complainBtn;

    private bool _askedGate;

    protected override void OnFirstRun()
    {
        closeBtn?.AddListener(Close);
        complainBtn?.AddListener(Close);
        rateUsBtn?.AddListener(RateRequested);
    }

    protected override void OnEnabled()
    {
        _askedGate = false;
        World.Bus.Subscribe(nameof(EventsName.RateGoodResponce), OnGateAnswered);
    }

    protected override void OnDisabled() => World.Bus.Unsubscribe(nameof(EventsName.RateGoodResponce), OnGateAnswered);

    /// <summary>The rate button: asks the parental gate; the store page opens on its answer.</summary>
    public void RateRequested()
    {
        _askedGate = true;
        World.Bus.Broadcast(nameof(EventsName.RateRequest));
    }

    private void OnGateAnswered()
    {
        if (_askedGate)
        {
            _askedGate = false;
            RateBtn();
        }
    }

    /// <summary>Closes the prompt; the daily gate counts its day from now.</summary>
    public void Close()
    {
        var store = World.Settings;
        StoredTime.Set(store, UIController.LastDateTimeKey, RatePanel.GetCurTime());
        World.Log.Info(StoredTime.Get(store, UIController.LastDateTimeKey).ToString(CultureInfo.InvariantCulture));
        GameObject.SetActive(false);
    }

    public void RateBtn()
    {
        if (World.Settings.GetInt(IsRateKey) != 1)
        {
            World.Settings.SetInt(IsRateKey, 1);
        }
        World.Application.OpenUrl(RatePanel.StorePagePrefix + World.Application.Identifier);
        Close();
    }
}
