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

    public AnimalScriptable(string id, string name, Sprite btnImg, Sprite avatarImg, BGType bgType, IReadOnlyList<AudioClip> sounds)
    {
        this.id = id;
        this.name = name;
        this.btnImg = btnImg;
        this.avatarImg = avatarImg;
        asleepImg = avatarImg;
        this.bgType = bgType;
        this.sounds = sounds;
        nameKey = Language.TextKeys.Animal(id);
    }

    /// <summary>The catalogue's id, such as "cow"; the name shown in each language is the text "animal.<id>".</summary>
    public string id { get; }

    /// <summary>The key of its name in the language files, made once: a call looks it up every time.</summary>
    public string nameKey { get; }

    /// <summary>The English name, from the animal's data file.</summary>
    public string name { get; }
    public Sprite btnImg { get; }
    public Sprite avatarImg { get; }

    /// <summary>The animal asleep, for the night screen; the portrait itself where the data has none.</summary>
    public Sprite asleepImg { get; init; }
    public BGType bgType { get; }
    public IReadOnlyList<AudioClip> sounds { get; }

    public override string ToString() => name;
}
