/*
 * Tests the settings store against real files: what survives a reload, what happens to a file it
 * cannot read, and when it writes. Changes stay in memory until FlushIfDirty, so the tests flush
 * first and then open a second store on the same folder to see what reached the disk. The time is
 * handed to Open as a fixed value, so no test depends on the clock.
 */
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;
using ToyPhone.Tests.Support;

namespace ToyPhone.Tests.Engine;

public class SettingsStoreTests
{
    private static readonly DateTime Now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Values_keep_their_kind_across_a_reload()
    {
        var dir = TestGame.NewDataDir();
        var log = new EngineLog();
        var store = SettingsStore.Open(dir, log, Now);
        store.SetInt("Session", 3);
        store.SetFloat("Volume", 0.25f);
        store.SetString("Name", "Cow \"moo\"");
        // Looks like a number but is stored as text. After the reload it must still be text, and
        // GetInt gives 0 rather than parsing it to 7.
        store.SetString("Number", "7");
        store.FlushIfDirty();

        var again = SettingsStore.Open(dir, log, Now);
        Assert.Equal(SettingValue.Of(3), again.Values["Session"]);
        Assert.Equal(SettingValue.Of(0.25f), again.Values["Volume"]);
        Assert.Equal(SettingValue.Of("Cow \"moo\""), again.Values["Name"]);
        Assert.Equal(SettingKind.Text, again.Values["Number"].Kind);
        Assert.Equal(0, again.GetInt("Number"));
        Assert.Equal(0, again.GetInt("Missing"));
        Assert.Equal(5, again.GetInt("Missing", 5));
        Assert.False(again.HasKey("Missing"));
    }

    /// <summary>
    /// Being valid JSON is not enough: the second case lacks the kind, the third has a value that
    /// does not match its kind, and the fourth is no object. An empty file counts as unreadable
    /// too.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Session\": 3}")]
    [InlineData("{\"Session\": {\"kind\": \"int\", \"value\": \"three\"}}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        var dir = TestGame.NewDataDir();
        var path = Path.Combine(dir, SettingsStore.FileName);
        File.WriteAllText(path, content);
        var log = new EngineLog();
        var lines = new MemoryLogSink();
        // The sink has to be in place before Open, which is where the warning is logged.
        log.AddSink(lines);

        var store = SettingsStore.Open(dir, log, Now);

        Assert.Empty(store.Values);
        var aside = Directory.GetFiles(dir, SettingsStore.FileName + ".unreadable-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(aside[0]));
        store.SetInt("Session", 1);
        store.FlushIfDirty();
        // Checked again after a flush, because saving new settings must not touch the file that
        // was set aside.
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Nothing_is_written_until_something_changes_and_deletes_reach_the_disk()
    {
        var dir = TestGame.NewDataDir();
        var log = new EngineLog();
        var store = SettingsStore.Open(dir, log, Now);
        store.FlushIfDirty();
        // A store that was opened but not changed leaves no file behind.
        Assert.False(File.Exists(Path.Combine(dir, SettingsStore.FileName)));
        store.SetInt("A", 1);
        store.SetInt("B", 2);
        store.FlushIfDirty();
        store.DeleteKey("A");
        // The flush above left nothing pending, so this one writes only if the deletion itself
        // counts as a change.
        store.FlushIfDirty();
        var again = SettingsStore.Open(dir, log, Now);
        Assert.False(again.HasKey("A"));
        Assert.Equal(2, again.GetInt("B"));
        again.DeleteAll();
        again.FlushIfDirty();
        Assert.Empty(SettingsStore.Open(dir, log, Now).Values);
    }
}
