using System.Numerics;
using System.Text.Json;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Settings;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Keypad;

/// <summary>What a child and a grown-up do on the phone's main screen, and what they see and hear of it.</summary>
public static class PhonePlay
{
    public static readonly string[] Panels = { "gamePlayPanel", "notebookPanel", "animalCall", "settingsController", "rateUsController" };

    public static UIController Screens(this TestGame game) => game.Get<UIController>();

    public static GameplayController Keypad(this TestGame game) => game.Get<GameplayController>();

    public static SettingsController SoundSettings(this TestGame game) => game.Get<SettingsController>();

    public static AudioSource Music(this TestGame game) => game.Object("managers/music").GetComponent<AudioSource>()!;

    /// <summary>The keys on the keypad now, in order (keys being removed this frame left out).</summary>
    public static List<GameObject> Keys(this TestGame game) =>
        game.Object("btnArea").Children.Where(k => !k.IsDestroyed).ToList();

    public static List<string> KeyPictures(this TestGame game) =>
        game.Keys().Select(k => k.Children[0].GetComponent<Image>()!.Sprite!.Name).ToList();

    public static List<string> KeyClips(this TestGame game) =>
        game.Keys().Select(k => k.GetComponent<AudioSource>()!.Clip!.Name).ToList();

    public static List<string> SetPictures(string folder) =>
        Enumerable.Range(0, 12).Select(i => $"pictures/keys/{folder}/{i}.png").ToList();

    /// <summary>The twelve clips of a key set in English: the numbers are spoken from English's folder.</summary>
    public static List<string> SetClips(string folder) =>
        Enumerable.Range(0, 12).Select(i => folder == "numbers" ? $"languages/en/numbers/{i}.ogg" : $"sounds/keys/{folder}/{i}.ogg").ToList();

    /// <summary>The entries of the dialled row, first (newest) first.</summary>
    public static List<GameObject> Row(this TestGame game) => game.Object("usersResultField").Children.ToList();

    public static List<string> RowPictures(this TestGame game) =>
        game.Row().Select(e => e.Children[0].GetComponent<Image>()!.Sprite!.Name).ToList();

    public static void PressKey(this TestGame game, int index) => game.Tap($"btnArea/{index}");

    public static void Back(this TestGame game) => game.Player.Key(Key.Escape);

    public static bool Shown(this TestGame game, string name) => game.Object(name).ActiveInHierarchy;

    public static List<string> ShownPanels(this TestGame game) => Panels.Where(game.Shown).ToList();

    public static Color ColourOf(this TestGame game, string name) => game.Object(name).GetComponent<Image>()!.Color;

    /// <summary>The "play" records of the trace, with the frame each sound started in.</summary>
    public static List<(long Frame, string Source, string Clip, bool Mute)> SoundsStarted(this TestGame game) =>
        game.Records("sound")
            .Where(r => r.GetProperty("action").GetString() == "play")
            .Select(r => (r.GetProperty("frame").GetInt64(), r.GetProperty("source").GetString()!, r.GetProperty("clip").GetString()!, r.GetProperty("mute").GetBoolean()))
            .ToList();

    public static List<(long Frame, string Source, string Clip, bool Mute)> KeySounds(this TestGame game) =>
        game.SoundsStarted().Where(s => s.Source.Contains("/btnArea/", StringComparison.Ordinal)).ToList();

    public static bool Logged(this TestGame game, LogLevel level, string part) =>
        game.LogLines.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Presses the screen at a point for one frame and lets go on the next.</summary>
    public static void TouchAt(this TestGame game, Vector2 point)
    {
        game.World.Input.PressPointer(point);
        game.Frames(1);
        game.World.Input.ReleasePointer();
        game.Frames(1);
    }

    /// <summary>Runs frame by frame for the given seconds, handing each frame to <paramref name="look"/>.</summary>
    public static void Watch(this TestGame game, double seconds, Action look)
    {
        var frames = (int)Math.Round(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            look();
        }
    }

    public static JsonElement LastDump(this TestGame game)
    {
        game.Player.Dump();
        return game.Records("dump").Last();
    }
}
