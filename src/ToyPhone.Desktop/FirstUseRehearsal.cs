using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;

namespace ToyPhone.Desktop;

/// <summary>
/// Plays what a child does first (every key of the three sets, an incoming call answered and
/// hung up, a call from the phone book) in a hidden copy of the game, on a worker thread while
/// the window opens. Whatever the runtime does the first time code runs (compiling it, loading
/// its types, setting up the text and file writers) is then done before the child gets there,
/// and the first ring does not stop its frame. The copy has a throwaway data folder
/// of its own, no window and no sound, and shares nothing with the game but the assets it reads;
/// if anything goes wrong it just stops.
/// </summary>
public sealed class FirstUseRehearsal
{
    private readonly Thread _thread;
    private string? _failure;
    private bool _reported;

    private FirstUseRehearsal(string assetsRoot)
    {
        _thread = new Thread(() => Play(assetsRoot))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "first-use rehearsal",
        };
        _thread.Start();
    }

    public static FirstUseRehearsal Start(string assetsRoot) => new(assetsRoot);

    private const string FolderPrefix = "toyphone-rehearsal-";

    /// <summary>A game closed before its rehearsal ended leaves the folder behind; the next start clears those an hour old.</summary>
    private static void ClearLeftovers()
    {
        try
        {
            foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
            {
                if (Directory.GetLastWriteTimeUtc(folder) < DateTime.UtcNow.AddHours(-1))
                {
                    TryDelete(folder);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Waits for the rehearsal to end, at most <paramref name="timeout"/>; true when it has.</summary>
    public bool Wait(TimeSpan timeout) => _thread.Join(timeout);

    /// <summary>Why the rehearsal stopped early; null while it runs and when it played to the end.</summary>
    public string? Failure => _thread.IsAlive ? null : _failure;

    /// <summary>Says once in the game's log why the rehearsal stopped early, if it did.</summary>
    public void Report(EngineLog log)
    {
        if (Failure != null && !_reported)
        {
            _reported = true;
            log.Info($"The first-use rehearsal stopped early ({_failure}); the first call may be a little slower to start");
        }
    }

    /// <summary>The throwaway data folder of the copy, once made; it is gone when the rehearsal ends.</summary>
    public string? Folder { get; private set; }

    private void Play(string assetsRoot)
    {
        string? folder = null;
        try
        {
            ClearLeftovers();
            Folder = folder = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
            EarlierAgreement.StoreIn(folder, lockOff: true);
            using var host = new HeadlessHost(new HeadlessOptions { DataDir = folder, AssetsRoot = assetsRoot, Seed = 1 }, GameScene.Build);
            var player = new ScenePlayer(host);
            player.Frames(3);
            foreach (var set in new[] { "soundsBtn", "numbersBtn", "animalsBtn" })
            {
                player.Tap(set);
                for (var key = 0; key < 12; key++)
                {
                    player.Tap($"btnArea/{key}");
                }
            }
            host.World.FindObjectOfType<AnimalCall>()!.CallAnimal(AnimalCall.CallState.In);
            player.Wait(0.5);
            host.World.FindObjectOfType<AnimalCallController>()!.AceptInCall();
            player.Wait(1);
            player.HangUp();
            host.World.FindObjectOfType<UIController>()!.OpenNoteBook();
            player.Frames(2);
            player.Tap("animalsPanel/" + host.World.FindObjectOfType<AnimalCall>()!.animals[0].name);
            player.Wait(1);
            player.HangUp();
            player.Quit();
        }
        catch (Exception e)
        {
            _failure = e.Message;
        }
        finally
        {
            TryDelete(folder);
        }
    }

    private static void TryDelete(string? folder)
    {
        try
        {
            if (folder != null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder left in the system's temporary folder is cleared with it.
        }
    }
}
