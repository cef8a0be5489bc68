using System.Numerics;
using System.Text.Json;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Core;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Calls;

/// <summary>One analytics event from the trace: its name and its parameters in order.</summary>
public sealed record TracedEvent(string Name, IReadOnlyList<(string Key, JsonElement Value)> Params)
{
    public JsonElement this[string key] => Params.First(p => p.Key == key).Value;

    public IEnumerable<string> Keys => Params.Select(p => p.Key);
}

/// <summary>What a child and a grown-up do around a call, and what can be heard and seen of it.</summary>
public static class CallPlay
{
    public static AnimalCall Scheduler(this TestGame game) => game.Get<AnimalCall>();

    public static AnimalCallController Screen(this TestGame game) => game.Get<AnimalCallController>();

    public static UIController Ui(this TestGame game) => game.Get<UIController>();

    public static bool Shown(this TestGame game, string name) => game.Object(name).ActiveInHierarchy;

    public static AudioSource Source(this TestGame game, string name) => game.Object(name).GetComponent<AudioSource>()!;

    public static Button ButtonOf(this TestGame game, string name) => game.Object(name).GetComponent<Button>()!;

    /// <summary>A press on the screen where no button is, as a child touching the phone.</summary>
    public static void Touch(this TestGame game)
    {
        var point = FreeSpot(game);
        game.World.Input.PressPointer(point);
        game.Frames(1);
        game.World.Input.ReleasePointer();
        game.Frames(1);
    }

    public static void Back(this TestGame game) => game.Player.Key(Key.Escape);

    /// <summary>No call will come by itself: the daily rate-us prompt was just shown.</summary>
    public static void CloseDailyGate(this TestGame game) =>
        game.World.Settings.SetInt(UIController.LastDateTimeKey, (int)(game.Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>Runs until an incoming call rings.</summary>
    public static void WaitForIncomingCall(this TestGame game)
    {
        var calls = game.CallLines("In call from ").Count;
        game.Player.WaitUntil(() => game.CallLines("In call from ").Count > calls, 45, "an incoming call");
    }

    /// <summary>Runs until the call screen has hidden itself.</summary>
    public static void WaitForCallEnd(this TestGame game) =>
        game.Player.WaitUntil(() => !game.Shown("animalCall"), 10, "the call screen to hide");

    /// <summary>The animals' names of the log lines that start with <paramref name="prefix"/>, in order.</summary>
    public static List<string> CallLines(this TestGame game, string prefix) =>
        game.LogLines.Where(l => l.Level == LogLevel.Information && l.Text.StartsWith(prefix, StringComparison.Ordinal))
            .Select(l => l.Text.Substring(prefix.Length)).ToList();

    /// <summary>Every animal that called or was called, in order.</summary>
    public static List<string> CalledAnimals(this TestGame game) =>
        game.LogLines.Where(l => l.Text.StartsWith("In call from ", StringComparison.Ordinal) || l.Text.StartsWith("Out call from ", StringComparison.Ordinal))
            .Select(l => l.Text.Substring(l.Text.IndexOf(" from ", StringComparison.Ordinal) + 6)).ToList();

    public static List<TracedEvent> Events(this TestGame game, string name) =>
        game.Records("analytics")
            .Where(r => r.GetProperty("event").GetString() == name)
            .Select(r => new TracedEvent(name, r.GetProperty("params").EnumerateArray()
                .Select(p => (p[0].GetString()!, p[1].Clone())).ToList()))
            .ToList();

    /// <summary>The sounds started on a source: clip and pitch of each.</summary>
    public static List<(string Clip, double Pitch)> Plays(this TestGame game, string source) =>
        game.Records("sound")
            .Where(r => r.GetProperty("action").GetString() == "play" && r.GetProperty("source").GetString()!.EndsWith("/" + source, StringComparison.Ordinal))
            .Select(r => (r.GetProperty("clip").GetString()!, r.GetProperty("pitch").GetDouble()))
            .ToList();

    public static int StoredLevelCount(this TestGame game) => game.World.Settings.GetInt(nameof(PrefsStrings.NumberOfLevelsOnsession));

    public static AnimalScriptable Animal(this TestGame game, string name) => game.Scheduler().animals.Single(a => a.name == name);

    /// <summary>A game whose catalogue is only the first <paramref name="count"/> animals of the data.</summary>
    public static TestGame WithAnimals(int count, int seed = 5, string? dataDir = null) =>
        new(seed: seed, dataDir: dataDir, build: world =>
        {
            GameScene.Build(world);
            var scheduler = world.FindObjectOfType<AnimalCall>()!;
            scheduler.animals = scheduler.animals.Take(count).ToArray();
        });

    private static Vector2 FreeSpot(TestGame game)
    {
        for (var y = 1910f; y > 0; y -= 60)
        {
            foreach (var x in new[] { 540f, 20f, 1060f, 300f, 780f })
            {
                var point = new Vector2(x, y);
                if (game.World.Ui.HitTest(point)?.GetComponentInParent<Button>() == null)
                {
                    return point;
                }
            }
        }
        throw new InvalidOperationException("every spot of the screen is a button");
    }
}
