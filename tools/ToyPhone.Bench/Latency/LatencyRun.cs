using System.Diagnostics;
using System.Numerics;

namespace ToyPhone.Bench.Latency;

/// <summary>One measurement: the game on a private desktop, the recorder on its sink, and a hand pressing through the X server.</summary>
internal sealed class LatencyRun : IDisposable
{
    private readonly string _game;
    private readonly string? _assets;
    private readonly string? _setButton;
    private readonly string _keyName;
    private readonly int? _buffer;
    private readonly bool _watchStalls;
    private readonly PrivateDesktop _desktop = new();
    private MachineStalls? _stalls;

    /// <summary>
    /// The latency the recorder asks of the sink's monitor: at least the largest buffer the game
    /// grows to. A sink runs at the smallest latency any of its clients asks for, so a recorder
    /// that asked for less would make the sink (and so the game's sound) quicker than the game
    /// alone would get.
    /// </summary>
    private const int RecorderLatencyMilliseconds = 60;
    private Process? _presser;
    private Recording? _recording;
    private int _busyPresses;
    private double _busySinkLatency;

    public LatencyRun(string game, string? assets, string? setButton, string keyName, int? buffer, bool watchStalls)
    {
        _buffer = buffer;
        _watchStalls = watchStalls;
        _game = game;
        _assets = assets;
        _setButton = setButton;
        _keyName = keyName;
    }

    public int Measure(int clicks, double busySeconds)
    {
        var target = Target.Find(_assets, _setButton, _keyName);
        _stalls = _watchStalls ? MachineStalls.Start() : null;
        _desktop.StartSoundServer();
        _desktop.StartScreen();
        _recording = Recording.Start(_desktop.Start("parec", new[] { "-d", "bench.monitor", "--format=float32le", $"--rate={LatencyMode.Rate}", "--channels=1", $"--latency-msec={Math.Max(RecorderLatencyMilliseconds, _buffer ?? 0)}", "--raw" }, _desktop.SoundEnv(), redirectOut: true));
        _desktop.StartGame(_game, _assets, _buffer);
        var window = _desktop.WaitForWindow();
        _presser = _desktop.Start("xdotool", new[] { "-" }, _desktop.ScreenEnv(), redirectIn: true);
        Thread.Sleep(3000);
        var random = new Random(1);
        var spacing = target.Clip.Length / (double)LatencyMode.Rate + 0.3;

        if (target.SetButton is { } set)
        {
            MoveTo(window, set);
            Press();
            Thread.Sleep(1000);
        }
        MoveTo(window, target.CanvasCentre);
        for (var i = 0; i < LatencyMode.WarmUpClicks; i++)
        {
            Press();
            Thread.Sleep(TimeSpan.FromSeconds(spacing));
        }
        var stream = _desktop.StreamInfo();
        var from = LatencyMode.Now();
        var presses = new List<double>();
        var sinkLatencies = new List<double>();
        for (var i = 0; i < clicks; i++)
        {
            var at = Press();
            presses.Add(at);
            // Read after the press's sound has started, so that the query does not delay it.
            sinkLatencies.Add(_desktop.SinkLatencyMs());
            var rest = at + spacing + random.NextDouble() * 0.25 - LatencyMode.Now();
            Thread.Sleep(TimeSpan.FromSeconds(Math.Max(0, rest)));
        }
        var underruns = _desktop.UnderrunsSince(from);
        var busyUnderruns = -1;
        if (busySeconds > 0)
        {
            busyUnderruns = Busy(window, target, busySeconds, random);
        }
        var to = LatencyMode.Now();
        Thread.Sleep(500);
        var recording = _recording.Stop();
        LatencyReport.Print(target, presses, recording, underruns, stream, sinkLatencies, busySeconds, busyUnderruns, _busyPresses, _busySinkLatency, _desktop.GameLog);
        if (_watchStalls)
        {
            var lines = _stalls?.Describe(from, to, _desktop.UnderrunTimes(from, to)) ?? new[] { "machine stalls: not watched (processors cannot be told apart here)" };
            foreach (var line in lines)
            {
                Console.WriteLine(line);
            }
        }
        return 0;
    }

    /// <summary>Ten presses a second on random keys, counting the stream's underruns; no onsets are looked for.</summary>
    private int Busy(WindowBox window, Target target, double seconds, Random random)
    {
        var from = LatencyMode.Now();
        var end = from + seconds;
        var presses = 0;
        while (LatencyMode.Now() < end)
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
        _busySinkLatency = _desktop.SinkLatencyMs();
        return _desktop.UnderrunsSince(from);
    }

    private double Press()
    {
        var at = Send("mousedown 1");
        Thread.Sleep(TimeSpan.FromSeconds(LatencyMode.HoldSeconds));
        Send("mouseup 1");
        return at;
    }

    /// <summary>Hands one command to the presser; returns the bench's time right after the hand-over.</summary>
    private double Send(string command)
    {
        var input = _presser!.StandardInput;
        input.Write(command + "\n");
        input.Flush();
        return LatencyMode.Now();
    }

    private void MoveTo(WindowBox window, Vector2 canvas)
    {
        var (x, y) = window.ToWindow(canvas);
        Send($"mousemove --window {window.Id} {x} {y}");
        Thread.Sleep(50);
    }

    public void Dispose()
    {
        _stalls?.Dispose();
        _recording?.Stop();
        _desktop.Dispose();
    }
}
