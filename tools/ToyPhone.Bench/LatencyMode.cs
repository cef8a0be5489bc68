/*
 * Runs one latency measurement from the command line to the printed report. Run checks the
 * options, the tools and the game's path; FindTarget plays the scene headless to learn where the
 * key is and which clip it sounds; LatencyRun then starts the servers, the recorder, the game and
 * the presser in the order they depend on each other. Press times, underrun times and sample
 * arrivals all come from Now, so they can be subtracted from one another. Recording collects
 * samples on its own thread, and only after it has stopped does OnsetFinder look for the clip near
 * each press.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using NVorbis;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Scene;

namespace ToyPhone.Bench;

/// <summary>
/// Press to audible sound, end to end: the real game in its window under a virtual X screen,
/// playing into a private PulseAudio server's null sink. A hand's press (button down, held about
/// 80 ms, up) on a keypad key goes in through the X server; the sink's monitor is recorded; the
/// key clip is found in the recording by its shape (normalised cross-correlation with the clip
/// itself), and the press's latency is the time from the press to the clip's first sample at
/// 5 % of its peak. The recording's clock is tied to the bench's by the arrival times of its own
/// samples: the sink renders at most a few milliseconds ahead (the recorder asks for 2 ms), so the
/// earliest arrival of each sample count bounds when it was played. The PulseAudio server's own
/// log counts the game stream's underruns.
///   dotnet run -c Release --project tools/ToyPhone.Bench -- latency [--clicks 30] [--busy SECONDS] [--game toyphone.dll] [--assets DIR]
/// </summary>
public static class LatencyMode
{
    /// <summary>
    /// Shared by the sink, the recorder and the decoded clip, so that a clip sample and a recorded
    /// sample span the same time and can be compared index by index.
    /// </summary>
    private const int Rate = 44100;
    private const double HoldSeconds = 0.08;
    /// <summary>
    /// Share of the clip's peak that counts as audible: with a peak of 0.8, the first sample of
    /// magnitude 0.04 or more.
    /// </summary>
    private const double Level = 0.05;
    /// <summary>
    /// These presses come before the timed list begins: their sound is in the recording, but no
    /// latency is worked out for them.
    /// </summary>
    private const int WarmUpClicks = 2;
    private static readonly string[] Tools = { "Xvfb", "pulseaudio", "parec", "pactl", "xdotool" };

    /// <summary>
    /// Returns 2 for a wrong command line, 3 when a tool or the game is missing, and otherwise what
    /// Measure returns. A number that does not parse, a timeout or a failed start leaves as an
    /// exception.
    /// </summary>
    public static int Run(string[] args)
    {
        var clicks = 30;
        var busySeconds = 0.0;
        string? game = null;
        string? assets = null;
        var key = 4;
        string? setButton = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes an option without a value fall through to the usage text, and
                // ++i consumes the value so that the loop does not read it as an option.
                case "--clicks" when i + 1 < args.Length: clicks = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--busy" when i + 1 < args.Length: busySeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: game = args[++i]; break;
                case "--assets" when i + 1 < args.Length: assets = Path.GetFullPath(args[++i]); break;
                case "--key" when i + 1 < args.Length: key = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--set" when i + 1 < args.Length: setButton = args[++i]; break;
                default:
                    Console.Error.WriteLine("usage: bench latency [--clicks N] [--busy SECONDS] [--game PATH/toyphone.dll] [--assets DIR] [--set SET-BUTTON] [--key 0-11]");
                    return 2;
            }
        }
        var missing = Tools.Where(t => FindOnPath(t) == null).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"latency: {string.Join(", ", missing)} not found; apt-get install -y xvfb pulseaudio pulseaudio-utils xdotool");
            return 3;
        }
        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("latency: the game was not found; dotnet build -c Release src/ToyPhone.Desktop, or pass --game PATH/toyphone.dll");
            return 3;
        }
        // The using ends the started processes and removes the temporary directory even when
        // Measure throws halfway.
        using var run = new LatencyRun(game, assets, setButton, $"btnArea/{key}");
        return run.Measure(clicks, busySeconds);
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Climbs from the bench's own binaries to the first directory holding the solution file and
    /// prefers a Release build to a Debug one. Null means that no solution was found above, or that
    /// neither build exists there.
    /// </summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ToyPhone.slnx")))
            {
                return new[] { "Release", "Debug" }
                    .Select(c => Path.Combine(dir.FullName, "src", "ToyPhone.Desktop", "bin", c, "net10.0", "toyphone.dll"))
                    .FirstOrDefault(File.Exists);
            }
        }
        return null;
    }

    /// <summary>Seconds on the bench's clock.</summary>
    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The key to press, where it is on the canvas, and its clip, read from the real scene headless.</summary>
    private sealed record Target(string KeyName, Vector2 CanvasCentre, string ClipName, float[] Clip, int ClipOnset, Vector2[] AllKeys, Vector2? SetButton);

    /// <summary>
    /// Brings a headless copy of the scene to the state the real game will be in when it is
    /// measured: same settings, and the same set button tapped first. Positions and clip are read
    /// from that copy, since the real game is seen only through its window and its sound.
    /// </summary>
    private static Target FindTarget(string? assets, string? setButton, string keyName)
    {
        var dir = Directory.CreateTempSubdirectory("toyphone-latency-scene-").FullName;
        try
        {
            AgreedWithMusicOff(dir);
            using var player = new ScenePlayer(new HeadlessOptions { DataDir = dir, Seed = 1, AssetsRoot = assets }, GameScene.Build);
            player.Frames(2);
            Vector2? set = null;
            if (setButton != null)
            {
                // Read before the tap, because Measure has to click the button in a game where it
                // has not been tapped yet.
                set = player.Resolve(setButton).Rect.CanvasCentre;
                player.Tap(setButton);
                player.Wait(1);
            }
            // Resolved after the tap, so the key's position and clip are those that hold with the
            // chosen set.
            var key = player.Resolve(keyName);
            var clip = key.GetComponent<PhoneKey>()?.source?.Clip ?? throw new InvalidOperationException($"{keyName} has no clip");
            var samples = DecodeMono(clip.Path);
            var peak = samples.Max(MathF.Abs);
            // Magnitudes are compared, so a negative swing counts too: with a peak of 0.8, the
            // samples 0, 0.01, -0.05 give index 2. The index is added to the clip's start in
            // Report.
            var onset = Array.FindIndex(samples, s => MathF.Abs(s) >= Level * peak);
            var keys = Enumerable.Range(0, 12).Select(i => player.Resolve($"btnArea/{i}").Rect.CanvasCentre).ToArray();
            return new Target(keyName, key.Rect.CanvasCentre, clip.Name, samples, onset, keys, set);
        }
        finally
        {
            // The player is declared inside the try, so it is disposed before its data directory
            // is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A family that agreed to the privacy window, with the music off: only the keys sound in the recording.</summary>
    private static void AgreedWithMusicOff(string dataDir)
    {
        var store = SettingsStore.Open(dataDir, new EngineLog(), DateTime.UtcNow);
        EarlierAgreement.Store(store, lockOff: true);
        store.SetInt("MusicState", 1);
        // The settings have to be on disk before the directory is handed on: one caller opens it
        // with the headless player, the other with the game in a process of its own.
        store.FlushIfDirty();
    }

    private static float[] DecodeMono(string path)
    {
        using var reader = new VorbisReader(path);
        // No resampling is done, so a clip at another rate would be stretched against the
        // recording and could not match; it is refused instead.
        if (reader.SampleRate != Rate)
        {
            throw new InvalidOperationException($"{path} is at {reader.SampleRate} Hz, the sink at {Rate}");
        }
        var channels = reader.Channels;
        var all = new List<float>();
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Each frame's channels are averaged into one sample, to match the recorder's single
            // channel: a stereo pair 0.2 and 0.6 becomes 0.4. The bound leaves out an incomplete
            // frame at the end of a read.
            for (var i = 0; i + channels <= read; i += channels)
            {
                var sum = 0f;
                for (var c = 0; c < channels; c++)
                {
                    sum += buffer[i + c];
                }
                all.Add(sum / channels);
            }
        }
        return all.ToArray();
    }

    /// <summary>The servers, the recorder, the presser and the game of one measurement; disposing ends every one of them.</summary>
    private sealed class LatencyRun : IDisposable
    {
        private static readonly Regex UnderrunLine = new(@"[Uu]nderrun (of|on) '", RegexOptions.Compiled);
        private readonly string _game;
        private readonly string? _assets;
        private readonly string? _setButton;
        private readonly string _keyName;
        private readonly string _dir = Directory.CreateTempSubdirectory("toyphone-latency-").FullName;
        /// <summary>
        /// Kept in starting order, which Dispose walks backwards. The short-lived tools run by
        /// Output are not in it.
        /// </summary>
        private readonly List<Process> _started = new();
        /// <summary>
        /// Guards the underrun times, which the sound server's log callback adds while the
        /// measuring thread counts them.
        /// </summary>
        private readonly object _lock = new();
        private readonly List<double> _underrunTimes = new();
        private readonly StringBuilder _gameLog = new();
        /// <summary>
        /// Filled in by StartSoundServer, as the display is by StartScreen; SoundEnv and ScreenEnv
        /// hand them to the child processes, so those two must run before anything that needs sound
        /// or a window.
        /// </summary>
        private string _socket = "";
        private string _display = "";
        private Process? _presser;
        private Recording? _recording;
        private int _busyPresses;

        public LatencyRun(string game, string? assets, string? setButton, string keyName)
        {
            _game = game;
            _assets = assets;
            _setButton = setButton;
            _keyName = keyName;
        }

        /// <summary>
        /// Goes through the whole measurement in a fixed order: target, servers, recorder, game,
        /// presser, warm-up, timed presses, optional busy spell, report. Each step uses what an
        /// earlier one set up.
        /// </summary>
        public int Measure(int clicks, double busySeconds)
        {
            // Done before any server is started, so an unknown key or a clip at the wrong rate
            // fails early and the headless scene takes no processor time from the measurement.
            var target = FindTarget(_assets, _setButton, _keyName);
            StartSoundServer();
            StartScreen();
            // Started before the game, so the recording already runs when the first press is sent.
            // The raw little-endian mono floats are what Recording.Read decodes, four bytes a
            // sample.
            _recording = Recording.Start(Start("parec", new[] { "-d", "bench.monitor", "--format=float32le", $"--rate={Rate}", "--channels=1", "--latency-msec=2", "--raw" }, SoundEnv(), redirectOut: true));
            StartGame();
            var window = WaitForWindow();
            // With "-" the tool reads commands from its input, so one process serves the whole run
            // and a press does not include the cost of starting one.
            _presser = Start("xdotool", new[] { "-" }, ScreenEnv(), redirectIn: true);
            // The window can be found before the game is ready for presses; this gives it time to
            // settle.
            Thread.Sleep(3000);
            // The fixed seed repeats the same pauses and the same choice of keys from run to run.
            var random = new Random(1);
            // Leaves the clip time to end before the next press. A clip of 0.5 s gives 0.8 s, and
            // with the 0.08 s hold and the random extra the presses come 0.88 to 1.13 s apart or a
            // little more, well beyond the 0.4 s that Report searches after each.
            var spacing = target.Clip.Length / (double)Rate + 0.3;

            // Repeats in the real game the tap that FindTarget made headless; without it the key
            // could sound another clip than the one searched for.
            if (target.SetButton is { } set)
            {
                MoveTo(window, set);
                Press();
                Thread.Sleep(1000);
            }
            MoveTo(window, target.CanvasCentre);
            for (var i = 0; i < WarmUpClicks; i++)
            {
                Press();
                Thread.Sleep(TimeSpan.FromSeconds(spacing));
            }
            var stream = StreamInfo();
            // Underruns are counted from here, which leaves out those of the game's start and of
            // the warm-up.
            var from = Now();
            var presses = new List<double>();
            for (var i = 0; i < clicks; i++)
            {
                presses.Add(Press());
                // The random part, up to 0.25 s, keeps the presses from falling at the same point
                // of the game's frames or the sound buffer's periods each time.
                Thread.Sleep(TimeSpan.FromSeconds(spacing + random.NextDouble() * 0.25));
            }
            // Counted before the busy spell, so that the two figures stay apart.
            var underruns = UnderrunsSince(from);
            var busyUnderruns = -1;
            if (busySeconds > 0)
            {
                busyUnderruns = Busy(window, target, busySeconds, random);
            }
            // Lets sound that is still on its way reach the recorder before Stop kills it.
            Thread.Sleep(500);
            var recording = _recording.Stop();
            Report(target, presses, recording, underruns, stream, busySeconds, busyUnderruns);
            return 0;
        }

        /// <summary>Ten presses a second on random keys, counting the stream's underruns; no onsets are looked for.</summary>
        private int Busy(WindowBox window, Target target, double seconds, Random random)
        {
            // Only underruns from here on are counted. The two pauses add up to 100 ms, so ten
            // presses a second is the upper limit; sending takes time as well, which is why Report
            // prints the rate really reached.
            var from = Now();
            var end = from + seconds;
            var presses = 0;
            while (Now() < end)
            {
                var (x, y) = window.ToWindow(target.AllKeys[random.Next(target.AllKeys.Length)]);
                Send($"mousemove --window {window.Id} {x} {y}");
                Send("mousedown 1");
                Thread.Sleep(40);
                Send("mouseup 1");
                Thread.Sleep(60);
                presses++;
            }
            _busyPresses = presses;
            return UnderrunsSince(from);
        }

        /// <summary>
        /// Searches the finished recording for each press's clip, prints a line per press, then the
        /// statistics over the clips found, the underruns and how well the two clocks were tied.
        /// </summary>
        private void Report(Target target, List<double> presses, Recorded recording, int underruns, string stream, double busySeconds, int busyUnderruns)
        {
            var latencies = new List<double>();
            var missed = 0;
            Console.WriteLine($"latency: {presses.Count} presses of {target.KeyName} ({target.ClipName}, its 5 % point {target.ClipOnset * 1000.0 / Rate:0.00} ms into the clip), held {HoldSeconds * 1000:0} ms, " +
                              $"under Xvfb and a PulseAudio null sink at {Rate} Hz");
            Console.WriteLine("  press  latency ms  match");
            for (var i = 0; i < presses.Count; i++)
            {
                // The search begins 10 ms before the press, since the fitted clock can be slightly
                // off and place an early onset before it, and ends 400 ms after it.
                var found = OnsetFinder.Find(recording, target.Clip, presses[i] - 0.01, presses[i] + 0.4);
                // A weak match is more likely another sound or noise than the clip, so it is
                // counted as missed and kept out of the statistics.
                if (found is not { } f || f.Correlation < 0.8)
                {
                    missed++;
                    Console.WriteLine($"  {i + 1,5}  {"-",10}  {found?.Correlation ?? 0:0.000} (not found)");
                    continue;
                }
                // The match gives the clip's first sample, and the onset moves it on to the
                // audible one. With a clock starting at 0 and running at the nominal rate, start
                // 88200 and onset 441 give sample 88641, or 2.01 s; a press at 1.95 s then has a
                // latency of 60 ms.
                var latency = (recording.TimeOf(f.ClipStart + target.ClipOnset) - presses[i]) * 1000;
                latencies.Add(latency);
                Console.WriteLine($"  {i + 1,5}  {latency,10:0.0}  {f.Correlation:0.000}");
            }
            latencies.Sort();
            string Ms(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
            if (latencies.Count > 0)
            {
                var median = latencies.Count % 2 == 1 ? latencies[latencies.Count / 2] : (latencies[latencies.Count / 2 - 1] + latencies[latencies.Count / 2]) / 2;
                // The nearest-rank percentile: of 30 latencies, the ceiling of 28.5 is 29, so
                // index 28, the second largest. The Max keeps the index at 0 or above.
                var p95 = latencies[Math.Max(0, (int)Math.Ceiling(0.95 * latencies.Count) - 1)];
                Console.WriteLine($"press to audible sound (5 % of the clip's peak): median {Ms(median)} ms, p95 {Ms(p95)} ms, min {Ms(latencies[0])} ms, max {Ms(latencies[^1])} ms over {latencies.Count} presses ({missed} not found)");
            }
            else
            {
                Console.WriteLine($"press to audible sound: no onset found in {presses.Count} presses");
            }
            Console.WriteLine($"underruns of the game's stream while pressing: {underruns}");
            if (busySeconds > 0)
            {
                Console.WriteLine($"underruns in {busySeconds:0} s of presses on random keys ({_busyPresses} presses, {_busyPresses / busySeconds:0.0} a second): {busyUnderruns}");
            }
            Console.WriteLine($"game stream (pactl): {stream}");
            // Positive when a sample lasts longer than nominal, so the sink runs slow: 1.0002 /
            // 44100 s per sample prints as +200.
            var ppm = (recording.Clock.SecondsPerSample * Rate - 1) * 1e6;
            Console.WriteLine($"recording clock: the sink's clock {ppm:+0;-0} ppm off the bench's, reads {Ms(recording.Clock.SpreadMs)} ms after their bound at the median; recorded {recording.Samples.Length / (double)Rate:0.0} s");
            var raylib = _gameLog.ToString().Split('\n').Where(l => l.Contains("sound device", StringComparison.OrdinalIgnoreCase)).Select(l => l.Trim()).FirstOrDefault();
            if (raylib != null)
            {
                Console.WriteLine($"game: {raylib}");
            }
        }

        /// <summary>
        /// Returns the time of the button going down, not up; the hold comes after it and is not
        /// part of the latency.
        /// </summary>
        private double Press()
        {
            var at = Send("mousedown 1");
            Thread.Sleep(TimeSpan.FromSeconds(HoldSeconds));
            Send("mouseup 1");
            return at;
        }

        /// <summary>Hands one command to the presser; returns the bench's time right after the hand-over.</summary>
        private double Send(string command)
        {
            var input = _presser!.StandardInput;
            // The newline completes the command for the presser. The clock is read only after the
            // flush, so the latency begins when the command has left the bench and includes the
            // presser's and the X server's share.
            input.Write(command + "\n");
            input.Flush();
            return Now();
        }

        private void MoveTo(WindowBox window, Vector2 canvas)
        {
            var (x, y) = window.ToWindow(canvas);
            Send($"mousemove --window {window.Id} {x} {y}");
            // Gives the pointer time to arrive before a button goes down, and keeps the move out
            // of the timed part.
            Thread.Sleep(50);
        }

        /// <summary>
        /// Starts a server that loads only the modules written here and not the system's default
        /// script. It stays in the foreground so that Dispose can end it as a child process, and
        /// logs at debug level because the underruns are read from that log.
        /// </summary>
        private void StartSoundServer()
        {
            _socket = Path.Combine(_dir, "native");
            var config = Path.Combine(_dir, "pulse.pa");
            File.WriteAllText(config,
                $"load-module module-native-protocol-unix socket={_socket} auth-anonymous=1\n" +
                $"load-module module-null-sink sink_name=bench rate={Rate} channels=2\n" +
                "set-default-sink bench\n");
            var server = Start("pulseaudio", new[] { "--daemonize=no", "--exit-idle-time=-1", "-n", "-F", config, "--log-level=debug", "--log-target=stderr" }, PrivateEnv(), redirectErr: true);
            server.ErrorDataReceived += (_, e) =>
            {
                // The data is null when the log ends. An underrun gets the time its line arrives
                // here, on the same clock as the presses.
                if (e.Data != null && UnderrunLine.IsMatch(e.Data))
                {
                    lock (_lock)
                    {
                        _underrunTimes.Add(Now());
                    }
                }
            };
            server.BeginErrorReadLine();
            // The recorder connects next and needs the socket to be there.
            WaitFor(() => File.Exists(_socket), "the sound server's socket");
        }

        private void StartScreen()
        {
            // Takes the first display from 90 to 149 that has neither a socket nor a lock file:
            // with 90 in use, :91. With all of them taken, First throws.
            var n = Enumerable.Range(90, 60).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
            _display = ":" + n.ToString(CultureInfo.InvariantCulture);
            // The error output is read and dropped, so that a full pipe cannot block the server.
            Start("Xvfb", new[] { _display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, PrivateEnv(), redirectErr: true).BeginErrorReadLine();
            WaitFor(() => File.Exists($"/tmp/.X11-unix/X{n}"), "the X screen");
        }

        /// <summary>
        /// Runs the game on the private screen and sound server, with a data directory inside the
        /// run's own; its settings are written before the process starts and reads them.
        /// </summary>
        private void StartGame()
        {
            var data = Path.Combine(_dir, "data");
            AgreedWithMusicOff(data);
            var env = SoundEnv();
            foreach (var (k, v) in ScreenEnv())
            {
                env[k] = v;
            }
            var args = new List<string> { _game, "--data-dir", data };
            if (_assets != null)
            {
                args.AddRange(new[] { "--assets", _assets });
            }
            var game = Start("dotnet", args.ToArray(), env, redirectOut: true, redirectErr: true);
            // Both outputs are drained so that the game cannot block on a full pipe. Their
            // callbacks can run at the same time, hence the lock; the null at the end of an output
            // adds only an empty line.
            game.OutputDataReceived += (_, e) => { lock (_gameLog) { _gameLog.AppendLine(e.Data); } };
            game.ErrorDataReceived += (_, e) => { lock (_gameLog) { _gameLog.AppendLine(e.Data); } };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
        }

        private WindowBox WaitForWindow()
        {
            string id = "";
            // The search is repeated until a window with exactly this title shows up, for up to 60
            // s. With several matches the first id is taken.
            WaitFor(() => (id = Output("xdotool", "search", "--name", "^Toy Phone$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "").Length > 0, "the game's window", 60);
            var geometry = Output("xdotool", "getwindowgeometry", "--shell", id);
            // The tool prints lines such as WIDTH=576, from which this takes 576; a missing field
            // makes int.Parse throw. The size is read just once, so the presses rely on the window
            // keeping it.
            int Field(string name) => int.Parse(Regex.Match(geometry, name + @"=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
            return new WindowBox(id, Field("WIDTH"), Field("HEIGHT"));
        }

        /// <summary>
        /// Takes the first value of each label. The recorder is not among the sink inputs, so on
        /// this private server they are the game's. A label that is not found is left out.
        /// </summary>
        private string StreamInfo()
        {
            var text = Output("pactl", "list", "sink-inputs");
            var parts = new[] { "Sample Specification", "Buffer Latency", "Sink Latency" }
                .Select(k => Regex.Match(text, k + @": ([^\n]+)")).Where(m => m.Success).Select(m => m.Value.Trim());
            return string.Join(", ", parts);
        }

        private int UnderrunsSince(double from)
        {
            lock (_lock)
            {
                return _underrunTimes.Count(t => t >= from);
            }
        }

        private string Output(string tool, params string[] args)
        {
            var env = SoundEnv();
            foreach (var (k, v) in ScreenEnv())
            {
                env[k] = v;
            }
            using var p = Process.Start(Info(tool, args, env, redirectOut: true))!;
            // Read to the end before waiting: the other way round, a tool with much output would
            // block on the full pipe and never exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return text;
        }

        /// <summary>
        /// Points the home and runtime directories into the run's own directory, so the server's
        /// files end up there and a sound server of the user's session is neither used nor
        /// disturbed.
        /// </summary>
        private Dictionary<string, string> PrivateEnv() => new()
        {
            ["HOME"] = _dir,
            ["XDG_RUNTIME_DIR"] = _dir,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "pulse-runtime"),
            ["PULSE_STATE_PATH"] = Path.Combine(_dir, "pulse-state"),
        };

        /// <summary>
        /// Builds a new dictionary on each call, so StartGame and Output can add the display to
        /// theirs without changing another's.
        /// </summary>
        private Dictionary<string, string> SoundEnv()
        {
            var env = PrivateEnv();
            env["PULSE_SERVER"] = "unix:" + _socket;
            return env;
        }

        private Dictionary<string, string> ScreenEnv() => new() { ["DISPLAY"] = _display };

        /// <summary>
        /// Registers the process at once, so that Dispose ends it even if the next step fails. A
        /// caller that redirects an output also has to read it.
        /// </summary>
        private Process Start(string tool, string[] args, Dictionary<string, string> env, bool redirectOut = false, bool redirectErr = false, bool redirectIn = false)
        {
            var info = Info(tool, args, env, redirectOut, redirectErr, redirectIn);
            var p = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
            _started.Add(p);
            return p;
        }

        /// <summary>
        /// The given variables replace inherited ones of the same name and the rest of the
        /// environment stays. Without the shell, each argument arrives whole, spaces included, and
        /// redirection and variables are allowed.
        /// </summary>
        private static ProcessStartInfo Info(string tool, string[] args, Dictionary<string, string> env, bool redirectOut = false, bool redirectErr = false, bool redirectIn = false)
        {
            var info = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = redirectOut,
                RedirectStandardError = redirectErr,
                RedirectStandardInput = redirectIn,
            };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            foreach (var (k, v) in env)
            {
                info.Environment[k] = v;
            }
            return info;
        }

        /// <summary>
        /// Tests the condition before the deadline, so one that already holds returns at once. The
        /// limit is checked only between tests, and a slow test can overrun it.
        /// </summary>
        private static void WaitFor(Func<bool> condition, string what, double seconds = 10)
        {
            var end = Now() + seconds;
            while (!condition())
            {
                if (Now() > end)
                {
                    throw new TimeoutException($"latency: waited {seconds} s for {what}");
                }
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            // Null when Measure failed before the recorder started; after a full run, Stop only
            // returns its stored result.
            _recording?.Stop();
            // Last started, first ended: the presser and the game before the servers they use.
            for (var i = _started.Count - 1; i >= 0; i--)
            {
                // A process that can no longer be queried or killed must not keep the others from
                // being ended.
                try
                {
                    if (!_started[i].HasExited)
                    {
                        _started[i].Kill();
                        _started[i].WaitForExit(5000);
                    }
                }
                catch (InvalidOperationException)
                {
                }
                _started[i].Dispose();
            }
            // Comes last, since the processes keep their sockets and files in this directory; if
            // it cannot be deleted, it is left behind.
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The game's window: its id and size, and where a canvas point is in it (the canvas letterboxed, y down).</summary>
    private sealed record WindowBox(string Id, int Width, int Height)
    {
        /// <summary>
        /// Scales by the tighter side, centres the canvas and turns its upward y around. In a 540 x
        /// 1000 window the scale is 0.5 and the bars above and below are 20 high, so canvas (540,
        /// 1920) lands at (270, 20) and (540, 0) at (270, 980).
        /// </summary>
        public (int X, int Y) ToWindow(Vector2 canvas)
        {
            const float designWidth = 1080, designHeight = 1920;
            var scale = Math.Min(Width / designWidth, Height / designHeight);
            var left = (Width - designWidth * scale) / 2;
            var top = (Height - designHeight * scale) / 2;
            return ((int)MathF.Round(left + canvas.X * scale), (int)MathF.Round(top + (designHeight - canvas.Y) * scale));
        }
    }

    /// <summary>The monitor's samples as they arrive, each read stamped with the bench's clock.</summary>
    private sealed class Recording
    {
        private readonly Process _recorder;
        private readonly Thread _reader;
        /// <summary>
        /// Room for four minutes, 10,584,000 samples, so the list need not be copied to grow, which
        /// would hold up the reader, until a recording is longer than that.
        /// </summary>
        private readonly List<float> _samples = new(Rate * 240);
        /// <summary>
        /// Samples is the running total after the read, not the size of that read.
        /// </summary>
        private readonly List<(double At, long Samples)> _arrivals = new();
        private Recorded? _stopped;

        private Recording(Process recorder)
        {
            _recorder = recorder;
            // The high priority shortens the wait between data arriving and being stamped; as a
            // background thread it does not keep the bench alive.
            _reader = new Thread(Read) { IsBackground = true, Priority = ThreadPriority.Highest };
        }

        public static Recording Start(Process recorder)
        {
            var r = new Recording(recorder);
            r._reader.Start();
            return r;
        }

        private void Read()
        {
            var stream = _recorder.StandardOutput.BaseStream;
            var buffer = new byte[1024];
            var carry = 0;
            int n;
            // A full buffer is 256 samples, about 5.8 ms, so even a backlog gets a stamp at least
            // that often. The carry is at most 3 bytes, so there is room to read, and 0 means that
            // the recorder has closed its output.
            while ((n = stream.Read(buffer, carry, buffer.Length - carry)) > 0)
            {
                var at = Now();
                var total = carry + n;
                var whole = total / 4 * 4;
                lock (_samples)
                {
                    for (var i = 0; i < whole; i += 4)
                    {
                        _samples.Add(BitConverter.ToSingle(buffer, i));
                    }
                    _arrivals.Add((at, _samples.Count));
                }
                // Of 1022 bytes, 1020 are decoded and 2 are kept for the next read; dropping them
                // would shift each later sample by half a float.
                carry = total - whole;
                Array.Copy(buffer, whole, buffer, 0, carry);
            }
        }

        /// <summary>
        /// Killing the recorder closes its output, which ends Read's loop, so the join normally
        /// returns soon; it gives up after 2 s. The result is kept because both Measure and Dispose
        /// call this.
        /// </summary>
        public Recorded Stop()
        {
            if (_stopped != null)
            {
                return _stopped;
            }
            if (!_recorder.HasExited)
            {
                _recorder.Kill();
            }
            _reader.Join(2000);
            lock (_samples)
            {
                // When the variable names a file, the raw arrivals are written there, one line of
                // time and sample total per read.
                if (Environment.GetEnvironmentVariable("BENCH_LATENCY_ARRIVALS") is { Length: > 0 } dump)
                {
                    File.WriteAllLines(dump, _arrivals.Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.At:0.000000} {a.Samples}")));
                }
                _stopped = new Recorded(_samples.ToArray(), RecordingClock.Fit(_arrivals));
            }
            return _stopped;
        }
    }

    private sealed record Recorded(float[] Samples, RecordingClock Clock)
    {
        public double TimeOf(long sample) => Clock.TimeOf(sample);

        public long SampleAt(double time) => Clock.SampleAt(time);
    }

    /// <summary>
    /// When each recorded sample was played, on the bench's clock. A sample was played no later
    /// than the read that brought it, and the sink's clock may run a little off the bench's (a few
    /// hundred parts per million here): the tightest bound of each second of reads gives one point,
    /// and a straight line through them gives the recording's start and its rate.
    /// </summary>
    private sealed record RecordingClock(double Start, double SecondsPerSample, double SpreadMs)
    {
        public double TimeOf(long sample) => Start + sample * SecondsPerSample;

        /// <summary>
        /// The inverse of TimeOf, to the nearest sample: with a start of 10 s and the nominal rate,
        /// 10.5 s gives 22050. Times outside the recording give indices outside it, which
        /// OnsetFinder clamps.
        /// </summary>
        public long SampleAt(double time) => (long)Math.Round((time - Start) / SecondsPerSample);

        public static RecordingClock Fit(List<(double At, long Samples)> arrivals)
        {
            // Without reads there is nothing to fit, and points[0] below would fail; the nominal
            // rate from time 0 stands in.
            if (arrivals.Count == 0)
            {
                return new RecordingClock(0, 1.0 / Rate, 0);
            }
            // At minus Samples / Rate is the start time a read implies, later the more the read
            // was delayed, so the smallest in each second is kept. Reads at 10.105 s with 4410
            // samples and 10.201 s with 8820 imply 10.005 and 10.001; the second wins.
            var points = arrivals.GroupBy(a => Math.Floor(a.At - arrivals[0].At))
                .Select(g => g.MinBy(a => a.At - a.Samples / (double)Rate))
                .Select(a => (N: (double)a.Samples, T: a.At - a.Samples / (double)Rate)).ToList();
            double slope = 0, start = points[0].T;
            if (points.Count > 1)
            {
                var meanN = points.Average(p => p.N);
                var meanT = points.Average(p => p.T);
                var varN = points.Sum(p => (p.N - meanN) * (p.N - meanN));
                // Least squares over the points; the slope is the time each sample takes beyond
                // the nominal. Points (44100, 10.0) and (88200, 10.0001) give 0.0001 / 44100, or
                // 100 ppm, and a start of 9.9999. With a single point the slope stays 0.
                slope = varN > 0 ? points.Sum(p => (p.N - meanN) * (p.T - meanT)) / varN : 0;
                start = meanT - slope * meanN;
            }
            var clock = new RecordingClock(start, 1.0 / Rate + slope, 0);
            // How far after its bound a read typically comes: the quality of the tie.
            var late = arrivals.Select(a => a.At - clock.TimeOf(a.Samples)).OrderBy(x => x).ToList();
            return clock with { SpreadMs = late[late.Count / 2] * 1000 };
        }
    }

    /// <summary>Finds where a clip starts in a recording by normalised cross-correlation with its first 200 ms.</summary>
    private static class OnsetFinder
    {
        /// <summary>
        /// ClipStart is the index in the recording where the clip's first sample lies, before its
        /// audible point.
        /// </summary>
        public readonly record struct Match(long ClipStart, double Correlation);

        /// <summary>
        /// The two times bound where the clip may start, not where it ends. Null means that the
        /// range holds no place for the template or nothing that resembles it.
        /// </summary>
        public static Match? Find(Recorded recording, float[] clip, double from, double to)
        {
            var template = clip.AsSpan(0, Math.Min(clip.Length, Rate / 5));
            var samples = recording.Samples;
            var first = Math.Max(0, recording.SampleAt(from));
            // The last start at which the template still fits: with 100,000 samples and a template
            // of 8820, no later than 91,180.
            var last = Math.Min(samples.Length - template.Length, recording.SampleAt(to));
            if (last <= first)
            {
                return null;
            }
            double templateEnergy = Dot(template, template);
            // The recording's energy under the template, kept up to date as the template slides.
            double energy = Dot(samples.AsSpan((int)first, template.Length), samples.AsSpan((int)first, template.Length));
            var best = new Match(first, -1);
            for (var lag = first; lag <= last; lag++)
            {
                if (lag > first)
                {
                    var outgoing = samples[lag - 1];
                    var incoming = samples[lag + template.Length - 1];
                    // One sample leaves and one enters, so a step costs two products instead of a
                    // new sum over the whole template. The products are doubles to keep rounding
                    // small over the many steps.
                    energy += incoming * (double)incoming - outgoing * (double)outgoing;
                }
                // Silence has no shape to compare and would mean dividing by zero; rounding can
                // even leave the running sum slightly negative, which has no square root.
                if (energy <= 1e-12)
                {
                    continue;
                }
                // Dividing by both energies takes the volume out: the clip at half loudness still
                // scores 1, and its inverse -1.
                var c = Dot(samples.AsSpan((int)lag, template.Length), template) / Math.Sqrt(energy * templateEnergy);
                if (c > best.Correlation)
                {
                    best = new Match(lag, c);
                }
            }
            // Still -1 when each position was silent; any other negative best only resembles the
            // clip upside down. Neither is a match.
            return best.Correlation < 0 ? null : best;
        }

        /// <summary>
        /// Both spans must be equally long, as the loops go by the first. Whole vectors are summed
        /// first and the rest singly: at 8 floats a vector, 8820 samples make 1102 vectors and 4
        /// single products.
        /// </summary>
        private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
        {
            var width = Vector<float>.Count;
            var sum = Vector<float>.Zero;
            var i = 0;
            for (; i + width <= a.Length; i += width)
            {
                sum += new Vector<float>(a.Slice(i, width)) * new Vector<float>(b.Slice(i, width));
            }
            double total = Vector.Sum(sum);
            for (; i < a.Length; i++)
            {
                total += a[i] * b[i];
            }
            return total;
        }
    }
}
