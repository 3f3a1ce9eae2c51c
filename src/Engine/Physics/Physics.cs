using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>Ray casts over the current host's enabled colliders.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = -1;

    /// <summary>Whether ray casts hit trigger colliders too.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The nearest hit along <paramref name="ray"/> (its direction is normalised) among colliders whose layer is in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.For(EngineHost.Current).Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first, appended to <paramref name="into"/>; returns how many were added.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> into, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.For(EngineHost.Current).RaycastAll(ray, into, maxDistance, layerMask);
}

/// <summary>
/// The colliders of one host and their trigger overlaps. Each fixed step, after the fixed updates, it finds the
/// pairs of a trigger and another collider whose boxes overlap (oriented boxes; mesh colliders by their world box),
/// counting only pairs where either side carries a <see cref="Rigidbody"/> or the other is tagged "Player", and
/// tells both objects' <see cref="ITriggerHandler"/> components: enter for a new pair, stay for a kept one, exit for
/// a pair gone (also when a collider was disabled or destroyed). Main thread only.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    public const string PlayerTag = "Player";

    private static readonly ConditionalWeakTable<EngineHost, PhysicsWorld> _worlds = new();

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private Dictionary<long, (Collider Trigger, Collider Other)> _previous = new();
    private Dictionary<long, (Collider Trigger, Collider Other)> _current = new();
    private readonly List<ITriggerHandler> _handlers = new();
    private readonly List<RaycastHit> _hits = new();

    private PhysicsWorld(EngineHost host)
    {
        Host = host;
        host.AddSystem(FramePhase.FixedStep, FrameOrder.Physics, this);
    }

    public EngineHost Host { get; }

    public static PhysicsWorld For(EngineHost host) => _worlds.GetValue(host, static h => new PhysicsWorld(h));

    public IReadOnlyList<Collider> Colliders => _colliders;

    internal void Add(Collider c)
    {
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        ray = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Selected(c, layerMask)) continue;
            if (c.Raycast(ray, best, out var h) && h.Distance <= best)
            {
                best = h.Distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public int RaycastAll(Ray ray, List<RaycastHit> into, float maxDistance, int layerMask)
    {
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return 0;
        ray = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        _hits.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Selected(c, layerMask) && c.Raycast(ray, maxDistance, out var h)) _hits.Add(h);
        }
        _hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        into.AddRange(_hits);
        return _hits.Count;
    }

    private static bool Selected(Collider c, int layerMask)
        => c.IsActiveAndEnabled && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (Physics.QueriesHitTriggers || !c.IsTrigger);

    void IFrameSystem.RunFrame(EngineHost host) => Step();

    /// <summary>One trigger pass (the loop runs it after each fixed step's fixed updates).</summary>
    public void Step()
    {
        _triggers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].IsTrigger && _colliders[i].IsActiveAndEnabled) _triggers.Add(_colliders[i]);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        foreach (var t in _triggers)
        {
            t.GetBox(out var tc, out var ta, out var th);
            bool triggerBody = t.AttachedRigidbody is not null;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var o = _colliders[i];
                if (ReferenceEquals(o, t) || !o.IsActiveAndEnabled || ReferenceEquals(o.SceneObject, t.SceneObject)) continue;
                if (!triggerBody && o.AttachedRigidbody is null && !o.SceneObject.CompareTag(PlayerTag)) continue;
                // A pair of triggers is seen from both sides; count it once.
                if (o.IsTrigger && o.InstanceId < t.InstanceId && _triggers.Contains(o)) continue;
                o.GetBox(out var oc, out var oa, out var oh);
                if (!BoxesOverlap(tc, ta, th, oc, oa, oh)) continue;
                _current[Key(t, o)] = (t, o);
            }
        }
        foreach (var kv in _current)
        {
            bool stay = _previous.Remove(kv.Key);
            Notify(kv.Value.Trigger, kv.Value.Other, stay ? 1 : 0);
        }
        foreach (var kv in _previous) Notify(kv.Value.Trigger, kv.Value.Other, 2);
        _previous.Clear();
    }

    private static long Key(Collider a, Collider b) => ((long)a.InstanceId << 32) | (uint)b.InstanceId;

    // kind: 0 enter, 1 stay, 2 exit; both objects hear of it.
    private void Notify(Collider trigger, Collider other, int kind)
    {
        Send(trigger, other, kind);
        Send(other, trigger, kind);
    }

    private void Send(Collider on, Collider other, int kind)
    {
        if (!on.IsAlive() || on.OwnerOrNull is not { IsDestroyed: false } obj) return;
        _handlers.Clear();
        obj.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (h is Component { IsActiveAndEnabled: false } && kind != 2) continue;
            try
            {
                if (kind == 0) h.OnTriggerEnter(other);
                else if (kind == 1) h.OnTriggerStay(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Host.LogException(e, h as Component);
            }
        }
    }

    // Separating axis test of two oriented boxes.
    internal static bool BoxesOverlap(Vector3 ca, Matrix3 a, Vector3 ha, Vector3 cb, Matrix3 b, Vector3 hb)
    {
        var t = cb - ca;
        Span<float> ea = [ha.X, ha.Y, ha.Z];
        Span<float> eb = [hb.X, hb.Y, hb.Z];
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Span<float> tt = [Vector3.Dot(t, a.X), Vector3.Dot(t, a.Y), Vector3.Dot(t, a.Z)];
        for (int i = 0; i < 3; i++)
        {
            float rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            if (MathF.Abs(tt[i]) > ea[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            float proj = MathF.Abs(tt[0] * r[j] + tt[1] * r[3 + j] + tt[2] * r[6 + j]);
            if (proj > ra + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                int i1 = (i + 1) % 3, i2 = (i + 2) % 3, j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float proj = MathF.Abs(tt[i2] * r[i1 * 3 + j] - tt[i1] * r[i2 * 3 + j]);
                if (proj > ra + rb) return false;
            }
        return true;
    }
}
