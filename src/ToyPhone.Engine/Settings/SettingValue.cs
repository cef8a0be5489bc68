using System.Text.Json;

namespace ToyPhone.Engine.Settings;

/// <summary>One stored value with its kind, so that an integer stays an integer across a reload.</summary>
public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string Text)
{
    public static SettingValue Of(int value) => new(SettingKind.Int, value, 0, "");
    public static SettingValue Of(float value) => new(SettingKind.Float, 0, value, "");
    public static SettingValue Of(string value) => new(SettingKind.Text, 0, 0, value);

    /// <summary>Writes the "kind" and "value" fields, the form the settings file, the trace and snapshots share.</summary>
    public void WriteFields(Utf8JsonWriter writer)
    {
        switch (Kind)
        {
            case SettingKind.Int:
                writer.WriteString("kind", "int");
                writer.WriteNumber("value", Int);
                break;
            case SettingKind.Float:
                writer.WriteString("kind", "float");
                writer.WriteNumber("value", Float);
                break;
            default:
                writer.WriteString("kind", "text");
                writer.WriteString("value", Text);
                break;
        }
    }
}
