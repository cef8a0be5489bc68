using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>
/// One set of twelve keys: the key template, and the picture and sound of key i at index i. A set
/// whose sounds are words (the numbers) may have them in several languages; the others keep one set of sounds.
/// </summary>
public sealed class BtnScriptable
{
    private readonly IReadOnlyList<AudioClip> _defaultAudio;

    public BtnScriptable(string name, GameObject btnTemplate, IReadOnlyList<Sprite> btnImage, IReadOnlyList<AudioClip> btnAudio,
        IReadOnlyDictionary<string, IReadOnlyList<AudioClip>>? btnAudioByLanguage = null)
    {
        this.name = name;
        this.btnTemplate = btnTemplate;
        this.btnImage = btnImage;
        this.btnAudio = _defaultAudio = btnAudio;
        this.btnAudioByLanguage = btnAudioByLanguage ?? new Dictionary<string, IReadOnlyList<AudioClip>>();
    }

    public string name { get; }
    public GameObject btnTemplate { get; set; }
    public IReadOnlyList<Sprite> btnImage { get; }

    /// <summary>The sounds in the language in use.</summary>
    public IReadOnlyList<AudioClip> btnAudio { get; private set; }

    /// <summary>The sounds of the languages that have their own; any other language plays the default ones.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<AudioClip>> btnAudioByLanguage { get; }

    /// <summary>Takes the sounds of a language; true when they differ from the ones in use.</summary>
    public bool UseLanguage(string code)
    {
        var audio = btnAudioByLanguage.TryGetValue(code, out var own) ? own : _defaultAudio;
        var changed = !ReferenceEquals(audio, btnAudio);
        btnAudio = audio;
        return changed;
    }
}
