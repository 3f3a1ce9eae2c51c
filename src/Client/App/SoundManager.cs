/*
 * Plays audio clips looked up by integer id and ties presses and releases of UI elements to the
 * click sound. A play call gets its clip from LoadAudioClip, which caches by id, then sounds it on
 * a shared scene source, a pooled source, a source kept for that id, or at a point in space.
 * PlaySoundComponent subscribes to the SoundClickEventListener on its own object and passes the
 * event to PlayOnDownSound, which uses the settings last given to SetOnDownSoundInfo. The shared
 * sources are found by the scene object names "SoundEffect" and "BackgroundMusic", so those
 * objects must exist before effects or music can be heard.
 */
using System.Text;
using Client.Lua;
using Client.Core;
using Engine;
using Engine.Audio;

namespace Client.App;

/// <summary>
/// PlayOnDownSound switches on the bare numbers 1 to 5, not on these names, so a renumbering has to
/// be made in both places.
/// </summary>
public enum SoundTypeEnum
{
    ShortSound2D = 1,
    LongSound2D = 2,
    ShortSound3D = 3,
    LongSound3DCanBreak = 4,
    LongSound3DCantBreak = 5,
    BackMusic = 6,
}

/// <summary>
/// Plays sounds by id: one-shots, long sounds on pooled or dedicated sources, loops, 3D sounds and the background
/// music; and the click sound unless the player switched effect sounds off. Main thread only.
/// </summary>
public sealed class SoundManager : GameSingleton<SoundManager>
{
    /// <summary>Pooled sources beyond this many are not added: a burst of overlapping sounds reuses the oldest one.</summary>
    public const int MaxPooledSources = 32;

    #pragma warning disable IDE1006 // the system's given name
    AudioSource? m_SoundEffectSource;
    AudioSource? m_BackMusicSource;
    Transform? m_mainCamera;
    #pragma warning restore IDE1006
    /// <summary>
    /// A null value marks a load that gave no clip; LoadAudioClip treats it as a miss and tries
    /// again.
    /// </summary>
    public readonly Dictionary<int, AudioClip?> clipTable = new();
    /// <summary>
    /// Order matters: when the pool is full, the source at index 0 is taken over next.
    /// </summary>
    public readonly List<AudioSource> soundAudioList = new();
    /// <summary>
    /// One source per sound id, outside the pool and its limit. An entry may outlive its component,
    /// so readers test IsAlive first.
    /// </summary>
    public readonly Dictionary<int, AudioSource> SpecialPlayModeList = new();
    /// <summary>
    /// A path registered here wins over the path a caller passes.
    /// </summary>
    public readonly Dictionary<int, string> soundPathDictionary = new();
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Reused by each key build to save allocations, which relies on calls coming from one thread.
    /// </summary>
    readonly StringBuilder _AssetsPath = new(512);
    #pragma warning restore IDE1006

    public int onDownSoundID = 10001;
    public float onDownSoundVolume = 1.0f;
    public string onDownSoundPath = "UI/UI_Confirm";
    public int onDownSoundPlayMode = 1;
    public int onDownSoundType = 1;

    /// <summary>The main camera's transform; set by the world layer (a scene object named "Main Camera" otherwise).</summary>
    public static Func<Transform?> MainCamera { get; set; } = () => SceneObject.Find("Main Camera")?.Transform;

    /// <summary>
    /// The found source is kept until its component dies, then looked up by name again. A failed
    /// lookup gives null and is repeated on the next access.
    /// </summary>
    public AudioSource? SoundEffectSource => m_SoundEffectSource.IsAlive() ? m_SoundEffectSource : m_SoundEffectSource = SceneObject.Find("SoundEffect")?.GetComponent<AudioSource>();
    public AudioSource? BackMusicSource => m_BackMusicSource.IsAlive() ? m_BackMusicSource : m_BackMusicSource = SceneObject.Find("BackgroundMusic")?.GetComponent<AudioSource>();
    #pragma warning disable IDE1006 // names the scripts use
    public Transform? mainCameraTrans => m_mainCamera.IsAlive() ? m_mainCamera : m_mainCamera = MainCamera();
    #pragma warning restore IDE1006

    /// <summary>
    /// "UI/UI_Confirm" becomes "Assets/AssetRes/Audio/UI/UI_Confirm.ogg", so callers pass neither
    /// root nor extension.
    /// </summary>
    string MergeAudioAssetsKey(string path)
    {
        _AssetsPath.Clear();
        _AssetsPath.Append("Assets/AssetRes/Audio/").Append(path).Append(".ogg");
        return _AssetsPath.ToString();
    }

    /// <summary>
    /// Tries the cached clip, then the registered path, then the caller's path. Once a clip is
    /// cached its id decides alone, and a different path has no effect.
    /// </summary>
    public AudioClip? LoadAudioClip(int soundID, string soundPath)
    {
        if (clipTable.TryGetValue(soundID, out var cached) && cached != null) return cached;
        if (soundPathDictionary.TryGetValue(soundID, out var registered) && !string.IsNullOrEmpty(registered)) soundPath = registered;
        if (!string.IsNullOrEmpty(soundPath))
        {
            clipTable.Remove(soundID);
            var clip = AppServices.Assets?.LoadAudioClipSync(MergeAudioAssetsKey(soundPath), 0x20201, 10f);
            clipTable[soundID] = clip;
            return clip;
        }
        Loger.Error("[SoundManager] 加载音效文件失败，无效的路径。soundID ： " + soundID);
        return null;
    }

