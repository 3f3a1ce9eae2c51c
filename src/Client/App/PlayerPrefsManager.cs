using Client.Core;

namespace Client.App;

/// <summary>
/// Cached access to the preferences store. A missing int or float reads as 1 and a missing text as "",
/// and the default is written to the store. Saved when the manager is destroyed, on pause and on quit.
/// Main thread only.
/// </summary>
public sealed class PlayerPrefsManager : GameSingleton<PlayerPrefsManager>
{
    public readonly Dictionary<string, int> IntPlayerPrefs = new();
    public readonly Dictionary<string, float> FloatPlayerPrefs = new();
    public readonly Dictionary<string, string> StringPlayerPrefs = new();

    static PlayerPrefsStore Store => PlayerPrefsStore.Shared;

    public override void Startup()
    {
        IntPlayerPrefs.Clear();
        FloatPlayerPrefs.Clear();
        StringPlayerPrefs.Clear();
    }

    public int GetPlayerPrefsInt(string playerPrefsName) =>
        GetCached(IntPlayerPrefs, playerPrefsName, 1, k => Store.GetInt(k), (k, v) => Store.SetInt(k, v));

    public float GetPlayerPrefsFloat(string playerPrefsName) =>
        GetCached(FloatPlayerPrefs, playerPrefsName, 1f, k => Store.GetFloat(k), (k, v) => Store.SetFloat(k, v));

    public string GetPlayerPrefsString(string playerPrefsName) =>
        GetCached(StringPlayerPrefs, playerPrefsName, "", k => Store.GetString(k), (k, v) => Store.SetString(k, v));

    // Cache first, then the store; a missing key gets the default written back so the next run reads the same.
    static TValue GetCached<TValue>(Dictionary<string, TValue> cache, string name, TValue missing,
        Func<string, TValue> read, Action<string, TValue> write)
    {
        if (cache.TryGetValue(name, out var v)) return v;
        if (Store.HasKey(name)) v = read(name);
        else
        {
            v = missing;
            write(name, v);
        }
        cache[name] = v;
        return v;
    }

    public void UpdatePlayerPrefsInt(string playerPrefsName, int value)
    {
        Store.SetInt(playerPrefsName, value);
        IntPlayerPrefs[playerPrefsName] = value;
    }

    public void UpdatePlayerPrefsFloat(string playerPrefsName, float value)
    {
        Store.SetFloat(playerPrefsName, value);
        FloatPlayerPrefs[playerPrefsName] = value;
    }

    public void UpdatePlayerPrefsString(string playerPrefsName, string value)
    {
        Store.SetString(playerPrefsName, value ?? "");
        StringPlayerPrefs[playerPrefsName] = value ?? "";
    }

    // A crash or kill would otherwise lose the whole session's writes.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Store.Save();
    }

    protected override void OnApplicationQuit()
    {
        Store.Save();
        base.OnApplicationQuit();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Store.Save();
    }
}
