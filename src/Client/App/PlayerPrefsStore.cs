using System.Text.Json;
using Client.Core;

namespace Client.App;

/// <summary>
/// The persistent key-value preferences store: int, float and text values in one JSON file under persistent
/// data, held in memory and written atomically (temporary file, then rename) by <see cref="Save"/>.
/// A key belongs to the kind it was last written as; reading it as another kind gives that kind's zero value.
/// Main thread only, but for <see cref="Save"/>, which may also come from a thread ending a stuck run.
/// </summary>
public sealed class PlayerPrefsStore
{
    public const string FileName = "PlayerPrefs.json";
    static PlayerPrefsStore? _shared;

    sealed class Data
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, float> Floats { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }

    readonly string _path;
    Data _data = new();
    bool _dirty;
    long _held;
    // a NaN or infinite float from a script must not make every later save fail
    static readonly JsonSerializerOptions _json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public PlayerPrefsStore(string filePath)
    {
        _path = filePath;
        Load();
    }

    /// <summary>The store of the running application (persistent data + "/PlayerPrefs.json"); replaceable for tests.</summary>
    public static PlayerPrefsStore Shared
    {
        get => _shared ??= new PlayerPrefsStore(Path.Combine(Engine.EngineHost.CurrentOrNull?.Paths.PersistentDataPath ?? AppContext.BaseDirectory, FileName));
        set => _shared = value;
    }

    public string FilePath => _path;

    /// <summary>
    /// Managed bytes the values hold, keys and texts (UTF-16) with the entries of the store and of the manager's
    /// caches: what the scripts wrote here counts against their memory cap.
    /// </summary>
    public long HeldBytes => _held;

    /// <summary><see cref="HeldBytes"/> of the shared store, 0 when none was made.</summary>
    public static long SharedHeldBytes => _shared?.HeldBytes ?? 0;

    const long EntryBytes = 96;

    static long SizeOf(string key, string? text = null) => EntryBytes + 2L * key.Length + 2L * (text?.Length ?? 0);

    public bool HasKey(string key) => _data.Ints.ContainsKey(key) || _data.Floats.ContainsKey(key) || _data.Strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _data.Ints.TryGetValue(key, out var v) ? v : HasKey(key) ? 0 : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _data.Floats.TryGetValue(key, out var v) ? v : HasKey(key) ? 0f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _data.Strings.TryGetValue(key, out var v) ? v : HasKey(key) ? "" : defaultValue;

    public void SetInt(string key, int value) { Remove(key); _data.Ints[key] = value; _held += SizeOf(key); _dirty = true; }
    public void SetFloat(string key, float value) { Remove(key); _data.Floats[key] = value; _held += SizeOf(key); _dirty = true; }
    public void SetString(string key, string value) { Remove(key); _data.Strings[key] = value ?? ""; _held += SizeOf(key, value); _dirty = true; }

    public void DeleteKey(string key)
    {
        if (HasKey(key)) _dirty = true;
        Remove(key);
    }

    void Remove(string key)
    {
        if (_data.Ints.Remove(key)) _held -= SizeOf(key);
        if (_data.Floats.Remove(key)) _held -= SizeOf(key);
        if (_data.Strings.Remove(key, out var text)) _held -= SizeOf(key, text);
    }

    /// <summary>Writes the file when something changed: temporary file first, then rename, so a crash leaves the old file.</summary>
    public void Save()
    {
        // the desktop's last resort may save from another thread while the main thread is stuck in a script
        lock (_saveLock) SaveLocked();
    }

    readonly object _saveLock = new();

    void SaveLocked()
    {
        if (!_dirty) return;
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(file, _data, _json);
                // On disk before the rename: otherwise a power cut can leave the new name on an empty file.
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e)
        {
            Loger.Error("PlayerPrefsStore::Save(): cannot write preferences (" + _path + "): " + e.Message);
        }
    }

    /// <summary>Reads the file again, dropping unsaved changes.</summary>
    public void Load()
    {
        _dirty = false;
        _data = new Data();
        _held = 0;
        if (!File.Exists(_path)) return;
        try
        {
            _data = JsonSerializer.Deserialize<Data>(File.ReadAllText(_path), _json) ?? new Data();
            _data.Ints ??= new();
            _data.Floats ??= new();
            _data.Strings ??= new();
            foreach (var k in _data.Ints.Keys) _held += SizeOf(k);
            foreach (var k in _data.Floats.Keys) _held += SizeOf(k);
            foreach (var (k, v) in _data.Strings) _held += SizeOf(k, v);
        }
        catch (Exception e)
        {
            // a broken file is kept aside, not overwritten blindly
            Loger.Error("PlayerPrefsStore::Load(): unreadable preferences file, starting empty (" + _path + "): " + e.Message);
            try { File.Copy(_path, _path + ".broken", overwrite: true); } catch (IOException) { }
        }
    }
}
