using System.Numerics;
using Client.Core;
using Engine;
using Engine.Animation;
using Engine.Archive;
using Engine.Ui;

namespace Client.World;

/// <summary>A timeline with its director, its outputs by track name and its clips by track and display name.</summary>
public sealed class TimelineUnit
{
    public string name = "";
    public PlayableDirector? director;
    public TimelineAsset? asset;
    public readonly Dictionary<string, PlayableBinding> bindings = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, PlayableAsset?>> clips = new(StringComparer.Ordinal);

    /// <summary>Gives the asset to the director and indexes it; of two clips (or tracks) of one name the first wins.</summary>
    public void Init(string name, PlayableDirector director, TimelineAsset asset)
    {
        director.PlayableAsset = asset;
        this.name = name;
        this.director = director;
        this.asset = asset;
        foreach (var output in asset.Outputs)
        {
            bindings.TryAdd(output.StreamName, output);
            var track = output.SourceObject;
            foreach (var clip in track.GetClips())
            {
                if (!clips.TryGetValue(track.name, out var byName)) clips[track.name] = byName = new(StringComparer.Ordinal);
                byName.TryAdd(clip.displayName, clip.asset);
            }
        }
    }

    /// <summary>Binds <paramref name="o"/> to the track; an unknown track name logs and binds nothing.</summary>
    public void SetBinding(string trackName, object? o)
    {
        if (director == null || !bindings.TryGetValue(trackName, out var output))
        {
            Loger.Error("TimelineUnit.SetBinding(): no track " + trackName + " in " + name);
            return;
        }
        director.SetGenericBinding(output.SourceObject, o);
    }

    public T? GetTrack<T>(string trackName) where T : class => bindings.TryGetValue(trackName, out var output) ? output.SourceObject as T : null;

    public T? GetClip<T>(string trackName, string clipName) where T : class
    {
        if (clips.TryGetValue(trackName, out var byName) && byName.TryGetValue(clipName, out var clip)) return clip as T;
        Loger.Error("GetClip Error, Track does not contain clip, trackName: " + trackName + ", clipName: " + clipName);
        return null;
    }

    public void Play() => director?.Play();
}

public static class TimelineHelper
{
    /// <summary>The object's director (added when missing) playing the built-in timeline <paramref name="timelineName"/>; null when there is none.</summary>
    public static TimelineUnit? AddTimeline(SceneObject go, string timelineName)
    {
        var unit = new TimelineUnit();
        var director = go.GetComponent<PlayableDirector>() ?? go.AddComponent<PlayableDirector>();
        var asset = BuiltinResources.Load<TimelineAsset>(timelineName);
        if (asset == null)
        {
            Loger.Error("TimelineHelper.AddTimeline(): no built-in timeline " + timelineName);
            return null;
        }
        unit.Init(timelineName, director, asset);
        return unit;
    }
}

/// <summary>A timeline clip that scales <see cref="go"/> to <see cref="scale"/> while it plays.</summary>
public sealed class MoveObjPlayableAsset : PlayableAsset
{
    public SceneObject? go;
    public Vector3 scale = Vector3.One;
    public ExposedReference<Text> text;
    public string s = "";

    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        new MoveObjPlayableBehaviour { _text = text.Resolve(graph.GetResolver()), s = s, go = go, scale = scale };
}

public sealed class MoveObjPlayableBehaviour : PlayableBehaviour
{
    public SceneObject? go;
    public Vector3 scale;
    public Text? _text;
    public string s = "";

    public override void OnGraphStart(TimelineClip clip) => EngineConsole.Log("OnGraphStart=======================");
    public override void OnGraphStop(TimelineClip clip) => EngineConsole.Log("OnGraphStop=======================");
    public override void OnBehaviourDelay(TimelineClip clip) => EngineConsole.Log("OnBehaviourDelay=======================");

    public override void OnBehaviourPlay(TimelineClip clip)
    {
        EngineConsole.Log("OnBehaviourPlay=======================");
        if (go.IsAlive()) go.Transform.LocalScale = scale;
    }

    public override void OnBehaviourPause(TimelineClip clip)
    {
        EngineConsole.Log("OnBehaviourPause=======================");
        if (go.IsAlive()) go.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The timeline demonstration: "myTimeline" looping on its object, scaled by the clip "b" of "myPlayable".</summary>
public sealed class TimelineManager : Component
{
    public TimelineUnit? Unit { get; private set; }

    protected override void Start()
    {
        Unit = TimelineHelper.AddTimeline(SceneObject, "myTimeline");
        if (Unit?.director == null) return;
        Unit.director.extrapolationMode = DirectorWrapMode.Loop;
        Unit.SetBinding("at", SceneObject);
        if (Unit.GetClip<MoveObjPlayableAsset>("myPlayable", "b") is { } b) b.go = SceneObject;
        Unit.Play();
    }
}