    /// <summary>
    /// Reads the cache only; an id not yet loaded gives null.
    /// </summary>
    public AudioClip? GetAudioClip(int soundID) => clipTable.TryGetValue(soundID, out var c) ? c : null;

    public void PlayOnDownSound(int soundID)
    {
        // A component whose AudioClipID was left at 0 gets the configured default id here.
        if (soundID == 0) soundID = onDownSoundID;
        // Only a stored 0 mutes the click. Without a preferences manager the comparison is null ==
        // 0, which is false, so the sound still plays.
        if (PlayerPrefsManager.Instance?.GetPlayerPrefsInt("EffectAudioIsOpen") == 0) return;
        // Stops before a source is taken when there is no clip. An id without a registered path
        // loads onDownSoundPath, and that clip is then cached under the id.
        if (LoadAudioClip(soundID, onDownSoundPath) == null) return;
        switch (onDownSoundType)
        {
            case 1: Play2DShortSound(soundID, onDownSoundVolume, onDownSoundPath); break;
            case 2: Play2DLongSound(soundID, onDownSoundVolume, onDownSoundPlayMode, onDownSoundPath); break;
            case 3: Play3DShortSound(soundID, onDownSoundVolume, onDownSoundPath); break;
            case 4: Play3DLongCanBreakSound(soundID, onDownSoundVolume, onDownSoundPlayMode, onDownSoundPath); break;
            case 5: Play3DShortSound(soundID, onDownSoundVolume, onDownSoundPath); break;
        }
    }

    public void Play2DShortSound(int soundID, float volume, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        if (clip == null) return;
        SoundEffectSource?.PlayOneShot(clip, volume);
    }

    public void Play2DLongSound(int soundID, float volume, int playMode, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        var src = GetAudioSourceBySoundID(soundID, playMode);
        // Matters for play mode 3, where the id's own source may still be sounding: the running
        // sound goes on and this call is dropped. A pooled source arrives idle, freshly stopped or
        // new.
        if (src.isPlaying) return;
        src.clip = clip;
        src.volume = volume;
        src.Play();
    }

    public void Play3DShortSound(int soundID, float volume, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        var cam = mainCameraTrans;
        if (clip == null || cam == null) return;
        AudioSource.PlayClipAtPoint(clip, cam.Position, volume);
    }

    public void Play3DLongCanBreakSound(int soundID, float volume, int playMode, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        if (clip == null) return;
        var src = GetAudioSourceBySoundID(soundID, playMode);
        if (src.isPlaying) return;
        src.spatialBlend = 1f;
        src.rolloffMode = AudioRolloffMode.Linear;
        src.spread = 360f;
        src.playOnAwake = false;
        src.volume = volume;
        src.clip = clip;
        src.Play();
    }

    public void Play3DLongCantBreakSound(int soundID, float volume, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        if (clip == null) return;
        // Sounds at the manager's own position, not the camera's, and outside the pool, so a later
        // burst cannot take its source over.
        AudioSource.PlayClipAtPoint(clip, Transform.Position, volume);
    }

    public void PlayBackSound(int soundID, float volume, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        var src = BackMusicSource;
        if (clip == null || src == null) return;
        src.clip = clip;
        src.volume = volume;
        src.loop = true;
        src.playOnAwake = true;
        src.Play();
    }

    public void Play2DLongLoopSound(int soundID, float volume, int playMode, string soundPath)
    {
        var clip = LoadAudioClip(soundID, soundPath);
        var src = Dedicated(soundID);
        // Unlike Play2DLongSound, a repeated call restarts the sound, so a new clip or volume
        // takes effect at once.
        src.Stop();
        src.clip = clip;
        src.volume = volume;
        src.loop = true;
        src.Play();
    }

    public void Stop2DLongLoopSound(int soundID)
    {
        // The source stays in the table for the next play. Play mode 3 shares it, so a sound
        // started that way under the same id stops too.
        if (SpecialPlayModeList.TryGetValue(soundID, out var src) && src.IsAlive()) src.Stop();
    }

    /// <summary>
    /// Changes only when a call really pauses or resumes: CloseMusic on silent music leaves it as
    /// it was.
    /// </summary>
    public bool MusicPaused { get; private set; }

    public void OpenMusic()
    {
        var src = BackMusicSource;
        if (src == null || src.isPlaying) return;
        src.UnPause();
        MusicPaused = false;
    }

    public void CloseMusic()
    {
        var src = BackMusicSource;
        if (src == null || !src.isPlaying) return;
        src.Pause();
        MusicPaused = true;
    }

    public void SetMusicVolume(float volume)
    {
        var src = BackMusicSource;
        // A volume set while the music is paused or stopped is dropped, not remembered.
        if (src != null && src.isPlaying) src.volume = volume;
    }

