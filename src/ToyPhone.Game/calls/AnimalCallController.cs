using System.Collections;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Routines;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Analytics;
using ToyPhone.Game.Core;
using ToyPhone.Game.Language;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Calls;

/// <summary>
/// The call screen: one animal's portrait on its water or ground background, the ringing of an
/// incoming call or the ring-back of an outgoing one, the animal's voice clips one after another
/// until the child hangs up, and the end sound. Every call is reported as a level. While the
/// screen is shown the scheduler is blocked and the game music is silent.
/// </summary>
public sealed class AnimalCallController : Component
{
    private const float InPitchMin = 0.95f;
    private const float InPitchMax = 1.05f;
    private const float OutPitchMin = 0.8f;
    private const float OutPitchMax = 1.2f;
    private const float EndingOpacity = 0.5f;

    /// <summary>A family's own caller speaks in their own voice: never pitched up or down.</summary>
    private const float OwnPitch = 1f;

    /// <summary>Who called, in the log, when it is one of the family: never their name.</summary>
    public const string FamilyCallerInLog = "a family caller";

    public Image? animalPortrait;
    public Button? inAceptBtn;
    public Button? inEndCall;
    public Button? outEndCall;
    public GameObject? waitingPanel;

    /// <summary>Index 0: background of <see cref="AnimalScriptable.BGType.Ground"/> animals; index 1: of <see cref="AnimalScriptable.BGType.Water"/> ones.</summary>
    public Sprite[] callBgs = Array.Empty<Sprite>();
    public Image? callBg;

    /// <summary>The animal's name, small, for the grown-up.</summary>
    public TextLabel? animalName;

    /// <summary>The game's language, for the animal's name.</summary>
    public GameLanguage? language;

    public AudioSource? callEnd;
    public AudioSource? outCall;
    public AudioSource? rejectCall;
    public AudioSource? ringtone;
    public AudioSource? animalVoice;
    public AudioSource? gameMusic;
    public SettingsController? settings;

    public AnimalCall? callController;
    public UIController? controller;
    public AnimalScriptable? currentAnimal;
    public bool inCallAccepteble = true;

    /// <summary>An incoming call that rings this long unanswered ends as a missed call.</summary>
    public float missedAfterSeconds = 30f;

    /// <summary>The ringtone rises from silence to its level over this, rather than starting at full level.</summary>
    public const float RingFadeInSeconds = 1f;

    /// <summary>
    /// Set for the goodbye call at the end of the day's play: the animal says this once, instead
    /// of its own clips, and the call offers no rating.
    /// </summary>
    public AudioClip? goodbyeClip;

    /// <summary>True once the goodbye clip has been said to its end.</summary>
    public bool GoodbyeSaid { get; private set; }

    private Routine? callRoutine;
    private bool _ringing;
    private float _ringSeconds;

    // The ringtone's own level, read before its first fade-in: the screen's first run comes after the first call's first step.
    private float _ringVolume = float.NaN;
    private bool _ending;

    private SettingsController.SoundState SoundState => settings?.soundState ?? SettingsController.SoundState.Unmuted;

    private SettingsController.SoundState MusicState => settings?.musicState ?? SettingsController.SoundState.Unmuted;

    // The lists of sounds and buttons are made once: showing and ending a call reuses them.
    private AudioSource?[]? callSounds;
    private AudioSource?[]? talkSounds;
    private Button?[]? endButtons;

    private AudioSource?[] CallSounds => callSounds ??= new[] { outCall, animalVoice, callEnd, rejectCall, ringtone };

    private AudioSource?[] TalkSounds => talkSounds ??= new[] { outCall, animalVoice, ringtone };

    private Button?[] EndButtons => endButtons ??= new[] { outEndCall, inEndCall };

    protected override void OnFirstRun()
    {
        inAceptBtn?.AddListener(AceptInCall);
        inEndCall?.AddListener(EndInCall);
        outEndCall?.AddListener(EndOutCall);
    }

    /// <summary>Show steps: block the scheduler, silence the music, and the call sounds when sounds are off.</summary>
    protected override void OnEnabled()
    {
        // A call wakes the phone in the frame it appears, so the host draws it at full rate.
        World.Application.AtRest = false;
        callController?.StartCallBlock();
        if (MusicState == SettingsController.SoundState.Unmuted && gameMusic != null)
        {
            gameMusic.Mute = true;
        }
        if (SoundState == SettingsController.SoundState.Muted)
        {
            SetMute(CallSounds, true);
        }
    }

    /// <summary>
    /// Hide steps. Besides giving the music and the call sounds back and hiding the call buttons,
    /// they undo what an end routine cut short by the hide would have undone (interactive end
    /// buttons, call sounds unmuted) and hide the waiting panel of an unfinished ring-back, so that
    /// the next call starts like the first one.
    /// </summary>
    protected override void OnDisabled()
    {
        if (MusicState == SettingsController.SoundState.Unmuted && gameMusic != null)
        {
            gameMusic.Mute = false;
        }
        SetMute(CallSounds, false);
        inAceptBtn?.GameObject.SetActive(false);
        inEndCall?.GameObject.SetActive(false);
        outEndCall?.GameObject.SetActive(false);
        waitingPanel?.SetActive(false);
        SetEndButtonsInteractable(true);
        _ringing = false;
        _ending = false;
        goodbyeClip = null;
        GoodbyeSaid = false;
        if (ringtone != null && !float.IsNaN(_ringVolume))
        {
            ringtone.Volume = _ringVolume;
        }
        callController?.EndCallBlock();
    }

