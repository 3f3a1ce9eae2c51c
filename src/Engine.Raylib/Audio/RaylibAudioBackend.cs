/*
 * CreateVoice turns a clip into one of three voices: a silent one when the device is not ready,
 * the backend is disposed or the clip does not load; a music stream over its own native copy of
 * the clip's bytes for loops; or an alias of a cached base sound. Native voices are held in
 * _voices, which Update walks to keep streams filled and which a voice leaves when it is disposed.
 * Base sounds belong to the backend and outlive their aliases, so Dispose releases voices first,
 * then base sounds, then the device.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// Sound output through raylib: one-shots and short sounds as sounds (an alias per voice, so plays overlap),
/// loops as music streams refilled every frame. Falls back to silence when no audio device opens. Main thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    readonly List<Voice> _voices = new();
    /// <summary>
    /// Keyed by clip identity, not content: two clip objects with equal bytes get a base sound
    /// each, and an entry stays until the backend is disposed.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly SilentAudioBackend _silent = new();
    bool _disposed;

    public bool DeviceReady { get; }

    public RaylibAudioBackend()
    {
        // Returning here leaves DeviceReady false, which sends every CreateVoice call to the
        // silent backend and keeps Dispose from closing a device that was never opened.
        if (!AudioDeviceCheck.IsLikelyAvailable(out var reason))
        {
            EngineLog.Write(ConsoleEntryKind.Log, "Audio: " + reason + "; sound is off.", 0);
            return;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        DeviceReady = Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    public IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        if (!DeviceReady || _disposed) return _silent.CreateVoice(clip, loop);
        // raylib picks the decoder by file extension and reads it as a C string, hence the dot and
        // the closing zero: a format of "ogg" becomes ".ogg" plus a zero byte.
        var ext = Encoding.ASCII.GetBytes("." + clip.Format + "\0");
        if (loop)
        {
            // the stream decodes from this memory while it plays: it stays allocated until the voice is disposed
            var mem = (byte*)NativeMemory.Alloc((nuint)clip.Bytes.Length);
            clip.Bytes.CopyTo(new Span<byte>(mem, clip.Bytes.Length));
            Music music;
            fixed (byte* e = ext) music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)e, mem, clip.Bytes.Length);
            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                // No voice owns the copy yet, so it must be freed here or it would leak.
                NativeMemory.Free(mem);
                return _silent.CreateVoice(clip, loop);
            }
            // Set before the voice is built: Music is a struct, so the voice keeps its own copy
            // and would not see a later change.
            music.Looping = true;
            var mv = new Voice(this, music, mem);
            _voices.Add(mv);
            return mv;
        }
        if (!_sounds.TryGetValue(clip, out var baseSound))
        {
            Wave wave;
            // Pinning for the call is enough here, unlike for a stream: the whole clip is decoded
            // into the wave at once.
            fixed (byte* e = ext)
            fixed (byte* d = clip.Bytes)
                wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)e, d, clip.Bytes.Length);
            if (!Raylib_cs.Raylib.IsWaveValid(wave)) return _silent.CreateVoice(clip, loop);
            baseSound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            _sounds[clip] = baseSound;
        }
        // An alias shares the base sound's samples but has its own playback state, volume and pan,
        // so the base must stay loaded while the alias lives.
        var v = new Voice(this, Raylib_cs.Raylib.LoadSoundAlias(baseSound));
        _voices.Add(v);
        return v;
    }

    public void Update(float deltaTime)
    {
        // Runs even with a working device, since clips that failed to load were given silent
        // voices.
        _silent.Update(deltaTime);
        foreach (var v in _voices) v.Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Walks a copy because each voice removes itself from _voices while it is disposed.
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var s in _sounds.Values) Raylib_cs.Raylib.UnloadSound(s);
        _sounds.Clear();
        if (DeviceReady) Raylib_cs.Raylib.CloseAudioDevice();
    }

    sealed class Voice : IAudioVoice
    {
        readonly RaylibAudioBackend _owner;
        /// <summary>
        /// Tells which of _sound and _music is set; the other keeps its default value and must not
        /// be passed to raylib.
        /// </summary>
        readonly bool _isMusic;
        Sound _sound;
        Music _music;
        byte* _memory;
        bool _playing, _paused, _disposed;

        public Voice(RaylibAudioBackend owner, Sound sound)
        {
            _owner = owner;
            _sound = sound;
        }

        public Voice(RaylibAudioBackend owner, Music music, byte* memory)
        {
            _owner = owner;
            _music = music;
            _memory = memory;
            _isMusic = true;
        }

        /// <summary>
        /// A sound ends by itself without clearing _playing, so raylib is asked; a looping stream
        /// runs until told otherwise, so the flags suffice.
        /// </summary>
        public bool IsPlaying => !_disposed && (_isMusic ? _playing && !_paused : (bool)Raylib_cs.Raylib.IsSoundPlaying(_sound));

        public float Volume
        {
            set
            {
                if (_disposed) return;
                if (_isMusic) Raylib_cs.Raylib.SetMusicVolume(_music, value);
                else Raylib_cs.Raylib.SetSoundVolume(_sound, value);
            }
        }

        public float Pan
        {
            set
            {
                if (_disposed) return;
                // Maps -1..1 onto a reversed 1..0 range: -1 gives 1, 0 gives 0.5, 1 gives 0, and
                // an input of 2 gives -0.5, clamped to 0.
                float p = Math.Clamp(0.5f - value * 0.5f, 0f, 1f);
                if (_isMusic) Raylib_cs.Raylib.SetMusicPan(_music, p);
                else Raylib_cs.Raylib.SetSoundPan(_sound, p);
            }
        }

        public void Play()
        {
            if (_disposed) return;
            _playing = true;
            _paused = false;
            if (_isMusic)
            {
                // Stopping rewinds the stream, so Play starts from the beginning even when it was
                // playing or paused.
                Raylib_cs.Raylib.StopMusicStream(_music);
                Raylib_cs.Raylib.PlayMusicStream(_music);
            }
            else Raylib_cs.Raylib.PlaySound(_sound);
        }

        public void Stop()
        {
            if (_disposed) return;
            _playing = _paused = false;
            if (_isMusic) Raylib_cs.Raylib.StopMusicStream(_music);
            else Raylib_cs.Raylib.StopSound(_sound);
        }

        public void Pause()
        {
            if (_disposed || !_playing) return;
            _paused = true;
            if (_isMusic) Raylib_cs.Raylib.PauseMusicStream(_music);
            else Raylib_cs.Raylib.PauseSound(_sound);
        }

        public void Resume()
        {
            // Only a paused voice resumes; Stop clears _paused, so Resume after Stop does nothing.
            if (_disposed || !_paused) return;
            _paused = false;
            if (_isMusic) Raylib_cs.Raylib.ResumeMusicStream(_music);
            else Raylib_cs.Raylib.ResumeSound(_sound);
        }

        public void Update()
        {
            if (_isMusic && _playing && !_paused && !_disposed) Raylib_cs.Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (_disposed) return;
            // Must come before _disposed is set, because Stop returns at once on a disposed voice.
            Stop();
            _disposed = true;
            _owner._voices.Remove(this);
            if (_isMusic)
            {
                // The stream goes before its memory, since it reads from that memory as long as it
                // exists.
                Raylib_cs.Raylib.UnloadMusicStream(_music);
                NativeMemory.Free(_memory);
                _memory = null;
            }
            else Raylib_cs.Raylib.UnloadSoundAlias(_sound);
        }
    }
}
