// A long-play check: the real game, headless, played at random for many virtual hours (48 by
// default) by a child who presses keys and buttons, leaves the phone alone so that animals call,
// and now and then switches away. It prints resident memory at the start, after the first hour
// and at the end, the calls, warnings and errors, and the size of the data folder, and fails
// when memory grew more than 10 % after the first hour (in a run of a day or more), when anything was logged as an error, or
// when the log or the analytics file passed its bound.
//
//   dotnet run --project tools/ToyPhone.Soak -c Release -- [--hours 48] [--seed 1] [--data-dir DIR]
using System.Diagnostics;
using System.Globalization;
using ToyPhone.Engine.Hosting;
using ToyPhone.Engine.Input;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Ui;
using ToyPhone.Game.Analytics;
using ToyPhone.Game.Scene;

var hours = 48.0;
var seed = 1;
string? dataDir = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--hours" when i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 && h <= 10000:
            hours = h;
            i++;
            break;
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s):
            seed = s;
            i++;
            break;
        case "--data-dir" when i + 1 < args.Length:
            dataDir = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: ToyPhone.Soak [--hours H] [--seed N] [--data-dir DIR]");
            return 2;
    }
}
var ownsDataDir = dataDir == null;
dataDir ??= Directory.CreateTempSubdirectory("toyphone-soak-").FullName;

// A family that agreed to the privacy policy at an earlier start.
EarlierAgreement.StoreIn(dataDir);

var counts = new SoakLog();
var random = new Random(seed);
var wall = Stopwatch.StartNew();
var launches = 0;
ScenePlayer Launch() => new(new HeadlessOptions { DataDir = dataDir, Seed = seed + launches++, LogSink = counts }, GameScene.Build);

var game = Launch();
var virtualSeconds = 0.0;
void Run(double seconds)
{
    game.Wait(seconds);
    virtualSeconds += Math.Round(seconds * 60) / 60;
}

Console.WriteLine($"soak: {hours} virtual hours of random play, seed {seed}, data folder {dataDir}");
game.Frames(1);
var rssStart = Memory.Report("start");
long? rssFirstHour = null;
var nextReport = 6 * 3600.0;
var buttons = new List<Button>();
while (virtualSeconds < hours * 3600)
{
    var roll = random.NextDouble();
    if (roll < 0.5)
    {
        // The child leaves the phone alone: an animal calls after 25 to 40 s.
        Run(5 + random.NextDouble() * 85);
    }
    else if (roll < 0.85)
    {
        TapSomething();
    }
    else if (roll < 0.95)
    {
        game.Key(Key.Digit0 + random.Next(10));
        Run(random.NextDouble() * 2);
    }
    else
    {
        game.Focus(false);
        Run(random.NextDouble() * 20);
        game.Focus(true);
    }
    if (game.HasQuit)
    {
        // A press quit the game (the back key from the keypad): the family starts it again.
        game.Dispose();
        game = Launch();
        game.Frames(1);
    }
    if (rssFirstHour == null && virtualSeconds >= 3600)
    {
        rssFirstHour = Memory.Report("after the first hour");
    }
    if (virtualSeconds >= nextReport)
    {
        Console.WriteLine($"soak: {virtualSeconds / 3600:0} h played in {wall.Elapsed.TotalMinutes:0.0} min, {counts.Calls} calls so far, resident memory {Memory.Mb(Environment.WorkingSet)}, managed heap {Memory.Mb(GC.GetTotalMemory(false))}");
        nextReport += 6 * 3600;
    }
}
var rssEnd = Memory.Report("end", collect: true);
game.Dispose();
rssFirstHour ??= rssStart;

var files = Directory.GetFiles(dataDir).Select(f => new FileInfo(f)).ToList();
long SizeOf(string name) => files.Where(f => f.Name == name).Sum(f => f.Length);
var folderBytes = files.Sum(f => f.Length);
Console.WriteLine($"soak: {hours} virtual hours in {wall.Elapsed.TotalMinutes:0.0} min of wall time, {launches} launches, "
    + $"{GC.GetTotalAllocatedBytes() / (virtualSeconds * 60):0} bytes allocated a frame, {GC.CollectionCount(0)} collections");