    /// <summary>Starts a call with <paramref name="animal"/>; the screen is already shown.</summary>
    public void Call(AnimalScriptable animal, AnimalCall.CallState state)
    {
        var prefs = PrefsManager.instance;
        prefs.SetInt(PrefsStrings.NumberOfLevelsOnsession, prefs.GetInt(PrefsStrings.NumberOfLevelsOnsession) + 1);
        var levelCount = prefs.GetInt(PrefsStrings.NumberOfLevelsOnsession);
        if (callController != null)
        {
            callController.lastAnimal = animal;
        }
        if (animalPortrait != null)
        {
            animalPortrait.Sprite = animal.avatarImg;
            animalPortrait.SetNativeSize();
        }
        if (callBg != null && callBgs.Length >= 2)
        {
            callBg.Sprite = callBgs[animal.bgType == AnimalScriptable.BGType.Water ? 1 : 0];
        }
        if (animalName != null)
        {
            // The name in the game's language; analytics keep the English name, the same in every language.
            animalName.Text = animal.isFamily ? animal.displayName : language?.Text(animal.nameKey) ?? animal.name;
        }
        currentAnimal = animal;
        var screen = controller == null ? "" : EnumNames<UIState>.Of(controller.state);
        if (state == AnimalCall.CallState.In)
        {
            AnalitycController._instance?.LogEventLevelStart(levelCount, currentAnimal.name, screen);
            InCall(animal);
        }
        else
        {
            AnalitycController._instance?.LogEventLevelStart(levelCount, currentAnimal.name, screen.ToLowerInvariant());
            OutCall(animal);
        }
    }

    /// <summary>
    /// While an incoming call rings, any key but the back key answers it, as the green button
    /// would; and a call that rings <see cref="missedAfterSeconds"/> unanswered ends as missed.
    /// </summary>
    protected override void OnFrame()
    {
        if (!_ringing)
        {
            return;
        }
        if (World.Input.AnyKeyButBackDown && inAceptBtn != null)
        {
            inAceptBtn.Click();
            return;
        }
        _ringSeconds += World.Time.DeltaTime;
        if (ringtone != null && !float.IsNaN(_ringVolume))
        {
            ringtone.Volume = _ringVolume * Math.Min(1f, _ringSeconds / RingFadeInSeconds);
        }
        if (_ringSeconds >= missedAfterSeconds)
        {
            MissCall();
        }
    }

    /// <summary>Ends a call nobody answered: the decline's steps (end sound, the level's end), but no rating panel.</summary>
    public void MissCall()
    {
        _ringing = false;
        if (currentAnimal is { isFamily: true })
        {
            World.Log.Info($"Missed call from {FamilyCallerInLog}");
        }
        else
        {
            World.Log.Info($"Missed call from {currentAnimal?.name}");
        }
        callController?.RegisterMissedCall();
        StartRoutine(EndCall(offerRating: false));
    }

    public void InCall(AnimalScriptable animal)
    {
        _ringing = true;
        _ringSeconds = 0;
        if (animal.isFamily)
        {
            World.Log.Info($"In call from {FamilyCallerInLog}");
        }
        else
        {
            World.Log.Info($"In call from {animal.name}");
        }
        inAceptBtn?.GameObject.SetActive(true);
        inEndCall?.GameObject.SetActive(true);
        StartCallRoutine(InCallLogic(animal));
    }

    public void OutCall(AnimalScriptable animal)
    {
        if (animal.isFamily)
        {
            World.Log.Info($"Out call from {FamilyCallerInLog}");
        }
        else
        {
            World.Log.Info($"Out call from {animal.name}");
        }
        outEndCall?.GameObject.SetActive(true);
        waitingPanel?.SetActive(true);
        StartCallRoutine(OutCallLogic(animal));
    }

    /// <summary>Rings until the child accepts, then the animal talks.</summary>
    public IEnumerator InCallLogic(AnimalScriptable animal)
    {
        inCallAccepteble = false;
        if (ringtone != null)
        {
            // The fade-in starts from silence; each frame of ringing raises it (OnFrame).
            if (float.IsNaN(_ringVolume))
            {
                _ringVolume = ringtone.Volume;
            }
            ringtone.Volume = 0f;
        }
        do
        {
            ringtone?.Play();
            foreach (var wait in WhilePlaying(ringtone))
            {
                yield return wait;
            }
        }
        while (!inCallAccepteble);
        inAceptBtn?.GameObject.SetActive(false);
        inEndCall?.GameObject.SetActive(false);
        outEndCall?.GameObject.SetActive(true);
        foreach (var wait in Talking(animal, InPitchMin, InPitchMax))
        {
            yield return wait;
        }
    }

