using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Archive;
using Engine.Templates;
using Engine.Animation;

namespace Engine.Animation;

/// <summary>What a director does at the end of its timeline: hold the last frame, start over, or stop.</summary>
public enum DirectorWrapMode { Hold = 0, Loop = 1, None = 2 }

public enum PlayState { Paused = 0, Playing = 1 }

/// <summary>Objects by name that clip assets reference from outside the timeline (the director holds them).</summary>
public interface IExposedPropertyTable
{
    object? GetReferenceValue(string name, out bool valid);
}

/// <summary>A reference by name into the director's exposed objects, resolved when a graph is built.</summary>
[Serializable]
public struct ExposedReference<T> where T : class
{
    public string exposedName;

    public readonly T? Resolve(IExposedPropertyTable? resolver) =>
        resolver is not null && !string.IsNullOrEmpty(exposedName) && resolver.GetReferenceValue(exposedName, out bool ok) is T t && ok ? t : null;
}

/// <summary>One playing timeline: the director that runs it and its exposed objects.</summary>
public sealed class PlayableGraph
{
    internal PlayableGraph(PlayableDirector director) => Director = director;
    public PlayableDirector Director { get; }
    public IExposedPropertyTable GetResolver() => Director;
}

/// <summary>
/// The run-time side of a clip. The director calls, on the main thread: <see cref="OnGraphStart"/> when the timeline
/// starts playing and <see cref="OnGraphStop"/> when it stops; <see cref="OnBehaviourDelay"/> at the start for clips
/// that begin later; <see cref="OnBehaviourPlay"/> when its time enters the clip (or the director resumes inside
/// it); <see cref="ProcessFrame"/> each frame inside; <see cref="OnBehaviourPause"/> when its time leaves the clip,
/// the director pauses inside it, or the timeline stops.
/// </summary>
public class PlayableBehaviour
{
    public virtual void OnGraphStart(TimelineClip clip) { }
    public virtual void OnGraphStop(TimelineClip clip) { }
    public virtual void OnBehaviourDelay(TimelineClip clip) { }
    public virtual void OnBehaviourPlay(TimelineClip clip) { }
    public virtual void OnBehaviourPause(TimelineClip clip) { }
    /// <param name="localTime">Seconds since the clip's start.</param>
    /// <param name="binding">The object bound to the clip's track, or null.</param>
    public virtual void ProcessFrame(TimelineClip clip, double localTime, object? binding) { }
}

/// <summary>What a clip plays: creates its behaviour when a graph is built.</summary>
public abstract class PlayableAsset
{
    public abstract PlayableBehaviour? CreatePlayable(PlayableGraph graph, SceneObject owner);
}

/// <summary>The clip asset of an animation track: samples its clip onto the bound object.</summary>
public sealed class AnimationPlayableAsset : PlayableAsset
{
    public AnimationClip clip = new();

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner) => new Sampler(clip);

    private sealed class Sampler(AnimationClip clip) : PlayableBehaviour
    {
        private readonly ClipBindings _bindings = new();

        public override void ProcessFrame(TimelineClip c, double localTime, object? binding)
        {
            var target = binding switch { SceneObject o => o.Transform, Component comp => comp.Transform, _ => null };
            if (target is null || target.IsDestroyed) return;
            float t = (float)localTime;
            if (clip.IsLooping && clip.length > 0) t %= clip.length;
            _bindings.Apply(target, clip, Math.Min(t, clip.length), 1f);
        }
    }
}

/// <summary>The clip asset of an activation track: the bound object is active while a clip is.</summary>
public sealed class ActivationPlayableAsset : PlayableAsset
{
    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner) => new Toggle();

    private sealed class Toggle : PlayableBehaviour
    {
        private object? _bound;
        public override void ProcessFrame(TimelineClip c, double localTime, object? binding)
        {
            _bound = binding;
            (binding as SceneObject ?? (binding as Component)?.SceneObject)?.SetActive(true);
        }
        public override void OnBehaviourPause(TimelineClip c) => (_bound as SceneObject ?? (_bound as Component)?.SceneObject)?.SetActive(false);
    }
}

/// <summary>A clip on a track: display name, start and duration in seconds, and the asset it plays.</summary>
public sealed class TimelineClip
{
    public string displayName = "";
    public double start;
    public double duration;
    public PlayableAsset? asset;
    #pragma warning disable IDE1006 // names the scripts use
    public double end => start + duration;
    #pragma warning restore IDE1006
    public TrackAsset? ParentTrack { get; internal set; }
}

public enum TrackKind { Playable, Animation, Activation }

/// <summary>A named track of clips; the director binds one object to it.</summary>
public sealed class TrackAsset
{
    internal readonly List<TimelineClip> ClipList = new();
    public string name = "";
    public TrackKind kind;
    public IReadOnlyList<TimelineClip> GetClips() => ClipList;
}

