using ToyPhone.Engine.Scene;
using ToyPhone.Engine.Settings;

namespace ToyPhone.Game.Core;

/// <summary>
/// Typed access to the settings store with the keys of <see cref="PrefsStrings"/>. The single
/// instance survives a reload of the scene; a second copy removes itself when it is created.
/// </summary>
public sealed class PrefsManager : Component
{
    // One game runs per thread; the headless tests run several games side by side.
    [ThreadStatic] private static PrefsManager? _instance;

    /// <summary>The single live instance, looked up in the scene on first use.</summary>
    public static PrefsManager instance
    {
        get
        {
            if (!SingleInstance.IsLive(_instance, World.Current))
            {
                var found = World.Current?.FindObjectOfType<PrefsManager>()
                    ?? throw new InvalidOperationException("the scene has no PrefsManager");
                _instance = found;
                found.GameObject.SurvivesSceneLoad = true;
            }
            return _instance!;
        }
    }

    private SettingsStore Store => World.Settings;

    protected override void OnCreated() => SingleInstance.Claim(ref _instance, this);

    public int GetInt(PrefsStrings key) => Store.GetInt(EnumNames<PrefsStrings>.Of(key));

    /// <summary>Reads the key; when it is absent, first stores <paramref name="def"/> under it.</summary>
    public int GetInt(PrefsStrings key, int def)
    {
        var name = EnumNames<PrefsStrings>.Of(key);
        if (!Store.HasKey(name))
        {
            SetInt(key, def);
        }
        return Store.GetInt(name, def);
    }

    public int GetInt(string key) => Store.GetInt(key);

    public void SetInt(PrefsStrings key, int value) => Store.SetInt(EnumNames<PrefsStrings>.Of(key), value);

    /// <summary>Stores under a plain key and logs the key, so that writes outside the catalogue are visible.</summary>
    public void SetInt(string key, int value)
    {
        World.Log.Info($"KEY = {key}");
        Store.SetInt(key, value);
    }

    public void UpInt(PrefsStrings key, int upValue) => SetInt(key, GetInt(key) + upValue);

    public void UpInt(PrefsStrings key, int extra, int upValue)
    {
        var name = EnumNames<PrefsStrings>.Of(key) + extra.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetInt(name, GetInt(name) + upValue);
    }

    public void SetFloat(PrefsStrings key, float value) => Store.SetFloat(EnumNames<PrefsStrings>.Of(key), value);

    public float GetFloat(PrefsStrings key) => Store.GetFloat(EnumNames<PrefsStrings>.Of(key));

    public float GetFloat(PrefsStrings key, float def) => Store.GetFloat(EnumNames<PrefsStrings>.Of(key), def);

    public void UpFloat(PrefsStrings key, float upValue) => SetFloat(key, GetFloat(key) + upValue);

    public void SetString(PrefsStrings key, string value) => Store.SetString(EnumNames<PrefsStrings>.Of(key), value);

    public string GetString(PrefsStrings key) => Store.GetString(EnumNames<PrefsStrings>.Of(key));

    public void SetBool(PrefsStrings key, bool value) => Store.SetInt(EnumNames<PrefsStrings>.Of(key), value ? 1 : 0);

    public void SetBool(PrefsStrings key, string extPar, bool value) => Store.SetInt(EnumNames<PrefsStrings>.Of(key) + extPar, value ? 1 : 0);

    public bool GetBool(PrefsStrings key, string? extPar = null) => Store.GetInt(EnumNames<PrefsStrings>.Of(key) + (extPar ?? "")) != 0;

    public void DelPrefs() => Store.DeleteAll();

    public void DelKey(PrefsStrings key) => Store.DeleteKey(EnumNames<PrefsStrings>.Of(key));
}
