using System.Numerics;
using Engine.Archive;
using Engine.Animation;

namespace Engine.Animation;

/// <summary>A call a clip makes when playback crosses <see cref="time"/>: the handler <see cref="functionName"/> on the player's object.</summary>
[Serializable]
public sealed class AnimationEvent
{
    public string functionName = "";
    /// <summary>Seconds into the clip.</summary>
    public float time;
    public string stringParameter = "";
    public int intParameter;
    public float floatParameter;
}

/// <summary>
/// One animated value: the object at <see cref="path"/> below the player (slash path, "" for the player itself) and
/// the property: "localPosition.x/y/z", "localScale.x/y/z", "localEulerAngles.x/y/z" or "active" (on at 0.5 and above).
/// Keys interpolate linearly unless <see cref="smooth"/> asks for the curve's Hermite tangents.
/// </summary>
[Serializable]
public sealed class CurveBinding
{
    public string path = "";
    public string property = "";
    public Keyframe[] keys = [];
    public bool smooth;

    [NonSerialized] private AnimationCurve? _curve;

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (smooth) return (_curve ??= new AnimationCurve(k)).Evaluate(t);
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float f = span > 0 ? (t - k[i - 1].time) / span : 1f;
            return k[i - 1].value + (k[i].value - k[i - 1].value) * f;
        }
        return k[^1].value;
    }
}

/// <summary>
/// A clip of the animator and the legacy animation: a name, a length in seconds, a wrap mode, curves on objects
/// below the player and events. Clips of a controller asset are shared by every animator that uses it, so events
/// added at run time reach them all. Main thread only.
/// </summary>
[Serializable]
public sealed class AnimationClip
{
    public string name = "";
    public float length;
    public AnimationWrapMode wrapMode = AnimationWrapMode.Once;
    public CurveBinding[] curves = [];
    public List<AnimationEvent> events = new();

    public bool IsLooping => wrapMode == AnimationWrapMode.Loop;

    /// <summary>Adds an event, kept in time order (after events of the same time).</summary>
    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = events.Count;
        while (i > 0 && events[i - 1].time > evt.time) i--;
        events.Insert(i, evt);
    }

    /// <summary>A clip made from an authored record (its curves are shared, its events copied).</summary>
    public static AnimationClip FromInfo(AnimationClipInfo info) => new()
    {
        name = info.name ?? "",
        length = info.length,
        wrapMode = info.wrapMode == 0 ? AnimationWrapMode.Once : info.wrapMode,
        curves = info.curves ?? [],
        events = info.events is null ? new() : [.. info.events],
    };
}

/// <summary>A set of clips an animator plays by state name (a state is named after its clip).</summary>
public sealed class AnimatorController : AssetObject
{
    public AnimationClip[] clips = [];

    /// <summary>The clips in order.</summary>
    public AnimationClip[] AnimationClips => clips;

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in clips) if (c.name == name) return c;
        return null;
    }
}

/// <summary>
/// Marks a component method as a receiver of animation events of its name. It takes nothing, a string, an int, a
/// float or the <see cref="AnimationEvent"/>. Only marked methods are called: clip data never reaches other code.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AnimationEventReceiverAttribute : Attribute;

/// <summary>Applies clips to an object tree: the resolved targets of a clip's curves, kept per player and clip.</summary>
internal sealed class ClipBindings
{
    private readonly Dictionary<AnimationClip, (Transform? Target, int Property)[]> _targets = new();

    public void Clear() => _targets.Clear();

    /// <summary>Moves the clip's values at <paramref name="time"/> onto the tree, blended over the current values by <paramref name="weight"/>.</summary>
    public void Apply(Transform root, AnimationClip clip, float time, float weight)
    {
        if (clip.curves.Length == 0 || weight <= 0f) return;
        if (!_targets.TryGetValue(clip, out var targets) || targets.Length != clip.curves.Length)
        {
            targets = new (Transform?, int)[clip.curves.Length];
            for (int i = 0; i < targets.Length; i++)
            {
                var c = clip.curves[i];
                targets[i] = (c.path.Length == 0 ? root : root.Find(c.path), PropertyIndex(c.property));
            }
            _targets[clip] = targets;
        }
        for (int i = 0; i < targets.Length; i++)
        {
            var (t, p) = targets[i];
            if (t is null || t.IsDestroyed || p < 0) continue;
            float v = clip.curves[i].Evaluate(time);
            Set(t, p, v, weight);
        }
    }

    private static int PropertyIndex(string property) => property switch
    {
        "localPosition.x" => 0, "localPosition.y" => 1, "localPosition.z" => 2,
        "localScale.x" => 3, "localScale.y" => 4, "localScale.z" => 5,
        "localEulerAngles.x" => 6, "localEulerAngles.y" => 7, "localEulerAngles.z" => 8,
        "active" => 9,
        _ => -1,
    };

