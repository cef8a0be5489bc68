using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;

namespace ToyPhone.Game.Calls;

/// <summary>
/// One animal that can call the child and that the phone book lists; or one of the family's own
/// callers, who calls the same way with a photo and clips a grown-up gave. A family caller's
/// <see cref="name"/> is "family" wherever a name is reported; only the screen shows <see cref="displayName"/>.
/// </summary>
public sealed class AnimalScriptable
{
    /// <summary>The name every family caller goes by in the analytics events and the log.</summary>
    public const string FamilyName = "family";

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
        displayName = name;
    }

    private AnimalScriptable(string id, string displayName, Sprite btnImg, Sprite avatarImg, IReadOnlyList<AudioClip> sounds)
    {
        this.id = id;
        name = FamilyName;
        nameKey = "";
        this.displayName = displayName;
        this.btnImg = btnImg;
        this.avatarImg = avatarImg;
        asleepImg = avatarImg;
        bgType = BGType.Ground;
        this.sounds = sounds;
        isFamily = true;
    }

    /// <summary>A family caller: <paramref name="id"/> names its objects in the scene, never the person.</summary>
    public static AnimalScriptable Family(string id, string displayName, Sprite btnImg, Sprite avatarImg, IReadOnlyList<AudioClip> sounds) =>
        new(id, displayName, btnImg, avatarImg, sounds);

    /// <summary>True for a caller of the family's own; its clips play at their own pitch.</summary>
    public bool isFamily { get; }

    /// <summary>The name shown on the call screen: the animal's English name, or the name the family gave.</summary>
    public string displayName { get; }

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
