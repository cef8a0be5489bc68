using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace ToyPhone.Game.Analytics;

/// <summary>
/// The parameters of one event: keys in the order they were added, each value either text or a
/// 32-bit integer, so that the analytics service receives a number sent as text as text. A
/// number sent as text keeps its number until it is written, and one set of parameters can be
/// cleared and filled again, so that reporting an event allocates nothing once warmed up. The
/// service gets the parameters for the call only: one that keeps them makes its own copy.
/// </summary>
public sealed class EventParameters : IEnumerable<KeyValuePair<string, object>>
{
    private enum ValueForm
    {
        Text,
        Number,
        NumberAsText,
    }

    private readonly record struct Entry(string Key, ValueForm Form, string Text, int Number)
    {
        public object Value => Form switch
        {
            ValueForm.Number => Number,
            ValueForm.NumberAsText => Number.ToString(CultureInfo.InvariantCulture),
            _ => Text,
        };
    }

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;

    /// <summary>A parameter as the service received it: text as a string, a number as an int.</summary>
    public KeyValuePair<string, object> this[int index] => new(_entries[index].Key, _entries[index].Value);

    public EventParameters Add(string key, string value)
    {
        _entries.Add(new(key, ValueForm.Text, value, 0));
        return this;
    }

    public EventParameters Add(string key, int value)
    {
        _entries.Add(new(key, ValueForm.Number, "", value));
        return this;
    }

    /// <summary>A number the service receives as text, in the invariant culture ("-3", "12").</summary>
    public EventParameters AddText(string key, int value)
    {
        _entries.Add(new(key, ValueForm.NumberAsText, "", value));
        return this;
    }

    public EventParameters Clear()
    {
        _entries.Clear();
        return this;
    }

    /// <summary>Writes the parameters as an array of [key, value] pairs, numbers as numbers and text as text.</summary>
    public void WriteTo(Utf8JsonWriter writer, string propertyName)
    {
        Span<char> digits = stackalloc char[11];
        writer.WriteStartArray(propertyName);
        foreach (var entry in _entries)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(entry.Key);
            switch (entry.Form)
            {
                case ValueForm.Number:
                    writer.WriteNumberValue(entry.Number);
                    break;
                case ValueForm.NumberAsText:
                    entry.Number.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
                    writer.WriteStringValue(digits[..written]);
                    break;
                default:
                    writer.WriteStringValue(entry.Text);
                    break;
            }
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            yield return this[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
