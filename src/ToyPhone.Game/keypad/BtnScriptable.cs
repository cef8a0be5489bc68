using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Keypad;

/// <summary>One set of twelve keys: the key template, and the picture and sound of key i at index i.</summary>
public sealed class BtnScriptable
{
    public BtnScriptable(string name, GameObject btnTemplate, IReadOnlyList<Sprite> btnImage, IReadOnlyList<AudioClip> btnAudio)
    {
        this.name = name;
        this.btnTemplate = btnTemplate;
        this.btnImage = btnImage;
        this.btnAudio = btnAudio;
    }

    public string name { get; }
    public GameObject btnTemplate { get; set; }
    public IReadOnlyList<Sprite> btnImage { get; }
    public IReadOnlyList<AudioClip> btnAudio { get; }
}
