/*
 * Tells which field of a SettingValue holds the stored value.
 */
namespace ToyPhone.Engine.Settings;

public enum SettingKind
{
    Int,
    Float,
    Text,
}
