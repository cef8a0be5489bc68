using System.Numerics;
using ToyPhone.Desktop;
using ToyPhone.Desktop.Native;
using ToyPhone.Engine.Assets;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Family;
using ToyPhone.Game.Scene;
using ToyPhone.Game.Ui;

namespace ToyPhone.Bench;

/// <summary>
/// One run of the real game in its window, started as its own process: built as the window run
/// builds it (pictures decoding while the scene is built, then the window), played by a
/// scenario through the host's frame probe, measured by a <see cref="Sampler"/>.
/// </summary>
public static class GameChild
{
    public static int Run(Scenario scenario, string dataDir, string resultPath, string snapshotPath, Sampler sampler)
    {
        var t0 = DateTime.UtcNow;
        void Mark(string what) { if (Environment.GetEnvironmentVariable("BENCH_STARTUP") == "1") Console.Error.WriteLine($"startup {what}: {(DateTime.UtcNow - t0).TotalMilliseconds:0} ms (since launch {(DateTime.UtcNow.Ticks - long.Parse(Environment.GetEnvironmentVariable("BENCH_LAUNCHED_AT") ?? "0")) / 10000} ms)"); }
        Mark("main");
        NativeMemory.FewHeaps();
        var clock = new SystemClock();
        var log = new EngineLog();
        var assets = new AssetLibrary(AssetLibrary.Locate(null));
        var rehearsal = Environment.GetEnvironmentVariable("BENCH_NO_REHEARSAL") == "1" ? null : FirstUseRehearsal.Start(assets.Root);
        var settings = SettingsStore.Open(dataDir, log, clock.UtcNow);
        settings.WriteInBackground();
        // As the game's own start does: a locked game decodes its pictures for the full screen.
        if (!ToddlerLock.IsOnAtStart(settings, new Dictionary<string, string>()))
        {
            PicturePreload.Start(assets.Root);
        }
        Mark("preload started");
        var game = new GameHost(new EngineServices
        {
            Log = log,
            Clock = clock,
            Settings = settings,
            Assets = assets,
            UrlOpener = new SystemUrlOpener(),
            Random = new GameRandom(1),
            DataDir = dataDir,
            // As the window's run does: the family's imports are taken on a worker.
            Work = ToyPhone.Engine.Work.BackgroundWork.OnWorker(),
        });
        game.LoadScene(GameScene.Build);
        Mark("scene built");
        var probe = new ScenarioProbe(scenario, sampler, snapshotPath);
        using (var host = new RaylibHost(CommandLine.Parse(new[] { "--data-dir", dataDir }), log, assets.Root, holdScreen: game.World.Application.HoldsScreen, rehearsal) { Probe = probe })
        {
            Mark("window and pictures up");
            host.Run(game);
        }
        sampler.Finish().Save(resultPath);
        return 0;
    }

    /// <summary>Plays a scenario: presses, calls, screens, rest, focus.</summary>
    private sealed class ScenarioProbe : IFrameProbe
    {
        private readonly Scenario _scenario;
        private readonly Sampler _sampler;
        private readonly string _snapshotPath;
        private readonly Vector2[] _keys = new Vector2[12];
        private int _frame;
        private int _nextKey;
        private double _nextPress;
        private bool _pressed;
        private bool _ringing;
        private bool _saved;

        public ScenarioProbe(Scenario scenario, Sampler sampler, string snapshotPath)
        {
            _scenario = scenario;
            _sampler = sampler;
            _snapshotPath = snapshotPath;
            Unfocused = scenario.Name == "unfocused";
        }

        public bool Uncapped => _sampler.Now == Sampler.Phase.Fast;

        public bool Unfocused { get; }

        public void BeforeFrame(World world)
        {
            _frame++;
            if (_scenario == Scenario.Family)
            {
                Family(world);
            }
            if (_frame == 1)
            {
                Begin(world);
            }
            if (_frame == 3)
            {
                // The keys exist once the keypad has run; their places do not change.
                var area = world.Root.Find("screens/gamePlayPanel/btnArea");
                for (var i = 0; i < _keys.Length && area != null && i < area.Children.Count; i++)
                {
                    _keys[i] = area.Children[i].Rect.CanvasCentre;
                }
            }
            switch (_scenario.Name)
            {
                case "press10":
                    Press(world, 10);
                    break;
                case "press30":
                    Press(world, 30);
                    break;
                case "mix" or "ringtone":
                    RingWithPresses(world, _scenario.Name == "mix");
                    break;
                case "busy":
                    Busy(world);
                    break;
                case "ringing" when !_ringing && _sampler.Now == Sampler.Phase.Paced:
                    // The first paced frame is the one in which the phone starts ringing.
                    _ringing = true;
                    world.FindObjectOfType<AnimalCall>()!.CallAnimal(AnimalCall.CallState.In);
                    break;
                case "talking" when _frame == 30:
                    world.FindObjectOfType<AnimalCallController>()!.AceptInCall();
                    break;
            }
        }

