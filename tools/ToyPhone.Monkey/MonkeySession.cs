using System.Numerics;
using System.Text.Json;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Adult;
using ToyPhone.Game.Core;
using ToyPhone.Game.Scene;

namespace ToyPhone.Monkey;

/// <summary>
/// One session of the real game, headless and in virtual time, in a data folder of its own,
/// played by a child who presses at random: every 0.1 to 2 s (uniformly) a tap at a uniformly
/// random point of the whole canvas or, for the given share of presses, a random keyboard key or
/// the window's close request. An aiming child sends a share of the taps to the middle of a button
/// that is shown, as a toddler aims at what fills the screen: the gate's buttons while it asks.
/// </summary>
public sealed class MonkeySession : ITrace
{
    private const double MinGapSeconds = 0.1;
    private const double MaxGapSeconds = 2.0;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly string[] BusEvents = Enum.GetNames<EventsName>();

    private readonly MonkeyOptions _options;
    private readonly Random _random;
    private readonly SessionTally _tally;
    /// <summary>
    /// Set in Run, and the probe in Attach; the callbacks below use both without a null check, so
    /// they must not fire before Attach is done.
    /// </summary>
    private ScenePlayer _player = null!;
    private ReachProbe _probe = null!;
    private ToyPhone.Game.Family.FamilyPanel? _familyPanel;
    /// <summary>
    /// What the child did in the current frame, kept so that ITrace.Quit can name the cause. It is
    /// empty in release and waiting frames.
    /// </summary>
    private string _pressThisFrame = "";
    /// <summary>
    /// Set once play is over, so that a quit traced while the player is being disposed is not
    /// tallied as the child's doing.
    /// </summary>
    private bool _ending;

    private MonkeySession(int index, MonkeyOptions options)
    {
        _options = options;
        // Session i plays seed S + i: with --seed 5, index 2 uses seed 7. To replay that session
        // alone, pass --seed 7 --sessions 1 and the same other options.
        var seed = options.Seed + index;
        _random = new Random(seed);
        _tally = new SessionTally { Index = index, Seed = seed, StartedAgreed = options.Agreed };
    }

    public static SessionTally Play(int index, MonkeyOptions options) => new MonkeySession(index, options).Run();

