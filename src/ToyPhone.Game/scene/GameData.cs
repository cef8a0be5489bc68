using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Language;
using ToyPhone.Game.Services;

namespace ToyPhone.Game.Scene;

/// <summary>
/// The pictures and sounds of one key set, before the scene gives it its key template. The sounds
/// are the English ones; <paramref name="SoundsByLanguage"/> holds the clips of the languages that have their own.
/// </summary>
public sealed record KeySetData(string Name, IReadOnlyList<Sprite> Pictures, IReadOnlyList<AudioClip> Sounds, IReadOnlyDictionary<string, IReadOnlyList<AudioClip>> SoundsByLanguage);

/// <summary>
/// The addresses of the privacy policy and the terms of use (by default the pages shipped with
/// the game, as file addresses) and the version of the policy they describe: a family that agreed
/// to an older version is asked again.
/// </summary>
public sealed record LinksData(string PrivacyPolicyUrl, string TermsOfUseUrl, int PolicyVersion);

/// <summary>Everything the data assets describe: the three key sets, the animal catalogue, the service configuration, the grown-ups' page addresses and the texts of every language (English first).</summary>
public sealed record GameData(IReadOnlyList<KeySetData> KeySets, IReadOnlyList<AnimalScriptable> Animals, TalonTemplateConfig Config, LinksData Links, IReadOnlyList<LanguageTexts> Languages);
