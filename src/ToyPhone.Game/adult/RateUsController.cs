using System.Globalization;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Core;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Adult;

/// <summary>
/// A simpler rate-us prompt: close and complain just close it, rate goes straight to the store
/// page. It hides its own object and leaves the screen state alone. No screen opens it today.
/// </summary>
public sealed class RateUsController : Component
{
    public const string IsRateKey = "IsRate";

    public Button? closeBtn;
    public Button? rateUsBtn;
    public Button? complainBtn;

    protected override void OnFirstRun()
    {
        closeBtn?.AddListener(Close);
        complainBtn?.AddListener(Close);
        rateUsBtn?.AddListener(RateBtn);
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
