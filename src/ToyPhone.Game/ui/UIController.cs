using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Core;
using ToyPhone.Game.Fx;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Ui;

/// <summary>
/// Owns the screens: shows and hides the panels, keeps the current screen in <see cref="state"/>
/// and the screen under an overlay in <see cref="tempState"/>, handles the back key and decides
/// after every call whether the daily rate-us prompt may appear.
/// </summary>
public sealed class UIController : Component
{
    public const string LastDateTimeKey = "LastDateTime";
    private const int SecondsBeforeNextPrompt = 86399;

    public GameObject? gamePlayPanel;
    public GameObject? notebookPanel;
    public GameObject? animalCall;
    public AnimalCallController? animalCallController;
    public GameObject? settingsController;
    public GameObject? rateUsController;
    public Button? settingsBtn;
    public GameObject? gamePlayBtns;
    private UIState _state = UIState.picture;
    public UIState tempState = UIState.picture;

    /// <summary>The current screen. Every change is written to the trace.</summary>
    public UIState state
    {
        get => _state;
        set
        {
            _state = value;
            GameObject?.World?.Trace?.Record("state", w => w.WriteString("value", value.ToString()));
        }
    }

    protected override void OnCreated()
    {
        // One touch at a time: the engine's pointer is single-touch by design.
        World.Dumping += w => w.WriteString("state", state.ToString());
    }

    protected override void OnFirstRun()
    {
        animalCallController = animalCall?.GetComponent<AnimalCallController>();
        settingsBtn?.AddListener(OpenSettings);
    }

    protected override void OnFrame()
    {
        if (World.Input.KeyDown(Key.Escape))
        {
            EscBtn();
        }
    }

    public void DisableAll()
    {
        gamePlayPanel?.SetActive(false);
        notebookPanel?.SetActive(false);
        animalCall?.SetActive(false);
        settingsController?.SetActive(false);
        rateUsController?.SetActive(false);
    }

    public void OpenGamePlay()
    {
        DisableAll();
        gamePlayPanel?.SetActive(true);
    }

    public void HideGamePlay() => gamePlayPanel?.SetActive(false);

    public void OpenNoteBook()
    {
        DisableAll();
        notebookPanel?.SetActive(true);
    }

    public void HideNoteBook()
    {
        DisableAll();
        OpenGamePlay();
        AnimateBtns();
    }

    public void OpenAnimalCall(AnimalCall.CallState callState, AnimalScriptable animal)
    {
        if (callState == AnimalCall.CallState.In)
        {
            state = UIState.incoming_call;
        }
        animalCall?.SetActive(true);
        animalCall?.SetAsLastSibling();
        animalCallController?.Call(animal, callState);
    }

    public void HideAnimalCall() => animalCall?.SetActive(false);

    public void OpenSettings()
    {
        tempState = state;
        state = UIState.other;
        settingsController?.SetActive(true);
        settingsController?.SetAsLastSibling();
    }

    public void HideSettings()
    {
        settingsController?.SetActive(false);
        state = tempState;
    }

    /// <summary>The daily gate: the prompt at most once a day, never once the grown-up has rated.</summary>
    public void OpenRateUsController()
    {
        var now = AdsController.GetCurTime();
        try
        {
            if (PrefsManager.instance.GetInt(PrefsStrings.RateGood) == 1)
            {
                return;
            }
            var last = StoredTime.Get(World.Settings, LastDateTimeKey);
            var elapsed = (int)(now - last);
            if (elapsed > SecondsBeforeNextPrompt)
            {
                StoredTime.Set(World.Settings, LastDateTimeKey, now);
                tempState = state;
                state = UIState.rate_us;
                ShowRateUs();
            }
        }
        catch (Exception e)
        {
            World.Log.Info(e.Message);
            try
            {
                PrefsManager.instance.SetTime(LastDateTimeKey, AdsController.GetCurTime());
            }
            catch (Exception inner)
            {
                World.Log.Info(inner.Message);
            }
            ShowRateUs();
        }
    }

    public void HideRateUsController() => state = tempState;

    /// <summary>Bounces every button of the keypad screen together.</summary>
    public void AnimateBtns()
    {
        if (gamePlayBtns == null)
        {
            return;
        }
        foreach (var child in gamePlayBtns.Children)
        {
            child.GetComponent<SizeClickAnimation>()?.ChangeSize();
        }
    }

    /// <summary>The back key: quits from the keypad, and from anywhere else returns to it.</summary>
    public void EscBtn()
    {
        if ((int)state < (int)UIState.phonebook)
        {
            World.Application.Quit();
            return;
        }
        HideAnimalCall();
        HideSettings();
        HideNoteBook();
    }

    private void ShowRateUs()
    {
        rateUsController?.SetActive(true);
        rateUsController?.SetAsLastSibling();
    }
}
