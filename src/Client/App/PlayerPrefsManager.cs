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

    public int GetPlayerPrefsInt(string playerPrefsName)
    {
        if (IntPlayerPrefs.TryGetValue(playerPrefsName, out var v)) return v;
        if (Store.HasKey(playerPrefsName)) v = Store.GetInt(playerPrefsName);
        else
        {
            v = 1;
            Store.SetInt(playerPrefsName, v);
        }
        IntPlayerPrefs[playerPrefsName] = v;
        return v;
    }

    public float GetPlayerPrefsFloat(string playerPrefsName)
    {
        if (FloatPlayerPrefs.TryGetValue(playerPrefsName, out var v)) return v;
        if (Store.HasKey(playerPrefsName)) v = Store.GetFloat(playerPrefsName);
        else
        {
            v = 1f;
            Store.SetFloat(playerPrefsName, v);
        }
        FloatPlayerPrefs[playerPrefsName] = v;
        return v;
    }

    public string GetPlayerPrefsString(string playerPrefsName)
    {
        if (StringPlayerPrefs.TryGetValue(playerPrefsName, out var v)) return v;
        if (Store.HasKey(playerPrefsName)) v = Store.GetString(playerPrefsName);
        else
        {
            v = "";
            Store.SetString(playerPrefsName, v);
        }
        StringPlayerPrefs[playerPrefsName] = v;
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
