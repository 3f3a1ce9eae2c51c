namespace Engine.Animation;

/// <summary>
/// An animation playing on a track: its loop flag, time, speed and the cross-fade from the one before it. An entry
/// stays valid until it is replaced on its track (and its cross-fade is over): the state then reuses it.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry() => Animation = null!;

    internal TrackEntry Init(int track, SkeletonClip animation, bool loop)
    {
        TrackIndex = track; Animation = animation; Loop = loop;
        // A clip's keys are fixed once it is loaded: most have no event keys, and stepping time then need not reach it.
        _noEventKeys = animation.EventKeys.Length == 0;
        _trackTime = _eventTime = 0; TimeScale = 1f; MixDuration = 0; MixTime = 0; MixingFrom = null; Started = false;
        return this;
    }

    public int TrackIndex { get; private set; }
    public SkeletonClip Animation { get; private set; }
    public bool Loop { get; set; }
    /// <summary>Seconds played (after both time scales); setting it jumps, without events for the skipped part.</summary>
    public float TrackTime { get => _trackTime; set { _trackTime = value; _eventTime = value; } }
    /// <summary>Speed of this entry, multiplied with the state's.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds of the cross-fade from <see cref="MixingFrom"/>.</summary>
    public float MixDuration { get; set; }
    public float MixTime { get; internal set; }
    /// <summary>The entry this one fades in over, until the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>Time inside the clip: wrapped when looping, else held at the end.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            if (Loop) { float t = _trackTime % d; return t < 0 ? t + d : t; }
            return Math.Clamp(_trackTime, 0, d);
        }
    }

    /// <summary>Played to its end at least once.</summary>
    public bool IsComplete => _trackTime >= Animation.Duration;

    internal float _trackTime;
    internal float _eventTime;
    internal bool Started;
    internal bool _noEventKeys;
}

/// <summary>
/// Plays skeletal animations on numbered tracks (higher tracks over lower ones), with a time scale, looping and a
/// linear cross-fade of bone poses between successive animations of a track. <see cref="Update"/> advances time and
/// raises events and completions; <see cref="Apply"/> poses a skeleton. Main thread only.
/// </summary>
public sealed class SkeletonState
{
    // A plain array rather than a list: every body steps and poses its tracks each frame, and one object fewer to
    // reach per body is a cache miss fewer.
    private TrackEntry?[] _tracks = new TrackEntry?[1];
    private int _trackCount;
    private readonly List<SkeletonEvent> _events = new(4);
    // Replaced entries, reused so that animations restarting every few frames allocate nothing.
    private readonly Stack<TrackEntry> _free = new(16);

    private void Free(TrackEntry? e)
    {
        if (e is null) return;
        Free(e.MixingFrom);
        e.MixingFrom = null;
        if (_free.Count < 16) _free.Push(e);
    }

    public SkeletonState(SkeletonStateData data)
    {
        Data = data;
        // What a track needs to cross-fade (the entry playing, the one it fades from, the next), made with the state:
        // a body's first plays and events, often in a busy frame, then allocate nothing.
        for (int i = 0; i < 3; i++) _free.Push(new TrackEntry());
    }

    public SkeletonStateData Data { get; }
    /// <summary>Speed of every track; 0 freezes the skeleton.</summary>
    public float TimeScale { get; set; } = 1f;
    public int TrackCount => _trackCount;

    /// <summary>Playback crossed an event key of a track's animation.</summary>
    public event Action<TrackEntry, SkeletonEvent>? Event;
    /// <summary>A track's animation reached its end (each cycle when looping).</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>A track's animation was set.</summary>
    public event Action<TrackEntry>? Start;

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _trackCount ? _tracks[track] : null;

    // Asks for the tracks' memory before a step or a pose: the array and the first track's entry (kept beside it so
    // that asking reads nothing that may not have arrived).
    internal void PrefetchTracks()
    {
        Prefetch.Object(_tracks, 1);
        Prefetch.Object(_track0, 1);
    }

    private TrackEntry? _track0;

    /// <summary>Sets the named animation of <paramref name="data"/> on the track; null when the skeleton has no such animation.</summary>
    public TrackEntry? SetAnimation(SkeletonData data, int track, string? name, bool loop)
    {
        var clip = data.FindAnimation(name);
        return clip is null ? null : SetAnimation(track, clip, loop);
    }