/// <summary>A timeline output: the stream (track) name and its source track.</summary>
public readonly record struct PlayableBinding(string StreamName, TrackAsset SourceObject);

/// <summary>
/// A timeline: tracks of clips, read from JSON:
/// <code>
/// { "tracks": [ {"name": "at", "type": "Animation", "clips": [{"displayName": "a", "start": 0, "duration": 2, "clip": {animation clip}}]},
///               {"name": "fx", "type": "Playable", "clips": [{"displayName": "b", "start": 0.5, "duration": 1,
///                                                           "asset": {"type": "RegisteredName", "fields": {...}}}]},
///               {"name": "show", "type": "Activation", "clips": [{"start": 1, "duration": 1}]} ] }
/// </code>
/// Custom clip assets are created only from types registered with <see cref="RegisterClipType"/>.
/// </summary>
public sealed class TimelineAsset : AssetObject
{
    private static readonly ConcurrentDictionary<string, Type> _clipTypes = new(StringComparer.Ordinal);
    internal readonly List<TrackAsset> TrackList = new();

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Seconds: the end of the last clip.</summary>
    public double duration { get; private set; }
    #pragma warning restore IDE1006

    public IEnumerable<PlayableBinding> Outputs
    {
        get { foreach (var t in TrackList) yield return new PlayableBinding(t.name, t); }
    }

    public IReadOnlyList<TrackAsset> GetOutputTracks() => TrackList;

    public static void RegisterClipType<T>(string? name = null) where T : PlayableAsset, new() => _clipTypes[name ?? typeof(T).Name] = typeof(T);

    public static TimelineAsset Parse(string json, string key)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json, null, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject ?? throw new TemplateException(key, "not a JSON object"); }
        catch (JsonException e) { throw new TemplateException(key, e.Message); }
        var console = EngineHost.CurrentOrNull?.Console ?? new EngineConsole();
        var reader = new FieldReader(key, _ => null, null, EngineHost.CurrentOrNull?.AssetResolver, console);
        var asset = new TimelineAsset { Name = Path.GetFileNameWithoutExtension(key) };
        if (root["tracks"] is not JsonArray tracks) throw new TemplateException(key, "tracks: expected an array");
        for (int i = 0; i < tracks.Count; i++)
        {
            string where = "tracks[" + i + "]";
            if (tracks[i] is not JsonObject t) throw new TemplateException(key, where + ": expected an object");
            var track = new TrackAsset
            {
                name = reader.Read<string>(t["name"], where + ".name") ?? "",
                kind = t["type"] is null ? TrackKind.Playable : reader.Read<TrackKind>(t["type"], where + ".type"),
            };
            if (t["clips"] is JsonArray clips)
                for (int k = 0; k < clips.Count; k++)
                {
                    string cw = where + ".clips[" + k + "]";
                    if (clips[k] is not JsonObject c) throw new TemplateException(key, cw + ": expected an object");
                    var clip = new TimelineClip
                    {
                        displayName = reader.Read<string>(c["displayName"], cw + ".displayName") ?? "",
                        start = c["start"] is null ? 0 : reader.Read<double>(c["start"], cw + ".start"),
                        duration = c["duration"] is null ? 0 : reader.Read<double>(c["duration"], cw + ".duration"),
                        ParentTrack = track,
                    };
                    if (clip.start < 0 || clip.duration < 0) throw new TemplateException(key, cw + ": start and duration cannot be negative");
                    clip.asset = track.kind switch
                    {
                        TrackKind.Animation => new AnimationPlayableAsset { clip = c["clip"] is { } cn ? reader.Read<AnimationClip>(cn, cw + ".clip") : new AnimationClip() },
                        TrackKind.Activation => new ActivationPlayableAsset(),
                        _ => ReadCustom(reader, c["asset"] as JsonObject, key, cw + ".asset"),
                    };
                    track.ClipList.Add(clip);
                    asset.duration = Math.Max(asset.duration, clip.end);
                }
            asset.TrackList.Add(track);
        }
        return asset;
    }

    private static PlayableAsset? ReadCustom(FieldReader reader, JsonObject? o, string key, string where)
    {
        if (o is null) return null;
        var typeName = reader.Read<string>(o["type"], where + ".type") ?? "";
        if (!_clipTypes.TryGetValue(typeName, out var type)) throw new TemplateException(key, where + ".type: clip type '" + typeName + "' is not registered");
        var a = (PlayableAsset)Activator.CreateInstance(type)!;
        if (o["fields"] is JsonObject f) reader.ReadFields(a, f, where + ".fields");
        return a;
    }
}

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its object: time in scaled seconds while playing, the wrap mode at the
/// end, one object bound per track, exposed objects by name, and the clip behaviours' callbacks as time enters and
/// leaves their clips (see <see cref="PlayableBehaviour"/>). Main thread only.
/// </summary>
public sealed class PlayableDirector : Component, IExposedPropertyTable
{
    public bool playOnAwake;
    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;

