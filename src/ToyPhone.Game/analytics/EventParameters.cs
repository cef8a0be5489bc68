using System.Collections;
using System.Text.Json;

namespace ToyPhone.Game.Analytics;

/// <summary>
/// The parameters of one event: keys in the order they were added, each value either text or a
/// 32-bit integer, so that the analytics service receives a number sent as text as text.
/// </summary>
public sealed class EventParameters : IEnumerable<KeyValuePair<string, object>>
{
    private readonly List<KeyValuePair<string, object>> _entries = new();

    public int Count => _entries.Count;

    public KeyValuePair<string, object> this[int index] => _entries[index];

    public EventParameters Add(string key, string value)
    {
        _entries.Add(new(key, value));
        return this;
    }

    public EventParameters Add(string key, int value)
    {
        _entries.Add(new(key, value));
        return this;
    }

    /// <summary>Writes the parameters as an array of [key, value] pairs, numbers as numbers and text as text.</summary>
    public void WriteTo(Utf8JsonWriter writer, string propertyName)
    {
        writer.WriteStartArray(propertyName);
        foreach (var (key, value) in _entries)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(key);
            if (value is int number)
            {
                writer.WriteNumberValue(number);
            }
            else
            {
                writer.WriteStringValue((string)value);
            }
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => _entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