    private SessionTally Run()
    {
        var dataDir = Directory.CreateTempSubdirectory("toyphone-monkey-").FullName;
        try
        {
            if (_options.Agreed)
            {
                EarlierAgreement.StoreIn(dataDir);
            }
            if (_options.PlayLimitMinutes > 0)
            {
                var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
                store.SetInt(nameof(PrefsStrings.PlayLimitMinutes), _options.PlayLimitMinutes);
                store.SaveNow();
            }
            MonkeyFamily.Fill(dataDir, _options.Family);
            using (_player = new ScenePlayer(new HeadlessOptions
            {
                DataDir = dataDir,
                Seed = _tally.Seed,
                RunOptions = RunOptions(),
                FileChooser = new CountedChooser(_tally),
            }, GameScene.Build))
            {
                Attach();
                Press();
                _tally.FamilyCallersLeft = _player.World.FindObjectOfType<ToyPhone.Game.Family.FamilyBook>()?.Callers.Count ?? 0;
                _tally.Language = _player.World.FindObjectOfType<ToyPhone.Game.Language.GameLanguage>()?.Code;
                _ending = true;
            }
            CountLog(_player.Host.Log.Lines);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
        return _tally;
    }

    /// <summary>The lock and the language asked for, as the command line would give them to the game.</summary>
    private Dictionary<string, string> RunOptions()
    {
        var options = new Dictionary<string, string>();
        if (_options.Lock != null)
        {
            options["lock"] = _options.Lock;
        }
        if (_options.Language != null)
        {
            options[ToyPhone.Game.Language.LanguageStart.RunOption] = _options.Language;
        }
        return options;
    }

    /// <summary>
    /// Takes the run's record-keeping over from the host's JSON trace, which would write a line for
    /// every sound and setting: this session keeps only its tally.
    /// </summary>
    private void Attach()
    {
        var world = _player.World;
        world.Settings.Written -= _player.Host.Trace.Prefs;
        world.Settings.Deleted -= _player.Host.Trace.PrefsDelete;
        world.Audio.SoundEvent -= _player.Host.Trace.Sound;
        world.Trace = this;
        world.Settings.Written += OnSettingWritten;
        // Takes the values at the start as the baseline. With a play limit of 30 stored, writing
        // 30 again is no change, while writing 45 counts as one and becomes the new baseline.
        foreach (var key in LimitKeys)
        {
            // Absent, the volume limit is written as medium at the first run: that is no change.
            _limits[key] = world.Settings.HasKey(key) ? world.Settings.GetInt(key) : key == nameof(PrefsStrings.VolumeLimit) ? 2 : 0;
        }
        foreach (var name in BusEvents)
        {
            // The lambda reads _probe when the event fires, so subscribing before the probe exists
            // works as long as nothing is broadcast in between.
            world.Bus.Subscribe(name, () => _probe.OnBusEvent(name));
        }
        _probe = world.Root.AddChild("monkeyProbe").AddComponent<ReachProbe>();
        // The probe writes to the tally from its first run on, so this must be set before Press
        // plays a frame.
        _probe.Tally = _tally;
    }

    private void Press()
    {
        var totalFrames = (long)Math.Round(_options.Minutes * 60 / HeadlessHost.FrameSeconds);
        var nextPress = GapFrames();
        var releaseNext = false;
        // Every turn of the loop plays one frame: a press, a release or a frame of waiting.
        for (long frame = 0; frame < totalFrames && !_player.HasQuit; frame++)
        {
            _pressThisFrame = "";
            if (releaseNext)
            {
                releaseNext = false;
                _player.Up();
            }
            else if (frame == nextPress)
            {
                if (_random.NextDouble() < _options.KeyShare)
                {
                    PressKey();
                }
                else
                {
                    _pressThisFrame = "tap";
                    _tally.Taps++;
                    releaseNext = true;
                    var aimed = _options.AimShare > 0 && _random.NextDouble() < _options.AimShare ? AimedPoint() : null;
                    _tally.AimedTaps += aimed != null ? 1 : 0;
                    _player.DownAt(aimed ?? new Vector2((float)(_random.NextDouble() * World.DesignWidth), (float)(_random.NextDouble() * World.DesignHeight)));
                }
                nextPress = frame + GapFrames();
            }
            else
            {
                _player.Frame();
            }
            if (_options.Family > 0 && !_tally.FamilyPanelReached)
            {
                _familyPanel ??= _player.World.FindObjectOfType<ToyPhone.Game.Family.FamilyPanel>();
                _tally.FamilyPanelReached = _familyPanel is { Open: true } && _familyPanel.GameObject.ActiveInHierarchy;
            }
        }
        _tally.Seconds = _player.World.Time.UnscaledTime;
    }

    /// <summary>Every key of the keyboard, and the window's close request, are equally likely.</summary>
    private void PressKey()
    {
        _tally.Keys++;
        // The upper bound of Next is exclusive, so the result runs from 0 to AllKeys.Length, and
        // that last value, one past the array, stands for the close request.
        var pick = _random.Next(AllKeys.Length + 1);
        if (pick == AllKeys.Length)
        {
            _pressThisFrame = "close request";
            _player.Close();
            return;
        }
        var key = AllKeys[pick];
        _pressThisFrame = key == Key.Escape ? "back key" : "key " + key.ToString().ToLowerInvariant();
        _player.Key(key);
    }

    private readonly List<ToyPhone.Engine.Ui.Button> _shownButtons = new();
    private readonly List<ToyPhone.Engine.Ui.Button> _aimable = new();

    /// <summary>
    /// The middle of a button shown, drawn alike among them: while the gate asks, among its own
    /// (its digits and its close button). A layer that catches every press beside a card is no
    /// button a child aims at; the tap lands on whatever is on top there, as a finger's does.
    /// </summary>
    private Vector2? AimedPoint()
    {
        var world = _player.World;
        world.FindActiveObjectsOfType(_shownButtons);
        var gate = _probe.ShownGatePanel;
        _aimable.Clear();
        foreach (var button in _shownButtons)
        {
            var (_, _, width, height) = button.GameObject.Rect.CanvasBounds;
            if (!button.Interactable || width * height > 0.4f * World.DesignWidth * World.DesignHeight)
            {
                continue;
            }
            if (gate != null && !Below(button.GameObject, gate))
            {
                continue;
            }
            _aimable.Add(button);
        }
        return _aimable.Count == 0 ? null : _aimable[_random.Next(_aimable.Count)].GameObject.Rect.CanvasCentre;
    }

    private static bool Below(GameObject o, GameObject ancestor)
    {
        for (var at = o.Parent; at != null; at = at.Parent)
        {
            if (at == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    private const double MinPauseSeconds = 30;
    private const double MaxPauseSeconds = 90;

    /// <summary>The wait before the next press: 0.1 to 2 s, or, for the share of pauses asked for, 30 to 90 s (the child looks away).</summary>
    private long GapFrames()
    {
        var (min, max) = _options.PauseShare > 0 && _random.NextDouble() < _options.PauseShare
            ? (MinPauseSeconds, MaxPauseSeconds)
            : (MinGapSeconds, MaxGapSeconds);
        // At least 2 frames: after a press in frame f, frame f + 1 is the release. A next press
        // due at f + 1 would be skipped by the release branch, and as the loop tests for equality,
        // no press would ever come again.
        return Math.Max(2, (long)Math.Round((min + _random.NextDouble() * (max - min)) / HeadlessHost.FrameSeconds));
    }

    private double Now => _player.World.Time.UnscaledTime;

    private static readonly string[] LimitKeys =
    {
        nameof(PrefsStrings.VolumeLimit), nameof(PrefsStrings.PlayLimitMinutes), nameof(PrefsStrings.QuietFrom), nameof(PrefsStrings.QuietTo),
    };

    private readonly Dictionary<string, int> _limits = new(StringComparer.Ordinal);

    private void OnSettingWritten(string key, SettingValue value)
    {
        // Keys outside the limits are not in the dictionary and fall through to the checks below.
        if (_limits.TryGetValue(key, out var before) && value.Int != before)
        {
            _tally.LimitChanges++;
            _limits[key] = value.Int;
        }
        if (value.Kind != SettingKind.Int || value.Int != 1)
        {
            return;
        }
        if (key == LockPrivacy.IsPrivacyAgreeKey)
        {
            // Keeps the first time; later writes of 1 do not move it.
            _tally.PrivacyAgreedAt ??= Now;
        }
        else if (key == nameof(PrefsStrings.RateGood))
        {
            _tally.RateGoodAt ??= Now;
        }
    }

    private void CountLog(IEnumerable<(LogLevel Level, string Text)> lines)
    {
        foreach (var (level, text) in lines)
        {
            if (level == LogLevel.Information)
            {
                continue;
            }
            if (level == LogLevel.Warning)
            {
                _tally.Warnings++;
            }
            else
            {
                _tally.Errors++;
            }
            // The level is part of the key, so the same text as a warning and as an error makes
            // two entries. Any level but information and warning counts as an error.
            var key = EngineLog.LevelName(level) + ": " + text;
            _tally.Problems[key] = _tally.Problems.GetValueOrDefault(key) + 1;
        }
    }

    void ITrace.Url(string url)
    {
        // Whether the privacy window is shown has to be asked now, while the address is being
        // opened; it may be gone by the end of the session.
        _tally.Addresses.Add(new OpenedAddress(Now, url, _probe.ConsentShown));
        if (url.StartsWith("market:", StringComparison.OrdinalIgnoreCase))
        {
            _tally.StorePageOpened++;
        }
    }

    void ITrace.Quit()
    {
        // The first quit counts, and later ones in the same session are ignored.
        if (_ending || _tally.QuitBy != null)
        {
            return;
        }
        _tally.QuitBy = _pressThisFrame.Length > 0 ? _pressThisFrame : "no press";
        _tally.QuitAt = Now;
    }

    // The rest of the trace is not tallied.
    void ITrace.Log(LogLevel level, string text) { }
    void ITrace.Prefs(string key, SettingValue value) { }
    void ITrace.PrefsDelete(string key) { }
    void ITrace.Sound(AudioSource source, string action) { }
    void ITrace.Record(string type, Action<Utf8JsonWriter> fields) { }

    /// <summary>A file chooser that is there, as on a desktop, and only counts its openings: a child who opens one is past the gate.</summary>
    private sealed class CountedChooser(SessionTally tally) : ToyPhone.Engine.App.IFileChooser
    {
        public bool Available => true;

        public Task<IReadOnlyList<string>> Choose(ToyPhone.Engine.App.FileChoice choice)
        {
            tally.FileChoosersOpened++;
            return Task.FromResult<IReadOnlyList<string>>(Array.Empty<string>());
        }
    }
}