    private TimelineAsset? _asset;
    private readonly Dictionary<TrackAsset, object?> _bindings = new();
    private readonly Dictionary<string, object?> _exposed = new(StringComparer.Ordinal);
    private readonly List<(TimelineClip Clip, PlayableBehaviour Behaviour, bool Active)> _graph = new();
    private PlayableGraph? _playable;

    public TimelineAsset? PlayableAsset
    {
        get => _asset;
        set { if (value != _asset) { StopGraph(); _asset = value; } }
    }

    #pragma warning disable IDE1006 // names the scripts use; the system's given name
    /// <summary>Seconds into the timeline.</summary>
    public double time { get; set; }
    public double duration => _asset?.duration ?? 0;
    public PlayState state { get; private set; }
    #pragma warning restore IDE1006
    public bool IsGraphBuilt => _playable is not null;

    protected override void Start()
    {
        if (playOnAwake && _asset is not null) Play();
    }

    public void Play(TimelineAsset asset) { PlayableAsset = asset; Play(); }

    /// <summary>Starts (building the clip behaviours) or resumes playing.</summary>
    public void Play()
    {
        if (_asset is null) return;
        if (_playable is null) BuildGraph();
        state = PlayState.Playing;
        Evaluate();
    }

    public void Pause()
    {
        if (state != PlayState.Playing) return;
        state = PlayState.Paused;
        for (int i = 0; i < _graph.Count; i++)
            if (_graph[i].Active) { _graph[i] = _graph[i] with { Active = false }; _graph[i].Behaviour.OnBehaviourPause(_graph[i].Clip); }
    }

    public void Resume() { if (_playable is not null && state == PlayState.Paused) { state = PlayState.Playing; Evaluate(); } }

    /// <summary>Stops: the active clips pause, the graph stops and time goes back to 0.</summary>
    public void Stop()
    {
        StopGraph();
        time = 0;
    }

    public void SetGenericBinding(TrackAsset track, object? value) => _bindings[track] = value;

    public object? GetGenericBinding(TrackAsset track) => _bindings.GetValueOrDefault(track);

    public void SetReferenceValue(string name, object? value) => _exposed[name] = value;

    public void ClearReferenceValue(string name) => _exposed.Remove(name);

    public object? GetReferenceValue(string name, out bool valid)
    {
        valid = _exposed.TryGetValue(name, out var v);
        return v;
    }

    protected override void Update()
    {
        if (_playable is null || state != PlayState.Playing) return;
        time += Host.Time.DeltaTime;
        double d = duration;
        if (time >= d)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop when d > 0:
                    // The clips at the end leave, then time starts over and the first ones enter again.
                    time = d;
                    Evaluate();
                    time %= d;
                    break;
                case DirectorWrapMode.Hold:
                    time = d;
                    break;
                default:
                    time = d;
                    Evaluate();
                    Stop();
                    return;
            }
        }
        Evaluate();
    }

    /// <summary>Applies the timeline at <see cref="time"/>: clips enter, leave and process their frame.</summary>
    public void Evaluate()
    {
        if (_playable is null) return;
        double t = time;
        bool playing = state == PlayState.Playing;
        // Clips that are left pause before clips that are entered play.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _graph.Count; i++)
            {
                var (clip, b, active) = _graph[i];
                bool inside = playing && t >= clip.start && (t < clip.end || (t == clip.end && t >= duration && extrapolationMode == DirectorWrapMode.Hold));
                if (pass == 0)
                {
                    if (!inside && active) { _graph[i] = (clip, b, false); b.OnBehaviourPause(clip); }
                    continue;
                }
                if (inside && !active) { _graph[i] = (clip, b, true); b.OnBehaviourPlay(clip); }
                if (inside && clip.ParentTrack is { } track) b.ProcessFrame(clip, t - clip.start, _bindings.GetValueOrDefault(track));
            }
    }

    private void BuildGraph()
    {
        _playable = new PlayableGraph(this);
        _graph.Clear();
        foreach (var track in _asset!.TrackList)
            foreach (var clip in track.ClipList)
            {
                PlayableBehaviour? b;
                try { b = clip.asset?.CreatePlayable(_playable, SceneObject); }
                catch (Exception e) { Host.LogException(e, this); b = null; }
                if (b is not null) _graph.Add((clip, b, false));
            }
        foreach (var (clip, b, _) in _graph) b.OnGraphStart(clip);
        foreach (var (clip, b, _) in _graph) if (clip.start > time) b.OnBehaviourDelay(clip);
    }

    private void StopGraph()
    {
        if (_playable is null) return;
        for (int i = 0; i < _graph.Count; i++)
            if (_graph[i].Active) _graph[i].Behaviour.OnBehaviourPause(_graph[i].Clip);
        foreach (var (clip, b, _) in _graph) b.OnGraphStop(clip);
        _graph.Clear();
        _playable = null;
        state = PlayState.Paused;
    }

    protected override void OnDestroy() => StopGraph();
}
