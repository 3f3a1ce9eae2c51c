using System.Numerics;

namespace Engine.Audio;

/// <summary>A playable clip: the encoded bytes ("ogg" or "wav") and the length read from them when known.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] bytes, string format)
    {
        Name = name ?? "";
        Bytes = bytes;
        // the bytes decide: a key's extension can disagree with what the file holds
        Format = Sniff(bytes) ?? (format ?? "").TrimStart('.').ToLowerInvariant();
        Length = ReadLength(bytes, Format);
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Format { get; }

    /// <summary>Seconds; 0 when the encoding does not tell (the backend's decoder knows).</summary>
    public float Length { get; internal set; }

    /// <summary>Backend data (a decoded sound); owned by the backend.</summary>
    internal object? BackendData { get; set; }

    static string? Sniff(byte[] b)
    {
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'A' && b[10] == 'V' && b[11] == 'E') return "wav";
        if (b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S') return "ogg";
        return null;
    }

    static float ReadLength(byte[] b, string format)
    {
        // WAV: byte rate in the fmt chunk, size of the data chunk
        if (b.Length < 44 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F') return 0f;
        int byteRate = 0;
        for (int p = 12; p + 8 <= b.Length;)
        {
            int size = BitConverter.ToInt32(b, p + 4);
            if (size < 0) break;
            if (b[p] == 'f' && b[p + 1] == 'm' && b[p + 2] == 't' && p + 20 <= b.Length) byteRate = BitConverter.ToInt32(b, p + 16);
            if (b[p] == 'd' && b[p + 1] == 'a' && b[p + 2] == 't' && b[p + 3] == 'a') return byteRate > 0 ? (float)size / byteRate : 0f;
            p += 8 + size + (size & 1);
        }
        return 0f;
    }
}

/// <summary>One playing instance of a clip in the backend.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }
    float Volume { set; }
    float Pan { set; }
    void Play();
    void Stop();
    void Pause();
    void Resume();
}

/// <summary>The sound output: raylib on the desktop, silent when headless.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A voice for the clip; loops and long sounds stream (<paramref name="loop"/> true).</summary>
    IAudioVoice CreateVoice(AudioClip clip, bool loop);

    /// <summary>Once per frame on the main thread: refills streams, advances silent voices.</summary>
    void Update(float deltaTime);
}

/// <summary>Tracks voices as playing for their clip's length (1 s when unknown) without any output. Tests step it.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly List<SilentVoice> _voices = new();

    public int VoiceCount => _voices.Count;
    public int PlayCount { get; private set; }
    public List<string> Played { get; } = new();

    public IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        var v = new SilentVoice(this, clip, loop);
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        foreach (var v in _voices) v.Advance(deltaTime);
    }

    public void Dispose() => _voices.Clear();

    sealed class SilentVoice(SilentAudioBackend owner, AudioClip clip, bool loop) : IAudioVoice
    {
        float _time;
        bool _playing, _paused;

        public bool IsPlaying => _playing && !_paused;
        public float Volume { set { } }
        public float Pan { set { } }

        public void Play()
        {
            _time = 0;
            _playing = true;
            _paused = false;
            owner.PlayCount++;
            owner.Played.Add(clip.Name);
        }

        public void Stop() => _playing = _paused = false;
        public void Pause() { if (_playing) _paused = true; }
        public void Resume() => _paused = false;

        public void Advance(float dt)
        {
            if (!IsPlaying) return;
            _time += dt;
            float len = clip.Length > 0 ? clip.Length : 1f;
            if (!loop && _time >= len) _playing = false;
        }

        public void Dispose()
        {
            Stop();
            owner._voices.Remove(this);
        }
    }
}

/// <summary>The host's audio output and listener; the backend is silent until the desktop installs raylib's.</summary>
public sealed class AudioSystem : IFrameSystem
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<EngineHost, AudioSystem> _systems = new();

    IAudioBackend _backend = new SilentAudioBackend();

    public static AudioSystem For(EngineHost host)
    {
        if (_systems.TryGetValue(host, out var s)) return s;
        s = new AudioSystem();
        _systems.Add(host, s);
        host.AddSystem(FramePhase.AfterRender, FrameOrder.Audio, s);
        return s;
    }

    public static AudioSystem Current => For(EngineHost.Current);

    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend.Dispose();
            _backend = value ?? new SilentAudioBackend();
        }
    }

    /// <summary>Where the listener is (the main camera); 3D sounds fade with distance from it.</summary>
    public Vector3 ListenerPosition { get; set; }

    public void RunFrame(EngineHost host) => _backend.Update(host.Time.UnscaledDeltaTime);
}

public enum AudioRolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}

/// <summary>
/// A sound source on a scene object: clip, volume, loop, play at creation, 2D/3D blend. Main thread only.
/// 3D is approximated by distance fading (linear over <see cref="maxDistance"/>) and left/right pan.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    IAudioVoice? _voice;
    bool _voiceLoops;
    float _volume = 1f;

    #pragma warning disable IDE1006 // names templates and scenes use
    public AudioClip? clip
    #pragma warning restore IDE1006
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    public float volume
    #pragma warning restore IDE1006
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool loop;
    public bool playOnAwake;
    public float spatialBlend;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    public float spread;
    public float maxDistance = 50f;

    #pragma warning disable IDE1006 // names the scripts use
    public bool isPlaying => _voice?.IsPlaying ?? false;
    #pragma warning restore IDE1006

    /// <summary>Voices made for one-shots; dropped once they finish.</summary>
    readonly List<IAudioVoice> _oneShots = new();

    protected override void Start()
    {
        if (playOnAwake && _clip != null) Play();
    }

    public void Play()
    {
        if (_clip == null) return;
        if (_voice == null || _voiceLoops != loop)
        {
            DropVoice();
            _voice = AudioSystem.For(Host).Backend.CreateVoice(_clip, loop);
            _voiceLoops = loop;
        }
        ApplyVolume();
        _voice.Play();
    }

    public void Stop() => _voice?.Stop();
    public void Pause() => _voice?.Pause();
    public void UnPause() => _voice?.Resume();

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null) return;
        _oneShots.RemoveAll(v =>
        {
            if (v.IsPlaying) return false;
            v.Dispose();
            return true;
        });
        var v = AudioSystem.For(Host).Backend.CreateVoice(oneShot, false);
        v.Volume = Math.Clamp(_volume * volumeScale * Attenuation(), 0f, 1f);
        v.Play();
        _oneShots.Add(v);
    }

    /// <summary>A one-shot at a world point on a temporary object that removes itself after the clip.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return;
        var go = new SceneObject("One shot audio");
        go.Transform.Position = position;
        var src = go.AddComponent<AudioSource>();
        src.spatialBlend = 1f;
        src.PlayOneShot(clip, volume);
        Destroy(go, clip.Length > 0 ? clip.Length : 1f);
    }

    float Attenuation()
    {
        if (spatialBlend <= 0f || !SceneObject.IsAlive()) return 1f;
        float d = Vector3.Distance(Transform.Position, AudioSystem.For(Host).ListenerPosition);
        float fade = rolloffMode == AudioRolloffMode.Linear ? Math.Clamp(1f - d / maxDistance, 0f, 1f) : 1f / (1f + d);
        return 1f - spatialBlend + spatialBlend * fade;
    }

    void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = _volume * Attenuation();
    }

    void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    protected override void OnDestroy()
    {
        DropVoice();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }
}