    /// <summary>
    /// Mode 3 gives the id's own source, mode 2 a looping pooled one, and other values a pooled one
    /// that plays once.
    /// </summary>
    public AudioSource GetAudioSourceBySoundID(int SoundID, int PlayMode)
    {
        if (PlayMode == 3) return Dedicated(SoundID);
        var src = GetSoundAudioSource();
        // Written on both outcomes because a reused source still carries the loop flag of its last
        // sound.
        src.loop = PlayMode == 2;
        return src;
    }

    public AudioSource GetSoundAudioSource()
    {
        foreach (var s in soundAudioList)
            if (s.IsAlive() && !s.isPlaying) return s;
        if (soundAudioList.Count >= MaxPooledSources)
        {
            var oldest = soundAudioList[0];
            soundAudioList.RemoveAt(0);
            // Moving the source to the end makes successive takeovers rotate: with 32 busy
            // sources, the first call takes index 0 and the next takes what was index 1. Reusing
            // an idle source does not move it.
            soundAudioList.Add(oldest);
            oldest.Stop();
            return oldest;
        }
        var added = SceneObject.AddComponent<AudioSource>();
        soundAudioList.Add(added);
        return added;
    }

    AudioSource Dedicated(int soundID)
    {
        if (SpecialPlayModeList.TryGetValue(soundID, out var src) && src.IsAlive()) return src;
        src = SceneObject.AddComponent<AudioSource>();
        SpecialPlayModeList[soundID] = src;
        return src;
    }

    /// <summary>The five click fields, and every entry of the script's id → path table (a repeated id takes the new path).</summary>
    public void SetOnDownSoundInfo(int soundId, float volume, string soundPath, int playMode, int soundType, LuaTableRef? soundPathTable)
    {
        onDownSoundID = soundId;
        onDownSoundVolume = volume;
        onDownSoundPath = soundPath;
        onDownSoundPlayMode = playMode;
        onDownSoundType = soundType;
        // Without a table the paths registered earlier stay; with one, its entries are merged into
        // them.
        if (soundPathTable == null) return;
        foreach (var (id, path) in soundPathTable.ToDictionary<int, string>()) soundPathDictionary[id] = path;
    }

    protected override void OnDestroy()
    {
        clipTable.Clear();
        soundAudioList.Clear();
        SpecialPlayModeList.Clear();
        var sfx = SceneObject.Find("SoundEffect")?.GetComponent<AudioSource>();
        var bgm = SceneObject.Find("BackgroundMusic")?.GetComponent<AudioSource>();
        if (sfx != null) Destroy(sfx);
        if (bgm != null) Destroy(bgm);
        m_SoundEffectSource = m_BackMusicSource = null;
        base.OnDestroy();
    }
}

/// <summary>Pointer down and up of a UI element, for the click sound.</summary>
public sealed class SoundClickEventListener : Component, Engine.Ui.Events.IPointerDownHandler, Engine.Ui.Events.IPointerUpHandler
{
    public Action<Engine.Ui.Events.PointerEventData>? onDown;
    public Action<Engine.Ui.Events.PointerEventData>? onUp;

    /// <summary>
    /// Components on one object share a single listener, so handlers must be added with += and not
    /// assigned.
    /// </summary>
    public static SoundClickEventListener Get(SceneObject go) => go.GetComponent<SoundClickEventListener>() ?? go.AddComponent<SoundClickEventListener>();

    public void OnPointerDown(Engine.Ui.Events.PointerEventData eventData) => onDown?.Invoke(eventData);
    public void OnPointerUp(Engine.Ui.Events.PointerEventData eventData) => onUp?.Invoke(eventData);
}

public enum SoundClickEvent
{
    ObjectOnDown = 0,
    ObjectOnUp = 1,
}

/// <summary>Plays the click sound (or <see cref="AudioClipID"/>) when its UI element is pressed or released.</summary>
public sealed class PlaySoundComponent : Component
{
    /// <summary>
    /// Read once in Awake to choose the event; a later change does not move the subscription.
    /// </summary>
    public SoundClickEvent ClickEvent = SoundClickEvent.ObjectOnDown;
    public int AudioClipID;
    public bool Is2DSound = true;
    #pragma warning disable IDE1006 // the system's given name
    SoundClickEventListener? listener;
    #pragma warning restore IDE1006

    protected override void Awake()
    {
        listener = SoundClickEventListener.Get(SceneObject);
        if (ClickEvent == SoundClickEvent.ObjectOnDown) listener.onDown += OnDown;
        else listener.onUp += OnUp;
    }

    protected override void OnDestroy()
    {
        if (listener != null)
        {
            // Removing a handler that was never added does nothing, so both are removed without
            // checking ClickEvent.
            listener.onDown -= OnDown;
            listener.onUp -= OnUp;
        }
        listener = null;
    }

    void OnDown(Engine.Ui.Events.PointerEventData e) => SoundManager.Instance?.PlayOnDownSound(AudioClipID);
    void OnUp(Engine.Ui.Events.PointerEventData e) => SoundManager.Instance?.PlayOnDownSound(AudioClipID);
}
