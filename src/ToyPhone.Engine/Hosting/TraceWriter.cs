using System.Buffers;
using System.Text;
using System.Text.Json;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;

namespace ToyPhone.Engine.Hosting;

/// <summary>Writes the trace as JSON Lines: every record has "t" (virtual seconds), "frame" and "type".</summary>
public sealed class TraceWriter : ITrace, ILogSink, IDisposable
{
    private readonly World _world;
    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly bool _keepLines;
    private TextWriter? _file;

    /// <param name="keepLines">Keep every record in <see cref="Lines"/>, for in-process runs that read them back.</param>
    public TraceWriter(World world, TextWriter? file, bool keepLines = true)
    {
        _world = world;
        _keepLines = keepLines;
        _file = file;
        if (!Recording)
        {
            // A trace that keeps nothing stays out of the way: no record is laid out only to be dropped.
            return;
        }
        world.Trace = this;
        world.Log.AddSink(this);
        world.Settings.Written += Prefs;
        world.Settings.Deleted += PrefsDelete;
        world.Audio.SoundEvent += Sound;
    }

    /// <summary>True while records go somewhere: a file, or the lines kept in memory.</summary>
    public bool Recording => _file != null || _keepLines;

    /// <summary>Every line written, when they are kept for in-process runs.</summary>
    public List<string> Lines { get; } = new();

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (Recording)
        {
            Log(level, text.ToString());
        }
    }

    public void Log(LogLevel level, string text) => Record("log", w =>
    {
        w.WriteString("level", EngineLog.LevelName(level));
        w.WriteString("text", text);
    });

    public void Prefs(string key, SettingValue value) => Record("prefs", w =>
    {
        w.WriteString("key", key);
        value.WriteFields(w);
    });

    public void PrefsDelete(string key) => Record("prefs-delete", w => w.WriteString("key", key));

    public void Sound(AudioSource source, string action) => Record("sound", w =>
    {
        w.WriteString("source", source.GameObject.Path);
        w.WriteString("action", action);
        w.WriteString("clip", source.Clip?.Name ?? "");
        w.WriteNumber("pitch", Math.Round(source.Pitch, 4));
        w.WriteBoolean("mute", source.Mute);
    });

    public void Url(string url) => Record("url", w => w.WriteString("url", url));

    public void Quit() => Record("quit", _ => { });

    public void Record(string type, Action<Utf8JsonWriter> fields)
    {
        if (!Recording)
        {
            return;
        }
        _buffer.Clear();
        using (var w = new Utf8JsonWriter(_buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(_world.Time.UnscaledTime, 4));
            w.WriteNumber("frame", _world.Time.FrameCount);
            w.WriteString("type", type);
            fields(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(_buffer.WrittenSpan);
        if (_keepLines)
        {
            Lines.Add(line);
        }
        if (_file != null)
        {
            try
            {
                _file.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk ends the trace, not the game.
                StopFile(e);
            }
        }
    }

    public void Dispose()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopFile(e);
        }
        _file = null;
    }

    private void StopFile(Exception e)
    {
        var file = _file;
        _file = null;
        try
        {
            Console.Error.WriteLine($"toyphone: the trace file cannot be written any more ({e.Message}); the rest of the trace is lost");
            file?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
        }
    }
}
