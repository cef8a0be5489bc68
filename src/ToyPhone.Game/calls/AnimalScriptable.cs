using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Calls;

/// <summary>One animal that can call the child and that the phone book lists.</summary>
public sealed class AnimalScriptable
{
    public enum BGType
    {
        Water = 0,
        Ground = 1,
    }

    public AnimalScriptable(string name, Sprite btnImg, Sprite avatarImg, BGType bgType, IReadOnlyList<AudioClip> sounds)
    {
        this.name = name;
        this.btnImg = btnImg;
        this.avatarImg = avatarImg;
        this.bgType = bgType;
        this.sounds = sounds;
    }

    public string name { get; }
    public Sprite btnImg { get; }
    public Sprite avatarImg { get; }
    public BGType bgType { get; }
    public IReadOnlyList<AudioClip> sounds { get; }

    public override string ToString() => name;
}
