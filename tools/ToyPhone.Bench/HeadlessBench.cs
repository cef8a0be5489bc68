using System.Diagnostics;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Scene;
using ToyPhone.Game.Calls;
using ToyPhone.Game.Keypad;
using ToyPhone.Game.Scene;

namespace ToyPhone.Bench;

/// <summary>
/// The headless half of the bench: the real scene without a window, in virtual time. Frame time
/// and allocation of steady frames, the bytes a key press and a call start allocate once warmed
/// up, the cost of a long dialled row and of clearing it, and how much faster than real time a
/// busy session plays.
/// </summary>
public sealed class HeadlessBench
{
    private readonly string _dataDir;
    private readonly bool _verbose;
    private readonly TextWriter _out;

    public HeadlessBench(string dataDir, bool verbose, TextWriter output)
    {
        _dataDir = dataDir;
        _verbose = verbose;
        _out = output;
    }

    /// <summary>A headless game as the command line runs one: no trace file, no trace kept in memory.</summary>
    public ScenePlayer NewGame() => new(new HeadlessOptions { DataDir = _dataDir, Seed = 1 }, GameScene.Build);

    public void Run(int frames, int busyTaps, int busyCalls)
    {
        SteadyFrames("keypad, idle", _ => { }, frames);
        SteadyFrames("keypad, a press every second", player =>
        {
            if (player.World.Time.FrameCount % 60 == 0)
            {
                player.World.Input.PressPointer(player.Resolve("btnArea/4").Rect.CanvasCentre);
            }
            else
            {
                player.World.Input.ReleasePointer();
            }
        }, frames);
        BytesPerPress();
        BytesPerCallStart();
        DialledRow(4000);
        DialledRow(8000);
        Busy(busyTaps, busyCalls);
    }

    private void SteadyFrames(string name, Action<ScenePlayer> input, int count)
    {
        using var player = NewGame();
        // Warm up: start-up, first runs, JIT, first calls. Then stay away from the idle call, which comes after 25 s.
        player.Frames(300);
        var times = new double[count];
        var allocatingFrames = 0;
        long allocated = 0;
        var watch = new Stopwatch();
        for (var i = 0; i < count; i++)
        {
            if (i % 1200 == 0)
            {
                // A touch every 20 s keeps the animals from calling: this measures the keypad only.
                player.World.Input.PressPointer(new System.Numerics.Vector2(1070, 10));
                player.Frame();
                player.World.Input.ReleasePointer();
            }
            input(player);
            var before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            player.Frame();
            watch.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes > 0)
            {
                allocatingFrames++;
                if (_verbose)
                {
                    _out.WriteLine($"  frame {player.World.Time.FrameCount - 1}: {bytes} bytes");
                }
            }
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        _out.WriteLine($"{name,-36} frames {count}  median {times[count / 2]:0.000} ms  p99 {times[count * 99 / 100]:0.000} ms  max {times[^1]:0.000} ms  " +
                       $"allocating frames {allocatingFrames} ({100.0 * allocatingFrames / count:0.0}%)  bytes/frame {allocated / (double)count:0.0}");
    }

    /// <summary>
    /// Bytes of the frames of a key press (the press and the release), after a warm-up that pressed
    /// as many keys and let the row empty: the row's entries and the bursts come from their pools.
    /// </summary>
    public (long Total, int Presses) MeasurePresses(ScenePlayer player, int presses)
    {
        void Round(bool measure, ref long bytes)
        {
            for (var i = 0; i < presses; i++)
            {
                var target = player.Resolve($"btnArea/{i % 12}").Rect.CanvasCentre;
                for (var f = 0; f < 4; f++)
                {
                    player.Frame();
                }
                var before = GC.GetAllocatedBytesForCurrentThread();
                player.World.Input.PressPointer(target);
                player.Frame();
                player.World.Input.ReleasePointer();
                player.Frame();
                var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (measure)
                {
                    bytes += spent;
                    if (_verbose && spent > 0)
                    {
                        _out.WriteLine($"  press {i}: {spent} bytes");
                    }
                }
            }
            player.Wait(11); // the row empties; the bursts end
        }
        long total = 0;
        player.Frames(120);
        Round(false, ref total);
        Round(false, ref total);
        Round(true, ref total);
        return (total, presses);
    }

    /// <summary>Takes the trace off, as the window runs without one (it formats a line per sound and per log line).</summary>
    private static ScenePlayer WithoutTrace(ScenePlayer player)
    {
        player.World.Trace = null;
        player.World.Audio.SoundEvent -= player.Host.Trace.Sound;
        return player;
    }