Console.WriteLine($"soak: calls {counts.Calls}, warnings {counts.Warnings}, errors {counts.Errors}");
Console.WriteLine($"soak: data folder {folderBytes / 1024.0:0.0} KB in {files.Count} files: " + string.Join(", ", files.OrderBy(f => f.Name).Select(f => $"{f.Name} {f.Length / 1024.0:0.0} KB")));
var growth = (double)(rssEnd - rssFirstHour.Value) / rssFirstHour.Value;
Console.WriteLine($"soak: resident memory {Memory.Mb(rssStart)} at the start, {Memory.Mb(rssFirstHour.Value)} after the first hour, {Memory.Mb(rssEnd)} at the end ({growth:+0.0%;-0.0%} after the first hour)");

var failures = new List<string>();
// The first hours warm up (code paths met for the first time are compiled); the bound is for long runs.
if (hours >= 24 && growth > 0.10)
{
    failures.Add("resident memory grew more than 10 % after the first hour");
}
if (counts.Errors > 0)
{
    failures.Add($"{counts.Errors} errors were logged, the first: {counts.FirstError}");
}
foreach (var (name, bound) in new[] { (FileLogSink.FileName, BoundedFile.DefaultLimitBytes), (LocalAnalyticsSdk.FileName, LocalAnalyticsSdk.LimitBytes) })
{
    if (SizeOf(name) > bound || SizeOf(name + ".1") > bound)
    {
        failures.Add($"{name} passed its bound of {bound} bytes");
    }
}
if (counts.Calls == 0)
{
    failures.Add("no animal ever called");
}
if (ownsDataDir)
{
    Directory.Delete(dataDir, recursive: true);
}
foreach (var failure in failures)
{
    Console.WriteLine("soak: FAILED: " + failure);
}
Console.WriteLine(failures.Count == 0 ? "soak: passed" : "soak: failed");
return failures.Count == 0 ? 0 : 1;

// Presses a random button that a finger could reach on the screen as it is now.
void TapSomething()
{
    game.World.FindActiveObjectsOfType(buttons);
    // Only buttons a finger can reach: interactable, and the front-most thing at their centre.
    buttons.RemoveAll(b => !b.Interactable || !b.IsActiveAndEnabled
        || game.World.Ui.HitTest(b.GameObject.Rect.CanvasCentre)?.GetComponentInParent<Button>() != b);
    if (buttons.Count == 0)
    {
        Run(1);
        return;
    }
    var target = buttons[random.Next(buttons.Count)];
    game.TapAt(target.GameObject.Rect.CanvasCentre);
    virtualSeconds += 2.0 / 60;
    Run(random.NextDouble() * 3);
}

/// <summary>Counts what the soak reports, keeping no lines.</summary>
internal sealed class SoakLog : ILogSink
{
    public long Calls { get; private set; }
    public long Warnings { get; private set; }
    public long Errors { get; private set; }
    public string? FirstError { get; private set; }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (text.StartsWith("In call from ", StringComparison.Ordinal) || text.StartsWith("Out call from ", StringComparison.Ordinal))
        {
            Calls++;
        }
        if (level == LogLevel.Warning)
        {
            Warnings++;
        }
        else if (level == LogLevel.Error)
        {
            Errors++;
            FirstError ??= text.ToString();
        }
    }
}

internal static class Memory
{
    /// <summary>
    /// Resident memory as the system sees it, what a family would see. At the end, also after a
    /// collection that gives back what the collector keeps in reserve, with the managed heap:
    /// growth there would be a leak.
    /// </summary>
    public static long Report(string when, bool collect = false)
    {
        var rss = Resident();
        if (!collect)
        {
            Console.WriteLine($"soak: resident memory {Mb(rss)} ({when})");
            return rss;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine($"soak: resident memory {Mb(rss)} ({when}); after a full collection {Mb(Resident())}, managed heap {Mb(info.HeapSizeBytes)}");
        return rss;
    }

    private static long Resident()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    public static string Mb(long bytes) => $"{bytes / 1048576.0:0.0} MB";
}