    private static void Set(Transform t, int p, float v, float w)
    {
        static float Mix(float a, float b, float w) => w >= 1f ? b : a + (b - a) * w;
        switch (p)
        {
            case < 3:
            {
                var lp = t.LocalPosition;
                if (p == 0) lp.X = Mix(lp.X, v, w); else if (p == 1) lp.Y = Mix(lp.Y, v, w); else lp.Z = Mix(lp.Z, v, w);
                t.LocalPosition = lp;
                break;
            }
            case < 6:
            {
                var ls = t.LocalScale;
                if (p == 3) ls.X = Mix(ls.X, v, w); else if (p == 4) ls.Y = Mix(ls.Y, v, w); else ls.Z = Mix(ls.Z, v, w);
                t.LocalScale = ls;
                break;
            }
            case < 9:
            {
                var e = t.LocalEulerAngles;
                float cur = p == 6 ? e.X : p == 7 ? e.Y : e.Z;
                float delta = ((v - cur) % 360f + 540f) % 360f - 180f;
                float nv = w >= 1f ? v : cur + delta * w;
                e = p == 6 ? e with { X = nv } : p == 7 ? e with { Y = nv } : e with { Z = nv };
                t.LocalEulerAngles = e;
                break;
            }
            default:
                if (w >= 0.5f) t.SceneObject.SetActive(v >= 0.5f);
                break;
        }
    }
}

/// <summary>
/// Delivers animation events to the receivers of the player's object: every component with a method of the
/// event's name marked <see cref="AnimationEventReceiverAttribute"/>. An event without a receiver logs one warning
/// per object and name.
/// </summary>
public static class AnimationEvents
{
    #pragma warning disable IDE1006 // the system's given name
    private static readonly Dictionary<Type, Dictionary<string, System.Reflection.MethodInfo>> Receivers = new();
    #pragma warning restore IDE1006
    private static readonly HashSet<(int, string)> _warned = new();

    /// <summary>Calls the receivers of <paramref name="evt"/> on <paramref name="target"/>; false when there was none.</summary>
    public static bool Send(SceneObject target, AnimationEvent evt)
    {
        if (string.IsNullOrEmpty(evt.functionName) || target.IsDestroyed) return false;
        bool any = false;
        // A copy: a receiver may add or remove components.
        foreach (var c in target.GetComponents<Component>())
        {
            if (c.IsDestroyed || !ReceiversOf(c.GetType()).TryGetValue(evt.functionName, out var m)) continue;
            any = true;
            var ps = m.GetParameters();
            object?[]? args = ps.Length == 0 ? null : [ps[0].ParameterType == typeof(string) ? evt.stringParameter
                : ps[0].ParameterType == typeof(int) ? evt.intParameter
                : ps[0].ParameterType == typeof(float) ? evt.floatParameter : evt];
            try { m.Invoke(c, args); }
            catch (System.Reflection.TargetInvocationException e) { c.Host.LogException(e.InnerException ?? e, c); }
        }
        if (!any && _warned.Add((target.InstanceId, evt.functionName)))
            target.Host.Console.Add(ConsoleEntryKind.Warning, "AnimationEvent '" + evt.functionName + "' on '" + target.Name + "' has no receiver.");
        return any;
    }

    private static Dictionary<string, System.Reflection.MethodInfo> ReceiversOf(Type type)
    {
        if (Receivers.TryGetValue(type, out var map)) return map;
        map = new Dictionary<string, System.Reflection.MethodInfo>(StringComparer.Ordinal);
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (!m.IsDefined(typeof(AnimationEventReceiverAttribute), false)) continue;
                var ps = m.GetParameters();
                bool fits = ps.Length == 0 || (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int)
                    || ps[0].ParameterType == typeof(float) || ps[0].ParameterType == typeof(AnimationEvent)));
                if (fits) map.TryAdd(m.Name, m);
            }
        Receivers[type] = map;
        return map;
    }

    /// <summary>
    /// Sends the events of <paramref name="clip"/> crossed when its time went from <paramref name="from"/> to
    /// <paramref name="to"/> seconds (not wrapped: a looping clip fires once per cycle crossed). Events at
    /// <paramref name="from"/> itself fire only when the play just started there.
    /// </summary>
    internal static void Crossed(SceneObject target, AnimationClip clip, float from, float to, bool atStart)
    {
        var list = clip.events;
        if (list.Count == 0 || to <= from) return;
        float len = clip.length;
        if (!clip.IsLooping || len <= 0)
        {
            float a = Math.Min(from, Math.Max(len, 0)), b = Math.Min(to, Math.Max(len, 0));
            for (int i = 0; i < list.Count; i++)
                if (list[i].time <= b && (list[i].time > a || (atStart && list[i].time >= a))) Send(target, list[i]);
            return;
        }
        int first = (int)MathF.Floor(from / len), last = (int)MathF.Floor(to / len);
        for (int c = first; c <= last && c - first < 64; c++)
        {
            // Later cycles start below 0, so their events at 0 fire.
            float a = from - c * len, b = Math.Min(to - c * len, len);
            for (int i = 0; i < list.Count; i++)
                if (list[i].time <= b && (list[i].time > a || (atStart && c == first && list[i].time >= a))) Send(target, list[i]);
        }
    }
}