        public void AfterFrame(World world, double workSeconds, bool drawn)
        {
            _sampler.Frame(workSeconds, drawn);
            if (!_saved && _sampler.Now is Sampler.Phase.Fast or Sampler.Phase.Done)
            {
                _saved = true;
                var list = new RenderList();
                list.Build(world);
                DrawnThing.SaveTo(_snapshotPath, list);
            }
            if (_scenario == Scenario.Family && _frame > 1 && !_imported)
            {
                _importWork.Add(workSeconds * 1000);
                if (workSeconds > 0.02 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
                {
                    Console.Error.WriteLine($"bench: family frame {_frame} ({_sampler.Seconds:0.000} s, {world.FindObjectOfType<FamilyBook>()!.Callers.Count} callers) took {workSeconds * 1000:0.0} ms, of it {(GC.GetTotalPauseDuration() - _pausedBefore).TotalMilliseconds:0.0} ms collecting");
                }
            }
            if (_sampler.Now == Sampler.Phase.Done && (_scenario != Scenario.Family || _imported))
            {
                world.Application.Quit();
            }
        }

        /// <summary>A whole import at most this long; past it the run ends with what it has.</summary>
        private const double ImportLimitSeconds = 100;

        private readonly List<double> _importWork = new();
        private readonly List<double> _importIntervals = new();
        private long _lastFrameAt;
        private bool _imported;
        private bool _importSeen;
        private TimeSpan _pausedBefore;

        /// <summary>
        /// The family scenario: every frame's work and the time from the frame before, from the
        /// second frame until the last folder is taken; the Family panel opens at the second
        /// second, as a grown-up would open it to see the callers arrive.
        /// </summary>
        private void Family(World world)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (_frame > 2 && !_imported)
            {
                _importIntervals.Add(System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameAt, now).TotalMilliseconds);
            }
            _lastFrameAt = now;
            _pausedBefore = GC.GetTotalPauseDuration();
            var book = world.FindObjectOfType<FamilyBook>()!;
            if (_frame == 120)
            {
                var ui = world.FindObjectOfType<UIController>()!;
                ui.OpenSettings();
                ui.familyPanel!.SetActive(true);
            }
            _importSeen |= book.Importing;
            if (!_imported && ((_importSeen && !book.Importing && _frame > 120) || _sampler.Seconds > ImportLimitSeconds))
            {
                _imported = true;
                _sampler.Import(_sampler.Seconds, book.Callers.Count, _importWork, _importIntervals);
            }
        }

        private void Begin(World world)
        {
            var scheduler = world.FindObjectOfType<AnimalCall>()!;
            switch (_scenario.Name)
            {
                case "talking":
                    scheduler.CallAnimal(AnimalCall.CallState.In);
                    break;
                case "unfocused":
                    // As the window's input tells the game when the window loses its focus.
                    world.NotifyFocus(false);
                    break;
                case "phonebook":
                    world.FindObjectOfType<UIController>()!.OpenNoteBook();
                    break;
                case "busy":
                    // The rating prompt of the day has been seen: the presses stay on the keypad.
                    world.Settings.SetInt(UIController.LastDateTimeKey, (int)(world.Services.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
                    break;
                case "rest":
                    // A minute and a bit of play with no touch, in virtual time, so that the run
                    // starts at rest. The scheduler is held, or an animal would call first.
                    scheduler.StartCallBlock();
                    for (var i = 0; i < 62 * 60; i++)
                    {
                        world.Frame(1 / 60.0);
                    }
                    break;
            }
        }

        private double _callAt = 20;
        private AnimalCallController? _screen;

        private void Busy(World world)
        {
            var at = _sampler.Seconds - _callAt;
            // Looked up once: the probe's own work is counted in the frame it measures.
            var screen = _screen ??= world.FindObjectOfType<AnimalCallController>()!;
            if (at < 0)
            {
                Press(world, 30);
                return;
            }
            if (_pressed)
            {
                world.Input.ReleasePointer();
                _pressed = false;
            }
            if (!_ringing)
            {
                _ringing = true;
                world.FindObjectOfType<AnimalCall>()!.CallAnimal(AnimalCall.CallState.In);
            }
            else if (at >= 2 && at < 2.1 && !screen.inCallAccepteble)
            {
                screen.AceptInCall();
            }
            else if (at >= 6)
            {
                screen.EndOutCall();
                _ringing = false;
                _callAt += 20;
            }
        }

        /// <summary>
        /// From the second second on, a call rings for the rest of the run; with presses, the keys
        /// under the call screen are clicked 30 times a second, as a hand beside the call would.
        /// </summary>
        private void RingWithPresses(World world, bool presses)
        {
            var at = _sampler.Seconds;
            if (!_ringing && at >= 1)
            {
                _ringing = true;
                world.FindObjectOfType<AnimalCallController>()!.missedAfterSeconds = float.MaxValue;
                world.FindObjectOfType<AnimalCall>()!.CallAnimal(AnimalCall.CallState.In);
            }
            if (!presses || at < _nextPress)
            {
                return;
            }
            _nextPress = Math.Max(_nextPress + 1.0 / 30, at);
            var area = world.Root.Find("screens/gamePlayPanel/btnArea");
            if (area != null && area.Children.Count > 0)
            {
                area.Children[_nextKey++ % area.Children.Count].GetComponent<Button>()?.Click();
            }
        }

        private void Press(World world, double rate)
        {
            var input = world.Input;
            if (_pressed)
            {
                input.ReleasePointer();
                _pressed = false;
                return;
            }
            if (_frame < 4 || _sampler.Seconds < _nextPress)
            {
                return;
            }
            _nextPress = Math.Max(_nextPress + 1 / rate, _sampler.Seconds);
            input.PressPointer(_keys[_nextKey]);
            _nextKey = (_nextKey + 1) % _keys.Length;
            _pressed = true;
        }
    }
}
