using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Scene;

/// <summary>The pictures and sounds of one key set, before the scene gives it its key template.</summary>
public sealed record KeySetData(string Name, IReadOnlyList<Sprite> Pictures, IReadOnlyList<AudioClip> Sounds);

/// <summary>Everything the data assets describe: the three key sets, the animal catalogue and the service configuration.</summary>
public sealed record GameData(IReadOnlyList<KeySetData> KeySets, IReadOnlyList<AnimalScriptable> Animals, TalonTemplateConfig Config);
