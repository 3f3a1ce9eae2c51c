/*
 * Checks that a timeline parsed from JSON keeps its track and clip order, that a director plays it
 * correctly, and that malformed JSON is refused. Each playback case loads the timeline, binds two
 * tracks and one exposed name to scene objects, then steps the host by fixed deltas.
 * RecordingClip's behaviours write their callbacks to one static list, which the test compares
 * with the expected sequence.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Animation;
using Engine.Archive;
using Engine.Templates;

namespace Engine.Tests.Animation;

/// <summary>A custom clip that records its behaviour's calls.</summary>
public sealed class RecordingClip : PlayableAsset
{
    /// <summary>
    /// Static because the graph creates the behaviours and the test holds no reference to them; it
    /// must be cleared before each playback, as earlier cases leave entries behind.
    /// </summary>
    public static readonly List<string> Calls = new();
    public string tag = "";
    public ExposedReference<SceneObject> target;

    /// <summary>
    /// The target is resolved here, once, through the graph's resolver, so the director needs its
    /// reference value by the time the playable is created.
    /// </summary>
    public override PlayableBehaviour CreatePlayable(PlayableGraph graph, SceneObject owner) => new Behaviour(tag, target.Resolve(graph.GetResolver()));

    private sealed class Behaviour(string tag, SceneObject? target) : PlayableBehaviour
    {
        public override void OnGraphStart(TimelineClip c) => Calls.Add(tag + " start");
        public override void OnGraphStop(TimelineClip c) => Calls.Add(tag + " stop");
        public override void OnBehaviourDelay(TimelineClip c) => Calls.Add(tag + " delay");
        public override void OnBehaviourPlay(TimelineClip c) => Calls.Add(tag + " play " + (target?.Name ?? "-"));
        public override void OnBehaviourPause(TimelineClip c) => Calls.Add(tag + " pause");
    }
}

public class TimelineTests
{
    /// <summary>
    /// Clip c is listed after b but starts earlier, which separates list order from time order. The
    /// longest clip ends at 2, giving the duration of 2.0.
    /// </summary>
    private const string Json = """
    { "tracks": [
        {"name": "at", "type": "Animation", "clips": [{"displayName": "a", "start": 0, "duration": 2,
            "clip": {"name": "move", "length": 2, "curves": [{"path": "", "property": "localPosition.x", "keys": [{"time": 0, "value": 0}, {"time": 2, "value": 4}]}]}}]},
        {"name": "fx", "type": "Playable", "clips": [
            {"displayName": "b", "start": 0.5, "duration": 1, "asset": {"type": "RecordingClip", "fields": {"tag": "b", "target": {"exposedName": "Hero"}}}},
            {"displayName": "c", "start": 0, "duration": 0.25, "asset": {"type": "RecordingClip", "fields": {"tag": "c"}}}]},
        {"name": "show", "type": "Activation", "clips": [{"start": 1, "duration": 0.5}]}
    ] }
    """;

    /// <summary>
    /// Registration has to precede parsing, since an unregistered clip type name is refused; a
    /// static constructor runs before the first Load.
    /// </summary>
    static TimelineTests() => TimelineAsset.RegisterClipType<RecordingClip>();

    private static TimelineAsset Load()
    {
        BuiltinResources.Register("Timeline/test", "test.timeline", Encoding.UTF8.GetBytes(Json));
        try { return BuiltinResources.Load<TimelineAsset>("Timeline/test")!; }
        finally { BuiltinResources.Unregister("Timeline/test"); }
    }

    [Fact]
    public void A_timeline_from_the_built_in_resources_lists_its_outputs_and_clips_in_order()
    {
        var t = Load();
        Assert.Equal(["at", "fx", "show"], t.Outputs.Select(o => o.StreamName));
        Assert.Equal(2.0, t.duration);
        var fx = t.Outputs.ElementAt(1).SourceObject;
        Assert.Equal(["b", "c"], fx.GetClips().Select(c => c.displayName));
        Assert.Equal("b", Assert.IsType<RecordingClip>(fx.GetClips()[0].asset).tag);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold, 2.0, true, "at end")]
    [InlineData(DirectorWrapMode.Loop, 0.5, true, "again")]
    [InlineData(DirectorWrapMode.None, 0.0, false, "stopped")]
    public void The_director_runs_clip_callbacks_as_time_enters_and_leaves_and_wraps_as_asked(DirectorWrapMode mode, double timeAfter, bool playing, string what)
    {
        using var host = new EngineHost();
        RecordingClip.Calls.Clear();
        var t = Load();
        var go = new SceneObject("Director");
        var hero = new SceneObject("Hero");
        var shown = new SceneObject("Shown");
        shown.SetActive(false);
        var d = go.AddComponent<PlayableDirector>();
        d.PlayableAsset = t;
        d.extrapolationMode = mode;
        d.SetGenericBinding(t.GetOutputTracks()[0], hero);
        d.SetGenericBinding(t.GetOutputTracks()[2], shown);
        d.SetReferenceValue("Hero", hero);
        d.Play();
        // Both starts come first, in list order. Then b, starting at 0.5, is delayed, while c,
        // starting at 0, plays at once; c has no target in the JSON, hence the dash.
        Assert.Equal(["b start", "c start", "b delay", "c play -"], RecordingClip.Calls);
        host.Step(0.5f, 2);   // 1.0 s: c left at 0.25, b entered at 0.5, the activation clip starts
        Assert.Equal(["b start", "c start", "b delay", "c play -", "c pause", "b play Hero"], RecordingClip.Calls);
        // Halfway along the curve from 0 to 4 over 2 seconds.
        Assert.Equal(2f, hero.Transform.LocalPosition.X, 3);
        Assert.True(shown.ActiveSelf);
        d.Pause();
        host.Step(0.5f);
        Assert.Equal(1.0, d.time);
        Assert.Equal("b pause", RecordingClip.Calls[^1]);
        d.Resume();
        Assert.Equal("b play Hero", RecordingClip.Calls[^1]);
        // Time goes from 1.0 to 2.5, past the activation clip's end at 1.5 and the timeline's end
        // at 2.0. Hold stays at 2.0, Loop wraps to 2.5 - 2.0 = 0.5, and None stops and returns to
        // 0.
        host.Step(0.5f, 3);   // 2.5 s
        Assert.False(shown.ActiveSelf);
        Assert.Equal(timeAfter, d.time, 3);
        Assert.True(playing == (d.state == PlayState.Playing), what);
        if (mode == DirectorWrapMode.None) Assert.Equal(["b stop", "c stop"], RecordingClip.Calls.TakeLast(2));
        // Two pauses of c in total: one in the first pass and one after the wrap.
        if (mode == DirectorWrapMode.Loop) Assert.Equal(1, RecordingClip.Calls.Count(c => c == "c pause") - 1);   // c entered and left again
    }

    [Theory]
    [InlineData("""{"tracks": [{"name": "x", "clips": [{"asset": {"type": "Process"}}]}]}""", "not registered")]
    [InlineData("""{"tracks": [{"name": "x", "clips": [{"start": -1}]}]}""", "cannot be negative")]
    [InlineData("""{"tracks": 3}""", "expected an array")]
    public void Bad_timelines_are_refused(string json, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => TimelineAsset.Parse(json, "Timeline/bad"));
        Assert.Contains(expected, e.Message);
    }
}
