using System.Diagnostics;
using ToyPhone.Engine.Hosting;
using ToyPhone.Game.Scene;

// Frame benchmark: plays the real scene headless and reports, per scenario, the time a frame
// takes and what a frame allocates. A steady frame (nothing new on screen) should allocate nothing.
//   dotnet run -c Release --project tools/ToyPhone.Bench [-- FRAMES]

if (args is ["latency", ..]) Environment.Exit(ToyPhone.Bench.LatencyMode.Run(args[1..]));
var frames = args.Length > 0 ? int.Parse(args[0]) : 3000;
var dataDir = Directory.CreateTempSubdirectory("toyphone-bench-").FullName;
// The family has agreed to the privacy window already: the bench measures the phone, not the window over it.
var store = ToyPhone.Engine.Settings.SettingsStore.Open(dataDir, new ToyPhone.Engine.Logging.EngineLog(), DateTime.UtcNow);
store.SetInt("IsPrivacyAgree", 1);
store.FlushIfDirty();
var verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
try
{
    Measure("keypad, idle", host => { }, frames);
    Measure("keypad, a press every second", host =>
    {
        if (host.World.Time.FrameCount % 60 == 0)
        {
            host.World.Input.PressPointer(host.Resolve("btnArea/4").Rect.CanvasCentre);
        }
        else
        {
            host.World.Input.ReleasePointer();
        }
    }, frames);
}
finally
{
    Directory.Delete(dataDir, recursive: true);
}

void Measure(string name, Action<HeadlessHost> input, int count)
{
    using var host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Seed = 1 }, GameScene.Build);
    // Warm up: start-up, first runs, JIT, first calls. Then stay away from the idle call, which comes after 25 s.
    host.Frames(300);
    var times = new double[count];
    var allocatingFrames = 0;
    long allocated = 0;
    var watch = new Stopwatch();
    for (var i = 0; i < count; i++)
    {
        if (i % 1200 == 0)
        {
            // A touch every 20 s keeps the animals from calling: this measures the keypad only.
            host.World.Input.PressPointer(new System.Numerics.Vector2(1070, 10));
            host.Frame();
            host.World.Input.ReleasePointer();
        }
        input(host);
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        host.Frame();
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        allocated += bytes;
        if (bytes > 0)
        {
            allocatingFrames++;
            if (verbose)
            {
                Console.WriteLine($"  frame {host.World.Time.FrameCount - 1}: {bytes} bytes");
            }
        }
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    Console.WriteLine($"{name,-32} frames {count}  median {times[count / 2]:0.000} ms  p99 {times[count * 99 / 100]:0.000} ms  max {times[^1]:0.000} ms  " +
                      $"allocating frames {allocatingFrames} ({100.0 * allocatingFrames / count:0.0}%)  bytes/frame {allocated / (double)count:0.0}");
}
