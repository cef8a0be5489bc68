using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Work;

namespace ToyPhone.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Folder of the settings file and the log file; null keeps the settings in memory.</summary>
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public DateTime ClockUtc { get; init; } = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
    public int TzOffsetMinutes { get; init; }
    public string? TracePath { get; init; }
    public string? AssetsRoot { get; init; }
    public bool LogToStandardError { get; init; }

    /// <summary>The screen to lay out for, as a full-screen window of that size would.</summary>
    public ScreenShape Screen { get; init; } = ScreenShape.Design;

    /// <summary>Where heavy work runs; at once (inside the frame that asks) unless a test asks for a worker.</summary>
    public BackgroundWork? Work { get; init; }

    /// <summary>Choices for this run only, by name (see <see cref="EngineServices.RunOptions"/>).</summary>
    public IReadOnlyDictionary<string, string> RunOptions { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Keeps every trace record and log line in memory (<see cref="TraceWriter.Lines"/>,
    /// <see cref="HeadlessHost.Log"/>) for a test to read. Off, a run of any length keeps none.
    /// </summary>
    public bool KeepInMemory { get; init; }

    /// <summary>One more sink for the run's log lines, from the first one on (a long run that counts them).</summary>
    public ILogSink? LogSink { get; init; }

    /// <summary>The sound device the frames mirror the game's sources to; none plays when null.</summary>
    public ISoundDevice? Sound { get; init; }

    /// <summary>What the frames hand their render list to; null builds none.</summary>
    public IFrameRenderer? Renderer { get; init; }

    /// <summary>The file chooser the Family panel's buttons open; none by default, as a headless run has no screen to show one on.</summary>
    public ToyPhone.Engine.App.IFileChooser? FileChooser { get; init; }

    /// <summary>Ends the run politely (the quitting steps, a last save) on SIGTERM or SIGINT.</summary>
    public QuitSignal? QuitSignal { get; init; }
}
