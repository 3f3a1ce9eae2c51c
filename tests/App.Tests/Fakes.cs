/*
 * Doubles for the logger's console and the asset loading facade, for tests that run without real
 * bundles. FakeAssets writes each load or release request to Calls before answering, so a test can
 * check requests that returned nothing as well. What a load returns is decided by the test through
 * Missing and the two delegates.
 */
using Client.App;
using Client.Assets;
using Client.Core;
using Engine;
using Engine.Audio;

namespace App.Tests;

/// <summary>Console sink that keeps the logger's lines.</summary>
public sealed class CapturingConsole : ICoreConsole
{
    public readonly List<string> Lines = new();
    public void Log(string iText) { lock (Lines) Lines.Add(iText); }
    public void LogWarning(string iText) { lock (Lines) Lines.Add(iText); }
    public void LogError(string iText) { lock (Lines) Lines.Add(iText); }
    /// <summary>
    /// Copies under the lock, so the caller can enumerate while other threads go on logging.
    /// </summary>
    public List<string> Snapshot() { lock (Lines) return Lines.ToList(); }
}

/// <summary>The loading facade as the shell sees it, recording what it was asked; audio keys give short WAV clips.</summary>
public sealed class FakeAssets : IAppAssets
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Wins over the delegates: a key listed here loads as null even when Prefab or AssetOf would
    /// supply an object.
    /// </summary>
    public readonly HashSet<string> Missing = new();
    public bool Preloaded;
    public Func<string, SceneObject?>? Prefab;
    public Func<string, object?>? AssetOf;

    public void StartFacade() => Calls.Add("StartFacade");
    public void PreloadingAssetBundle() { Calls.Add("Preload"); Preloaded = true; }
    public bool IsPerloadingCompleted => Preloaded;

    public SceneObject? LoadPrefabSync(string key, int option, float countDown)
    {
        Calls.Add("Prefab " + key);
        return Missing.Contains(key) ? null : Prefab?.Invoke(key);
    }

    public object? LoadAssetSync(string key, AssetFileType kind, int option, float countDown)
    {
        Calls.Add("Asset " + key);
        return Missing.Contains(key) ? null : AssetOf?.Invoke(key);
    }

    public AudioClip? LoadAudioClipSync(string key, int option, float countDown)
    {
        Calls.Add("Audio " + key);
        return Missing.Contains(key) ? null : new AudioClip(key, Wav(0.5f), "wav");
    }

    public void ReleaseEntity(SceneObject instance) { Calls.Add("ReleaseEntity " + instance.Name); EngineObject.Destroy(instance); }
    public void ReleaseAsset(string key, AssetFileType kind) => Calls.Add("ReleaseAsset " + key);

    /// <summary>A silent mono 16-bit WAV of the given length.</summary>
    public static byte[] Wav(float seconds)
    {
        // For 0.5 s this gives 4000 samples and 8000 data bytes, so the RIFF size field below is
        // 8036 and the whole array 8044 bytes.
        int rate = 8000, samples = (int)(rate * seconds), data = samples * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The u8 literals are written as raw bytes, without the length prefix BinaryWriter puts
        // before a string.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }
}
