using ToyPhone.Engine.Input;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Adult;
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

    /// <summary>The grown-ups' Family panel, in front of the settings panel while it is open.</summary>
    public GameObject? familyPanel;
    public GameObject? rateUsController;
    public Button? settingsBtn;
    public GameObject? gamePlayBtns;

    /// <summary>The parental gate, which the back key hides before anything else.</summary>
    public ParentControlManager? gate;

    /// <summary>The privacy consent window, over everything until a grown-up agrees.</summary>
    public LockPrivacy? consent;

    /// <summary>The toddler lock: while it is on, the back key on the keypad asks a grown-up instead of quitting.</summary>
    public ToddlerLock? toddlerLock;

    /// <summary>The star panel's stars, cleared each time the rating panel is offered.</summary>
    public RatePanel? ratePanel;
    private UIState _state = UIState.picture;
    public UIState tempState = UIState.picture;

    /// <summary>The current screen. Every change is written to the trace.</summary>
    public UIState state
    {
        get => _state;
        set
        {
            _state = value;
            if (GameObject?.World?.Trace is { } trace)
            {
                RecordState(trace, value);
            }
        }
    }

    // Apart from the setter, so that a change with no trace lays nothing out for it.
    private static void RecordState(Engine.Hosting.ITrace trace, UIState value) =>
        trace.Record("state", w => w.WriteString("value", value.ToString()));

    protected override void OnCreated()
    {
        // One touch at a time: the engine's pointer is single-touch by design.
        World.Dumping += w => w.WriteString("state", state.ToString());
    }

    protected override void OnFirstRun()
    {
        animalCallController = animalCall?.GetComponent<AnimalCallController>();
        settingsBtn?.AddListener(SettingsButtonPressed);
    }

    /// <summary>
    /// True while a grown-ups' panel is in front of the child: the settings panel, the rating
    /// panel, the parental gate or the consent window, whatever <see cref="state"/> says.
    /// </summary>
    public bool GrownUpPanelShown =>
        Shown(settingsController) || Shown(rateUsController) || (gate?.Shown ?? false) || (consent?.Covering ?? false);

    /// <summary>True while the Family panel is open: a grown-up is busy there, and nobody calls.</summary>
    public bool FamilyPanelShown => Shown(settingsController) && Shown(familyPanel);

    /// <summary>True while the call screen is shown, for a call of either direction.</summary>
    public bool CallShown => Shown(animalCall);

    /// <summary>A tap on the settings button opens the panel, unless the lock asks for the button to be held.</summary>
    public void SettingsButtonPressed()
    {
        if (toddlerLock == null || !toddlerLock.Locked)
        {
            OpenSettings();
        }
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
        // The Family panel opens only through the gate: it does not come back with the settings.
        familyPanel?.SetActive(false);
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

    /// <summary>
    /// The back key. It first hides the parental gate, if it is shown (keeping its entry), and
    /// then acts for what is under it: from a call, the phone book or a grown-ups' panel it returns
    /// to the keypad; from the keypad with nothing over it, it quits (or, with the toddler lock on,
    /// asks a grown-up first). Over the consent window it does nothing but that question.
    /// </summary>
    public void EscBtn()
    {
        if (gate != null && gate.Shown)
        {
            var wasLeaving = gate.checkType == TypeCheck.leave;
            gate.Hide();
            if (wasLeaving)
            {
                // The back key asked this question; pressed again, it takes the question back.
                return;
            }
        }
        if (consent != null && consent.Covering)
        {
            if (toddlerLock is { Locked: true })
            {
                toddlerLock.AskToLeave();
            }
            return;
        }
        // Asleep, the back key acts as on the keypad: the night screen stays until a grown-up wakes it.
        if (state == UIState.sleeping || ((int)state < (int)UIState.phonebook && !CallShown && !Shown(settingsController) && !Shown(rateUsController)))
        {
            if (toddlerLock is { Locked: true })
            {
                toddlerLock.AskToLeave();
            }
            else
            {
                World.Application.Quit();
            }
            return;
        }
        HideAnimalCall();
        HideSettings();
        HideNoteBook();
    }

    private static bool Shown(GameObject? panel) => panel != null && panel.ActiveSelf;

    private void ShowRateUs()
    {
        ratePanel?.ResetRating();
        rateUsController?.SetActive(true);
        rateUsController?.SetAsLastSibling();
    }
}