    /// <summary>The ring-back plays once, then the animal talks.</summary>
    public IEnumerator OutCallLogic(AnimalScriptable animal)
    {
        outCall?.Play();
        while (outCall != null && outCall.IsPlaying)
        {
            yield return null;
        }
        waitingPanel?.SetActive(false);
        foreach (var wait in Talking(animal, OutPitchMin, OutPitchMax))
        {
            yield return wait;
        }
    }

    /// <summary>
    /// The animal's clips in random order, each at a new pitch, for as long as the call lasts; a
    /// family caller's clips in the order they were given, at their own pitch; or the goodbye, once.
    /// </summary>
    private IEnumerable<object?> Talking(AnimalScriptable animal, float pitchMin, float pitchMax)
    {
        if (goodbyeClip != null && animalVoice != null)
        {
            animalVoice.Clip = goodbyeClip;
            animalVoice.Pitch = 1f;
            animalVoice.Play();
            foreach (var wait in WhilePlaying(animalVoice))
            {
                yield return wait;
            }
            GoodbyeSaid = true;
            yield break;
        }
        var next = 0;
        while (true)
        {
            var clips = animal.sounds;
            if (animalVoice != null && clips.Count > 0)
            {
                if (animal.isFamily)
                {
                    animalVoice.Clip = clips[next++ % clips.Count];
                    animalVoice.Pitch = OwnPitch;
                }
                else
                {
                    animalVoice.Clip = clips[World.Random.Range(0, clips.Count)];
                    animalVoice.Pitch = World.Random.Range(pitchMin, pitchMax);
                }
                animalVoice.Play();
            }
            foreach (var wait in WhilePlaying(animalVoice))
            {
                yield return wait;
            }
        }
    }

    /// <summary>
    /// A frame, then more for as long as the sound plays: a sound that cannot play (no clip, no
    /// device) still waits a frame a turn, so that the call's loops never hold up the game.
    /// These are steps of the routine that plays them, not a routine of their own.
    /// </summary>
    private static IEnumerable<object?> WhilePlaying(AudioSource? sound)
    {
        do
        {
            yield return null;
        }
        while (sound != null && sound.IsPlaying);
    }

    /// <summary>Bound to <see cref="inAceptBtn"/>.</summary>
    public void AceptInCall()
    {
        _ringing = false;
        callController?.RegisterAnsweredCall();
        inCallAccepteble = true;
        ringtone?.Stop();
    }

    /// <summary>Bound to <see cref="inEndCall"/>.</summary>
    public void EndInCall() => StartRoutine(EndCall());

    /// <summary>Bound to <see cref="outEndCall"/>.</summary>
    public void EndOutCall() => StartRoutine(EndCall());

    /// <summary>Ends the call: the end sound to its end, the level's end, the daily rate-us check, then the screen hides.</summary>
    public IEnumerator EndCall() => EndCall(offerRating: true);

    /// <summary>Ends the goodbye call once it has been said, with no rating offered.</summary>
    public void EndGoodbye()
    {
        if (!_ending)
        {
            StartRoutine(EndCall(offerRating: false));
        }
    }

    private IEnumerator EndCall(bool offerRating)
    {
        _ending = true;
        // The goodbye is the day's last call: no rating panel after it.
        offerRating &= goodbyeClip == null;
        _ringing = false;
        callController?.EndCallBlock();
        SetEndButtonsInteractable(false);
        StopRoutine(callRoutine);
        callEnd?.Play();
        var soundOn = SoundState == SettingsController.SoundState.Unmuted;
        if (soundOn)
        {
            SetMute(TalkSounds, true);
        }
        while (callEnd != null && callEnd.IsPlaying)
        {
            yield return null;
        }
        if (SoundState == SettingsController.SoundState.Unmuted)
        {
            SetMute(TalkSounds, false);
        }
        var levelCount = PrefsManager.instance.GetInt(PrefsStrings.NumberOfLevelsOnsession);
        AnalitycController._instance?.LogEventLevelFinish(levelCount, currentAnimal?.name ?? "", controller == null ? "" : EnumNames<UIState>.Of(controller.state));
        if (offerRating)
        {
            controller?.OpenRateUsController();
        }
        SetEndButtonsInteractable(true);
        GameObject.SetActive(false);
    }

    private void StartCallRoutine(IEnumerator body)
    {
        // One call at a time: a call opened over an unfinished one takes over its sounds.
        StopRoutine(callRoutine);
        callRoutine = StartRoutine(body);
    }

    /// <summary>The end buttons react or not; while they do not, they are drawn faded, so a grown-up sees why.</summary>
    private void SetEndButtonsInteractable(bool interactable)
    {
        foreach (var button in EndButtons)
        {
            if (button == null)
            {
                continue;
            }
            button.Interactable = interactable;
            if (button.GameObject.GetComponent<Image>() is { } picture)
            {
                picture.Color = interactable ? Color.White : Color.White.WithAlpha(EndingOpacity);
            }
        }
    }

    private static void SetMute(AudioSource?[] sources, bool mute)
    {
        foreach (var source in sources)
        {
            if (source != null)
            {
                source.Mute = mute;
            }
        }
    }
}