    /// <summary>
    /// Replaces the track's animation from its start. When one was playing and the mix table gives the pair a
    /// positive duration, the new one fades in over the old.
    /// </summary>
    public TrackEntry SetAnimation(int track, SkeletonClip clip, bool loop)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        if (track >= _tracks.Length) Array.Resize(ref _tracks, Math.Max(track + 1, _tracks.Length * 2));
        if (track >= _trackCount) _trackCount = track + 1;
        var entry = (_free.Count > 0 ? _free.Pop() : new TrackEntry()).Init(track, clip, loop);
        var current = _tracks[track];
        if (current is not null)
        {
            float mix = Data.GetMix(current.Animation.Name, clip.Name);
            if (mix > 0)
            {
                Free(current.MixingFrom);
                current.MixingFrom = null;
                entry.MixingFrom = current;
                entry.MixDuration = mix;
            }
            else Free(current);
        }
        _tracks[track] = entry;
        if (track == 0) _track0 = entry;
        Start?.Invoke(entry);
        return entry;
    }

    public void ClearTrack(int track)
    {
        if (track < 0 || track >= _trackCount) return;
        Free(_tracks[track]);
        _tracks[track] = null;
        if (track == 0) _track0 = null;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _trackCount; i++)
        {
            Free(_tracks[i]);
            _tracks[i] = null;
        }
        _track0 = null;
        _trackCount = 0;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times both scales); raises events and completions.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        var tracks = _tracks;
        for (int i = 0; i < _trackCount; i++)
        {
            var e = tracks[i];
            if (e is null) continue;
            float d = delta * e.TimeScale;
            if (e.MixingFrom is { } from)
            {
                from._trackTime += d * from.TimeScale;
                e.MixTime += d;
                if (e.MixTime >= e.MixDuration) { Free(from); e.MixingFrom = null; }
            }
            float before = e._eventTime;
            e._trackTime += d;
            e._eventTime = e._trackTime;
            if (d > 0) Raise(e, before, e._trackTime);
        }
    }

    private void Raise(TrackEntry e, float from, float to)
    {
        if (e._noEventKeys)
        {
            // Most clips have no event keys: only completions to count, without the event list (nor the clip when
            // nobody listens).
            if (Complete is not { } complete) return;
            float d = e.Animation.Duration;
            int n = d <= 0 ? (from <= 0 && to >= 0 ? 1 : 0)
                : !e.Loop ? (from < d && to >= d ? 1 : 0)
                : Completions(from, to, d);
            for (int i = 0; i < n; i++) complete(e);
            return;
        }
        float dur = e.Animation.Duration;
        _events.Clear();
        if (dur <= 0)
        {
            e.Animation.CollectEvents(-1, 0, _events);
            if (from > 0) _events.Clear();
            Fire(e, from <= 0 && to >= 0);
            return;
        }
        if (!e.Loop)
        {
            e.Animation.CollectEvents(Math.Min(from, dur), Math.Min(to, dur), _events);
            // An event at time 0 belongs to the first step.
            if (from <= 0) e.Animation.CollectEvents(-1, 0, _events);
            Fire(e, from < dur && to >= dur);
            return;
        }
        // Looping: walk the cycles the step crossed (a long step can cross several).
        int cycle = (int)MathF.Floor(from / dur), last = (int)MathF.Floor(to / dur);
        if (from <= 0) e.Animation.CollectEvents(-1, 0, _events);
        int completes = 0;
        for (int c = cycle; c <= last && c - cycle < 64; c++)
        {
            float a = c == cycle ? from - c * dur : 0f;
            float b = Math.Min(to - c * dur, dur);
            if (c > cycle) e.Animation.CollectEvents(-1, 0, _events);
            e.Animation.CollectEvents(a, b, _events);
            if (to - c * dur >= dur) completes++;
        }
        for (int i = 0; i < _events.Count; i++) Event?.Invoke(e, _events[i]);
        for (int i = 0; i < completes; i++) Complete?.Invoke(e);
    }

    // The loop ends a step crosses (at most 64 cycles are walked, as with events).
    private static int Completions(float from, float to, float dur)
    {
        int cycle = (int)MathF.Floor(from / dur), last = (int)MathF.Floor(to / dur);
        int completes = 0;
        for (int c = cycle; c <= last && c - cycle < 64; c++)
            if (to - c * dur >= dur) completes++;
        return completes;
    }

    private void Fire(TrackEntry e, bool completed)
    {
        for (int i = 0; i < _events.Count; i++) Event?.Invoke(e, _events[i]);
        if (completed) Complete?.Invoke(e);
    }

    /// <summary>
    /// Poses <paramref name="skeleton"/>: bones from the setup pose, then every track in order; a fading-in animation
    /// blends linearly from the one it replaces. A newly started animation first puts the slots' attachments back
    /// to the setup pose, then its own switches apply.
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        var tracks = _tracks;
        for (int i = 0; i < _trackCount; i++)
        {
            var e = tracks[i];
            if (e is null) continue;
            if (!e.Started)
            {
                e.Started = true;
                if (i == 0) skeleton.SetSlotsToSetupPose();
            }
            if (e.MixingFrom is { } from && e.MixDuration > 0)
            {
                from.Animation.Apply(skeleton, from.AnimationTime);
                e.Animation.ApplyMixedIn(skeleton, e.AnimationTime, Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f));
            }
            else e.Animation.Apply(skeleton, e.AnimationTime);
            e.Animation.ApplyAttachments(skeleton, e.AnimationTime);
        }
        skeleton.UpdateWorldTransform();
    }
}
