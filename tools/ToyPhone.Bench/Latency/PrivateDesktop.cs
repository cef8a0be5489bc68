/*
 * Builds a throwaway sound server and X screen, runs the game and the tools on them, and answers
 * questions about the window, the stream and the underruns. The order of calls matters:
 * StartSoundServer and StartScreen fill in the socket and display that SoundEnv and ScreenEnv hand
 * to later processes, and the game needs both. Processes begun through Start are kept in a list
 * that Dispose walks backwards. Output reader callbacks fill the underrun times and the game's log
 * on other threads, so each has its own lock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ToyPhone.Bench.Latency;

/// <summary>
/// A private desktop for one measurement: a PulseAudio server with a null sink (its log counting
/// the underruns of the streams it plays), a virtual X screen, and every process started on them;
/// disposing ends every one of them, last started first.
/// </summary>
internal sealed class PrivateDesktop : IDisposable
{
    private static readonly Regex UnderrunLine = new(@"[Uu]nderrun (of|on) '", RegexOptions.Compiled);
    private readonly string _dir = Directory.CreateTempSubdirectory("toyphone-latency-").FullName;
    private readonly List<Process> _started = new();
    /// <summary>
    /// Guards _underrunTimes, which the server's log callback fills while the measuring thread
    /// reads it.
    /// </summary>
    private readonly object _lock = new();
    private readonly List<double> _underrunTimes = new();
    private readonly StringBuilder _gameLog = new();
    private string _socket = "";
    private string _display = "";

    /// <summary>What the game wrote on its standard output and error so far.</summary>
    public string GameLog
    {
        get
        {
            lock (_gameLog)
            {
                return _gameLog.ToString();
            }
        }
    }

    public void StartSoundServer()
    {
        _socket = Path.Combine(_dir, "native");
        var config = Path.Combine(_dir, "pulse.pa");
        File.WriteAllText(config,
            $"load-module module-native-protocol-unix socket={_socket} auth-anonymous=1\n" +
            $"load-module module-null-sink sink_name=bench rate={LatencyMode.Rate} channels=2\n" +
            "set-default-sink bench\n");
        // The -n and -F options make the server load this script instead of its default one, and
        // the idle time of -1 keeps it running while no client is connected. The log goes to
        // standard error, where the handler below looks for underruns.
        var server = Start("pulseaudio", new[] { "--daemonize=no", "--exit-idle-time=-1", "-n", "-F", config, "--log-level=debug", "--log-target=stderr" }, PrivateEnv(), redirectErr: true);
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null && UnderrunLine.IsMatch(e.Data))
            {
                lock (_lock)
                {
                    // The time is taken when the log line arrives here, so it lies a little after
                    // the underrun itself. MachineStalls allows for that delay when it pairs
                    // underruns with stalls.
                    _underrunTimes.Add(LatencyMode.Now());
                }
            }
        };
        // Reading must go on for as long as the server runs: a full pipe would block it at its
        // next log line.
        server.BeginErrorReadLine();
        WaitFor(() => File.Exists(_socket), "the sound server's socket");
    }

    public void StartScreen()
    {
        // Takes the first display from 90 to 149 with neither a socket nor a lock file; First
        // throws when all of them are taken.
        var n = Enumerable.Range(90, 60).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
        _display = ":" + n.ToString(CultureInfo.InvariantCulture);
        // No handler is attached: the reading only keeps the screen's error pipe from filling up.
        Start("Xvfb", new[] { _display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }, PrivateEnv(), redirectErr: true).BeginErrorReadLine();
        WaitFor(() => File.Exists($"/tmp/.X11-unix/X{n}"), "the X screen");
    }

    /// <summary>Starts the game on both servers, with a family that agreed and turned the music off.</summary>
    public void StartGame(string game, string? assets, int? bufferMilliseconds)
    {
        var data = Path.Combine(_dir, "data");
        // The settings must be on disk before the game starts and reads its data directory.
        Target.AgreedWithMusicOff(data);
        var env = SoundEnv();
        if (bufferMilliseconds is { } buffer)
        {
            // The user's own setting, which the game keeps as it is.
            env["PULSE_LATENCY_MSEC"] = buffer.ToString(CultureInfo.InvariantCulture);
        }
        foreach (var (k, v) in ScreenEnv())
        {
            env[k] = v;
        }
        var args = new List<string> { game, "--data-dir", data };
        if (assets != null)
        {
            args.AddRange(new[] { "--assets", assets });
        }
        var process = Start("dotnet", args.ToArray(), env, redirectOut: true, redirectErr: true);
        // Both streams append from callback threads, hence the shared lock. The null that marks a
        // stream's end adds just an empty line.
        process.OutputDataReceived += (_, e) => { lock (_gameLog) { _gameLog.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (_gameLog) { _gameLog.AppendLine(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public WindowBox WaitForWindow()
    {
        string id = "";
        // Each poll runs xdotool anew and keeps the first id it prints. No output leaves id empty
        // and the wait goes on, for up to 60 seconds as the game has to load first.
        WaitFor(() => (id = Output("xdotool", "search", "--name", "^Toy Phone$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "").Length > 0, "the game's window", 60);
        var geometry = Output("xdotool", "getwindowgeometry", "--shell", id);
        // Picks a number from lines such as WIDTH=1024. A missing field leaves an empty group, and
        // int.Parse then throws.
        int Field(string name) => int.Parse(Regex.Match(geometry, name + @"=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        return new WindowBox(id, Field("WIDTH"), Field("HEIGHT"));
    }

    /// <summary>
    /// Takes the first match of each pattern in pactl's text and leaves out those it does not find,
    /// so the result may be empty.
    /// </summary>
    public string StreamInfo()
    {
        var text = Output("pactl", "list", "sink-inputs");
        // pactl's lines for the stream's sample format, its buffer and the sink's latency.
        var parts = new[] { @"Sample \w+", "Buffer Latency", "Sink Latency" }
            .Select(k => Regex.Match(text, k + @": ([^\n]+)")).Where(m => m.Success).Select(m => m.Value.Trim());
        return string.Join(", ", parts);
    }

    /// <summary>The bench sink's latency now, in milliseconds, as the sound server reports it (NaN when it does not).</summary>
    public double SinkLatencyMs()
    {
        var text = Output("pactl", "list", "sinks");
        // Starts at the bench sink's name and skips as few lines as possible to reach its latency:
        // 25000 usec becomes 25 ms.
        var m = Regex.Match(text, @"Name: bench\n(?:.*\n)*?\s*Latency: (\d+) usec");
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0 : double.NaN;
    }

    public int UnderrunsSince(double from) => UnderrunTimes(from, double.PositiveInfinity).Count;

    /// <summary>When the sound server logged each underrun between the two times (bench seconds).</summary>
    public List<double> UnderrunTimes(double from, double to)
    {
        lock (_lock)
        {
            // The list is copied inside the lock, as a lazy query would run after the lock is
            // released.
            return _underrunTimes.Where(t => t >= from && t <= to).ToList();
        }
    }

    /// <summary>
    /// Runs a short-lived tool to its end and returns its standard output. The exit code is not
    /// looked at, so a failed tool shows up only as missing text, which the callers must handle.
    /// </summary>
    public string Output(string tool, params string[] args)
    {
        var env = SoundEnv();
        foreach (var (k, v) in ScreenEnv())
        {
            env[k] = v;
        }
        using var p = Process.Start(Info(tool, args, env, redirectOut: true))!;
        // Read to the end before waiting: a tool with more output than the pipe holds would
        // otherwise never exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    /// <summary>
    /// Points home, runtime and state paths into the temporary directory, so that server and
    /// clients keep their files apart from the user's own sound setup.
    /// </summary>
    private Dictionary<string, string> PrivateEnv() => new()
    {
        ["HOME"] = _dir,
        ["XDG_RUNTIME_DIR"] = _dir,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(_dir, "pulse-runtime"),
        ["PULSE_STATE_PATH"] = Path.Combine(_dir, "pulse-state"),
    };

    /// <summary>
    /// Builds a new dictionary on every call, so callers may add entries of their own. It is of use
    /// only once StartSoundServer has set the socket.
    /// </summary>
    public Dictionary<string, string> SoundEnv()
    {
        var env = PrivateEnv();
        env["PULSE_SERVER"] = "unix:" + _socket;
        return env;
    }

    public Dictionary<string, string> ScreenEnv() => new() { ["DISPLAY"] = _display };

    /// <summary>
    /// The desktop owns the returned process and ends it in Dispose. The order of the calls is
    /// thereby also the reverse of the order of ending.
    /// </summary>
    public Process Start(string tool, string[] args, Dictionary<string, string> env, bool redirectOut = false, bool redirectErr = false, bool redirectIn = false)
    {
        var info = Info(tool, args, env, redirectOut, redirectErr, redirectIn);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        _started.Add(p);
        return p;
    }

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
            // Environment begins as a copy of the bench's own, so these entries add to it or
            // override it, and variables not named here pass through.
            info.Environment[k] = v;
        }
        return info;
    }

    /// <summary>
    /// Tests the condition at once and then about every 50 ms. The deadline is checked only between
    /// tests, so a slow condition can overrun it.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var end = LatencyMode.Now() + seconds;
        while (!condition())
        {
            if (LatencyMode.Now() > end)
            {
                throw new TimeoutException($"latency: waited {seconds} s for {what}");
            }
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        // Last started, first ended: the presser and the game before the servers they use.
        for (var i = _started.Count - 1; i >= 0; i--)
        {
            try
            {
                // A process may have ended by itself already. The catch below lets the loop carry
                // on to the remaining ones.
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
        // Comes after the processes have ended, since they keep files in this directory. A failed
        // delete leaves the directory behind rather than failing the run.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
