using System.Text.Json;
using ToyPhone.Engine.Audio;
using ToyPhone.Engine.Logging;
using ToyPhone.Engine.Settings;

namespace ToyPhone.Engine.Hosting;

/// <summary>Where a run records what happened, one record a line.</summary>
public interface ITrace
{
    void Log(LogLevel level, string text);
    void Prefs(string key, SettingValue value);
    void PrefsDelete(string key);
    void Sound(AudioSource source, string action);
    void Url(string url);
    void Quit();

    /// <summary>A record of the game's own, such as a screen change: the writer gets the fields after "type".</summary>
    void Record(string type, Action<Utf8JsonWriter> fields);
}
