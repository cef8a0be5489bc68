using System.Numerics;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Analytics;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Core;
using ToyPhone.Game.Language;
using ToyPhone.Game.Services;
using ToyPhone.Game.Ui;

namespace ToyPhone.Game.Scene;

/// <summary>
/// Composes the one scene of the game, back to front: the managers that live for the whole run
/// and the outside services' start-up, the five screens inside one container (the keypad, the
/// phone book, the call screen, the settings panel and the rate-us panel, front-most last), the
/// tutorial's pointing hand, the grown-ups' layers (the parental gate and the consent window,
/// which covers everything until it is agreed to), and the tap particles on top.
/// </summary>
public static class GameScene
{
    public const string MusicClip = "sounds/music/background.ogg";

    /// <summary>Builds the scene from the data assets; a bad data file stops the start with its name and field.</summary>
    public static void Build(World world)
    {
        var data = new DataAssetLoader(world.Assets).LoadAll();
        Build(world, data);
    }

    public static void Build(World world, GameData data)
    {
        var kit = new SceneKit(world, data);
        kit.Backdrop(world.Root, "background", "pictures/backgrounds/phone.png");

        var managers = world.Root.AddChild("managers");
        var music = managers.AddChild("music").AddComponent<AudioSource>();
        music.Clip = kit.Clip(MusicClip);
        music.Loop = true;
        music.Volume = 0.45f;
        music.PlayOnEnable = true;

        var language = managers.AddComponent<GameLanguage>();
        language.languages = data.Languages;
        language.start = LanguageStart.From(world.Services.RunOptions);
        kit.Language = language;

        var adMediation = new LocalAdMediationSdk(world.Log);
        var rest = managers.AddComponent<Fx.AmbientRest>();
        var player = managers.AddComponent<Player>();
        player.adMediation = adMediation;
        var refs = new SceneRefs
        {
            Kit = kit,
            Managers = managers,
            Screens = kit.Panel(world.Root, "screens"),
            Prefs = managers.AddComponent<PrefsManager>(),
            Player = player,
            Ads = managers.AddComponent<AdsController>(),
            AdMediation = adMediation,
            UiController = managers.AddComponent<UIController>(),
            ToddlerLock = managers.AddComponent<ToddlerLock>(),
            CallScheduler = managers.AddComponent<AnimalCall>(),
            Language = language,
            Music = music,
        };
        refs.CallScheduler.animals = data.Animals.ToArray();
        managers.AddComponent<AnalitycController>();
        ServicesScene.Build(refs);

        // First every part makes its objects; then the parts are wired to one another, so that
        // no part needs another made before it and nothing is looked up to survive the order.
        var ui = refs.UiController;
        ui.gamePlayPanel = KeypadScene.Build(refs);
        ui.notebookPanel = NotebookScene.Build(refs);
        ui.animalCall = CallScene.Build(refs);
        ui.settingsController = SettingsPanelScene.Build(refs);
        ui.rateUsController = RateUsScene.Build(refs);
        LimitsScene.Build(refs, ui.settingsController);
        TutorialScene.Build(refs);
        AdultScene.Build(refs);
        OverlayScene.Build(refs);
        Wire(refs);
        rest.callScreen = refs.CallScreen;
    }

    private static void Wire(SceneRefs refs)
    {
        var settingsPanel = refs.SettingsPanel;
        var ui = refs.UiController;
        ui.toddlerLock = refs.ToddlerLock;
        refs.CallScheduler.uiController = ui;
        if (refs.Keypad is { } keypad)
        {
            keypad.settings = settingsPanel;
        }
        if (refs.Notebook is { } book)
        {
            book.settings = settingsPanel;
        }
        if (refs.Bedtime is { } bedtime)
        {
            bedtime.controller = ui;
            bedtime.scheduler = refs.CallScheduler;
            bedtime.calls = refs.CallScreen;
            bedtime.settings = settingsPanel;
            bedtime.gate = ui.gate;
        }
        if (refs.CallScreen is { } screen)
        {
            screen.settings = settingsPanel;
            screen.controller = ui;
            screen.callController = refs.CallScheduler;
        }
    }
}
