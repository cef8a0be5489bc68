using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Language;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Settings;

/// <summary>
/// The grown-up's settings panel with two switches: sounds (every sound of the game) and music
/// (the background music). Each switch shows its state by the colour of its button and is kept in
/// the settings store, so it survives a relaunch. Other parts read <see cref="soundState"/> when
/// they make sounds of their own.
/// </summary>
public sealed class SettingsController : Component
{
    /// <summary>Stored 1 while the music is off, 0 while it is on.</summary>
    public const string MusicStateKey = "MusicState";

    /// <summary>Stored 1 while sounds are off, 0 while they are on.</summary>
    public const string SoundStateKey = "SoundState";

    /// <summary>The child of a switch that crosses it out while it is off.</summary>
    public const string OffMarkName = "off";

    /// <summary>The child of a switch that says in words whether it is on.</summary>
    public const string StateName = "state";

    public static readonly Color OnColour = Color.White;
    public static readonly Color OffColour = Color.Grey;

    public enum SoundState
    {
        Muted = 0,
        Unmuted = 1,
    }

    public UIController? uiController;
    public Button? closeBtn;
    public Button? soundBtn;
    public Button? musicBtn;

    /// <summary>The background music.</summary>
    public AudioSource? music;

    /// <summary>Every audio source whose object was shown when the panel first ran.</summary>
    public List<AudioSource> audios = new();

    public SoundState soundState = SoundState.Unmuted;
    public SoundState musicState = SoundState.Unmuted;

    /// <summary>Every audio source whose object was shown at the last press of the sound switch.</summary>
    public AudioSource[] sounds = Array.Empty<AudioSource>();

    private readonly List<AudioSource> capture = new();

    protected override void OnFirstRun()
    {
        closeBtn?.AddListener(CloseBtn);
        World.FindActiveObjectsOfType(audios);
        soundBtn?.AddListener(SoundButtonClick);
        musicBtn?.AddListener(MusicButtonClick);
        if (World.Settings.GetInt(MusicStateKey) == 1)
        {
            MusicButtonClick();
        }
        if (World.Settings.GetInt(SoundStateKey) == 1)
        {
            SoundButtonClick();
        }
        GameObject.SetActive(false);
    }

    protected override void OnApplicationQuitting()
    {
        foreach (var source in sounds)
        {
            if (!source.IsDestroyed)
            {
                source.Mute = false;
            }
        }
    }

    /// <summary>Switches the background music off or on.</summary>
    public void MusicButtonClick()
    {
        if (musicState == SoundState.Muted)
        {
            Paint(musicBtn, OnColour);
            SetMute(music, false);
            musicState = SoundState.Unmuted;
            World.Settings.SetInt(MusicStateKey, 0);
        }
        else if (musicState == SoundState.Unmuted)
        {
            Paint(musicBtn, OffColour);
            SetMute(music, true);
            musicState = SoundState.Muted;
            World.Settings.SetInt(MusicStateKey, 1);
        }
    }

    /// <summary>Switches every sound that exists now off or on; the music keeps its own switch.</summary>
    public void SoundButtonClick()
    {
        World.FindActiveObjectsOfType(capture);
        sounds = capture.ToArray();
        if (soundState == SoundState.Unmuted)
        {
            Paint(soundBtn, OffColour);
            MuteAll(true);
            soundState = SoundState.Muted;
            World.Settings.SetInt(SoundStateKey, 1);
        }
        else if (soundState == SoundState.Muted)
        {
            Paint(soundBtn, OnColour);
            MuteAll(false);
            soundState = SoundState.Unmuted;
            World.Settings.SetInt(SoundStateKey, 0);
        }
        // The music is one of the captured sources; its own switch stays in force.
        SetMute(music, musicState == SoundState.Muted);
    }

    /// <summary>Closes the panel; the screen state returns to what it was before it opened.</summary>
    public void CloseBtn()
    {
        uiController?.HideSettings();
    }

    private void MuteAll(bool mute)
    {
        foreach (var source in audios)
        {
            SetMute(source, mute);
        }
        foreach (var source in sounds)
        {
            SetMute(source, mute);
        }
    }

    private static void SetMute(AudioSource? source, bool mute)
    {
        if (source != null && !source.IsDestroyed)
        {
            source.Mute = mute;
        }
    }

    /// <summary>
    /// Tints a switch, shows or hides its crossed-out mark and says its state in words: an "off"
    /// switch reads as off without relying on a darker shade alone.
    /// </summary>
    internal static void Paint(Button? button, Color colour)
    {
        var image = button?.GameObject.GetComponent<Image>();
        if (image != null)
        {
            image.Color = colour;
        }
        button?.GameObject.Find(OffMarkName)?.SetActive(colour != OnColour);
        if (button?.GameObject.Find(StateName)?.GetComponent<TextKey>() is { } state)
        {
            state.key = colour == OnColour ? TextKeys.SettingsOn : TextKeys.SettingsOff;
            state.Refresh();
        }
    }
}
