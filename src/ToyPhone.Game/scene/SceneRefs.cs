using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Core;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Language;
using ToyPhone.Game.Services;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// The scene's single instances and panels: made in the first phase of the composition, wired to
/// one another in the second.
/// </summary>
public sealed class SceneRefs
{
    public required SceneKit Kit { get; init; }
    public required GameObject Managers { get; init; }

    /// <summary>The container of the five screens; an overlay is brought to the front inside it.</summary>
    public required GameObject Screens { get; init; }

    public required PrefsManager Prefs { get; init; }
    public required Player Player { get; init; }
    public required AdsController Ads { get; init; }
    public required LocalAdMediationSdk AdMediation { get; init; }
    public required UIController UiController { get; init; }
    public required ToddlerLock ToddlerLock { get; init; }
    public required AnimalCall CallScheduler { get; init; }

    /// <summary>The game's language: the texts of every label and the spoken numbers follow it.</summary>
    public required GameLanguage Language { get; init; }

    /// <summary>The background music, which plays from the start.</summary>
    public required AudioSource Music { get; init; }

    // Made by the screens' builders in the first phase, for the second to wire together.
    public GameplayController? Keypad { get; set; }
    public NotebookController? Notebook { get; set; }
    public AnimalCallController? CallScreen { get; set; }
    public SettingsController? SettingsPanel { get; set; }
    public Limits.Bedtime? Bedtime { get; set; }
}
