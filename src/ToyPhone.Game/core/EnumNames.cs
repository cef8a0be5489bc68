namespace ToyPhone.Game.Core;

/// <summary>
/// The names of an enum's members, read once: <c>value.ToString()</c> boxes the value on every
/// call, and the keys of the store, the screen names and the event names are asked for in every
/// press and call.
/// </summary>
public static class EnumNames<T> where T : struct, Enum
{
    private static readonly Dictionary<T, string> Names = Enum.GetValues<T>().Distinct().ToDictionary(v => v, v => v.ToString());

    public static string Of(T value) => Names.TryGetValue(value, out var name) ? name : value.ToString();
}
