using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Engine.Timing;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

/// <summary>
/// A store that writes on a thread of its own (as the window's does) saves what the game last
/// set, says a failed save once and tries again after the pause, and its last save at the end of
/// a run waits for the write under way.
/// </summary>
public sealed class BackgroundSavingTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private readonly string _dir = TestGame.NewDataDir();
    private readonly MemoryLogSink _lines = new();
    private readonly VirtualClock _clock = new(new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
    private readonly SettingsStore _store;

    public BackgroundSavingTests()
    {
        var log = new EngineLog();
        log.AddSink(_lines);
        _store = SettingsStore.Open(_dir, log, _clock);
        _store.WriteInBackground();
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private int Stored(string key) => SettingsStore.Open(_dir, new EngineLog(), DateTime.UtcNow).GetInt(key, -1);

    /// <summary>A frame of the game as far as the store sees it: a change, then the end-of-frame flush.</summary>
    private void Frame(int probe)
    {
        _store.SetInt("Probe", probe);
        _store.FlushIfDirty();
        _clock.Advance(1 / 60.0);
    }

    [Fact]
    public void Changes_made_while_a_write_is_under_way_reach_the_file_with_the_next_write()
    {
        for (var probe = 1; probe <= 500; probe++)
        {
            Frame(probe);
        }
        Assert.True(_store.WaitForBackgroundWrite(Wait));
        _store.FlushIfDirty();
        Assert.True(_store.WaitForBackgroundWrite(Wait));

        Assert.Equal(500, Stored("Probe"));
        Assert.False(File.Exists(Path.Combine(_dir, SettingsStore.FileName + ".tmp")));
    }

    [Fact]
    public void A_failed_write_is_said_once_and_tried_again_after_the_pause_until_it_succeeds()
    {
        var blocker = Path.Combine(_dir, SettingsStore.FileName + ".tmp");
        Directory.CreateDirectory(blocker);

        Frame(1);
        Assert.True(_store.WaitForBackgroundWrite(Wait));
        Assert.Equal(1, _store.FailedSaves);
        for (var probe = 2; probe < 30; probe++)
        {
            // Half a second of frames: still inside the pause of 1 s, so no second try.
            Frame(probe);
        }
        Assert.True(_store.WaitForBackgroundWrite(Wait));
        Assert.Equal(1, _store.FailedSaves);
        Assert.Single(_lines.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Could not save settings", StringComparison.Ordinal));

        Directory.Delete(blocker);
        _clock.Advance(1);
        Frame(99);
        Assert.True(_store.WaitForBackgroundWrite(Wait));

        Assert.Equal(0, _store.FailedSaves);
        Assert.Equal(99, Stored("Probe"));
        Assert.Contains(_lines.Lines, l => l.Text.StartsWith("Settings saved to", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_save_waits_for_the_write_under_way_and_then_saves_the_last_change()
    {
        Frame(1);
        // A change after the hand-over: the write under way does not have it.
        _store.SetInt("Probe", 2);
        _store.SaveNow();

        Assert.Equal(2, Stored("Probe"));
    }
}