    private void BytesPerPress()
    {
        using var player = WithoutTrace(NewGame());
        var (total, presses) = MeasurePresses(player, 60);
        _out.WriteLine($"{"key press, after warm-up, no trace",-36} presses {presses}  bytes/press {total / (double)presses:0.0}  (total {total})");
    }

    /// <summary>Bytes of the frame in which a call starts (the press of the call button) and the next, from the third call on.</summary>
    public (long Total, int Calls) MeasureCallStarts(ScenePlayer player, int calls)
    {
        long total = 0;
        player.Frames(120);
        for (var call = 0; call < calls + 2; call++)
        {
            var button = player.Resolve("callAnimalBtn").Rect.CanvasCentre;
            var before = GC.GetAllocatedBytesForCurrentThread();
            player.World.Input.PressPointer(button);
            player.Frame();
            player.World.Input.ReleasePointer();
            player.Frame();
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (call >= 2)
            {
                total += spent;
                if (_verbose && spent > 0)
                {
                    _out.WriteLine($"  call {call}: {spent} bytes");
                }
            }
            player.Wait(3);
            player.HangUp();
        }
        return (total, calls);
    }

    private void BytesPerCallStart()
    {
        using var player = WithoutTrace(NewGame());
        var (total, calls) = MeasureCallStarts(player, 10);
        _out.WriteLine($"{"call start, after warm-up, no trace",-36} calls {calls}  bytes/call start {total / (double)calls:0.0}  (total {total})");
    }

    /// <summary>Frames with a long dialled row against frames with none, and the time to empty it.</summary>
    private void DialledRow(int entries)
    {
        using var player = NewGame();
        player.Frames(300);
        var keypad = player.World.FindObjectOfType<GameplayController>()!;
        var none = TimeFrames(player, 240);
        for (var i = 0; i < entries; i++)
        {
            keypad.AddUserInput(i % 12);
        }
        player.Frame();
        var full = TimeFrames(player, 240);
        var gcs = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        keypad.DestroyUserInput();
        var clearing = watch.Elapsed.TotalMilliseconds;
        player.Frame();
        watch.Stop();
        var row = player.World.Root.Find("screens/gamePlayPanel/usersResultField")!;
        _out.WriteLine($"{$"dialled row of {entries}",-36} frame median {full:0.000} ms against {none:0.000} ms empty ({full / none:0.00}x)  " +
                       $"clearing {clearing:0.000} ms, with its frame {watch.Elapsed.TotalMilliseconds:0.000} ms, {GC.CollectionCount(0) - gcs} collections  (left in the row: {row.Children.Count})");
    }

    private static double TimeFrames(ScenePlayer player, int count)
    {
        var times = new double[count];
        for (var i = 0; i < count; i++)
        {
            var watch = Stopwatch.StartNew();
            player.Frame();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[count / 2];
    }

    /// <summary>A busy session played as fast as it goes: taps on the keys 30 a second, a call every so many taps.</summary>
    private void Busy(int taps, int calls)
    {
        using var player = NewGame();
        player.Frames(60);
        // From a collected heap: the rows of thousands measured before leave garbage that would
        // otherwise be collected in here and counted against the session.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gcs = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        var virtualStart = player.World.Time.UnscaledTime;
        var every = Math.Max(1, taps / Math.Max(1, calls));
        var made = 0;
        var inCalls = new Stopwatch();
        var resolving = new Stopwatch();
        var pressing = new Stopwatch();
        var keys = Enumerable.Range(0, 12).Select(k => $"btnArea/{k}").ToArray();
        for (var i = 0; i < taps; i++)
        {
            if (_verbose)
            {
                resolving.Start();
                var at = player.Resolve(keys[i % 12]).Rect.CanvasCentre;
                resolving.Stop();
                pressing.Start();
                player.World.Input.PressPointer(at);
                player.Frame();
                pressing.Stop();
                player.Up();
            }
            else
            {
                player.Tap(keys[i % 12]);
            }
            if ((i + 1) % every == 0 && made < calls)
            {
                made++;
                inCalls.Start();
                player.Tap("callAnimalBtn");
                player.Wait(3);
                player.HangUp();
                inCalls.Stop();
            }
        }
        watch.Stop();
        if (_verbose)
        {
            _out.WriteLine($"  of which calls {inCalls.Elapsed.TotalSeconds:0.00} s, finding keys by name {resolving.Elapsed.TotalSeconds:0.00} s, press frames {pressing.Elapsed.TotalSeconds:0.00} s");
        }
        var played = player.World.Time.UnscaledTime - virtualStart;
        _out.WriteLine($"{"busy session, headless",-36} {taps} taps and {made} calls: {played:0} s played in {watch.Elapsed.TotalSeconds:0.00} s, " +
                       $"{played / watch.Elapsed.TotalSeconds:0}x real time, {GC.CollectionCount(0) - gcs} collections");
    }
}
