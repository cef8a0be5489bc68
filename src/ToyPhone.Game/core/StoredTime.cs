using System.Globalization;
using ToyPhone.Engine.Settings;

namespace ToyPhone.Game.Core;

/// <summary>
/// How the game stores a time: whole Unix seconds, truncated toward zero. A time that fits a
/// 32-bit integer (every time until 2038-01-19 03:14:07 UTC) is stored as that integer, exactly
/// as always. A later time does not fit: rather than sticking at the largest integer (and
/// breaking every daily gate and cooldown from then on), it is stored under the same key as the
/// decimal digits of the whole seconds, kind text. Reading takes either form, so the integers in
/// every existing settings file read as they are.
/// </summary>
public static class StoredTime
{
    /// <summary>Whole seconds of the Unix clock, truncated toward zero, without a 32-bit limit.</summary>
    public static long Seconds(double unixSeconds) =>
        double.IsNaN(unixSeconds) ? 0 : (long)Math.Clamp(Math.Truncate(unixSeconds), long.MinValue, long.MaxValue);

    /// <summary>The stored time in whole seconds; <paramref name="def"/> when the key is absent or holds no time.</summary>
    public static long Get(SettingsStore store, string key, long def = 0)
    {
        if (!store.Values.TryGetValue(key, out var value))
        {
            return def;
        }
        return value.Kind switch
        {
            SettingKind.Int => value.Int,
            SettingKind.Text when long.TryParse(value.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds) => seconds,
            _ => def,
        };
    }

    /// <summary>Stores a time of the Unix clock: an integer while it fits in 32 bits, the decimal digits after that.</summary>
    public static void Set(SettingsStore store, string key, double unixSeconds)
    {
        var seconds = Seconds(unixSeconds);
        if (seconds is >= int.MinValue and <= int.MaxValue)
        {
            store.SetInt(key, (int)seconds);
        }
        else
        {
            store.SetString(key, seconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A plain read of a catalogued time; writes nothing.</summary>
    public static long GetTime(this PrefsManager prefs, PrefsStrings key) => Get(prefs.World.Settings, EnumNames<PrefsStrings>.Of(key));

    /// <summary>The default-writing read of a catalogued time: when absent, <paramref name="def"/> is stored first, as <c>GetInt(key, def)</c> does.</summary>
    public static long GetTime(this PrefsManager prefs, PrefsStrings key, int def)
    {
        var store = prefs.World.Settings;
        if (!store.HasKey(EnumNames<PrefsStrings>.Of(key)))
        {
            prefs.SetInt(key, def);
        }
        return Get(store, EnumNames<PrefsStrings>.Of(key), def);
    }

    /// <summary>Stores a time under a catalogued key; logs nothing, as <c>SetInt(PrefsStrings, int)</c>.</summary>
    public static void SetTime(this PrefsManager prefs, PrefsStrings key, double unixSeconds) => Set(prefs.World.Settings, EnumNames<PrefsStrings>.Of(key), unixSeconds);

    /// <summary>Stores a time under a plain key and logs the key, as <c>SetInt(string, int)</c>.</summary>
    public static void SetTime(this PrefsManager prefs, string key, double unixSeconds)
    {
        prefs.World.Log.Info($"KEY = {key}");
        Set(prefs.World.Settings, key, unixSeconds);
    }
}
