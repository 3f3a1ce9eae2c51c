using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Archive;

/// <summary>What the bundle system needs of any loaded object: liveness, id, copy, destroy, placement.</summary>
public interface IObjectOps
{
    bool IsAlive(object iObj);
    int GetInstanceId(object iObj);
    object? Clone(object iObj);
    void Destroy(object iObj);
    void SetParent(object iObj, object? iParent);
    void SetLocalPosition(object iObj, Vector3 iPosition);
}

/// <summary>
/// Dispatch of <see cref="IObjectOps"/> by object type. Archive objects are served here; the engine registers its
/// scene objects so templates instantiate into the scene. Main thread only.
/// </summary>
public static class ObjectOps
{
    private static readonly List<(Type Type, IObjectOps Ops)> _ops = new();
    // The answer per run-time type, copied on write: liveness is asked on every asset lookup.
    private static volatile Dictionary<Type, IObjectOps?> _byType = new();

    /// <summary>Registers operations for objects assignable to <paramref name="iType"/>; later registrations win.</summary>
    public static void Register(Type iType, IObjectOps iOps)
    {
        _ops.Insert(0, (iType, iOps));
        _byType = new Dictionary<Type, IObjectOps?>();
    }

    private static IObjectOps? Find(object iObj)
    {
        var t = iObj.GetType();
        var known = _byType;
        if (known.TryGetValue(t, out var cached)) return cached;
        IObjectOps? found = null;
        foreach (var (type, ops) in _ops) if (type.IsAssignableFrom(t)) { found = ops; break; }
        _byType = new Dictionary<Type, IObjectOps?>(known) { [t] = found };
        return found;
    }

    public static bool IsAlive(object? iObj)
    {
        if (iObj == null) return false;
        if (Find(iObj) is { } ops) return ops.IsAlive(iObj);
        return iObj is not AssetObject a || !a.IsDestroyed;
    }

    public static int GetInstanceId(object iObj) =>
        Find(iObj) is { } ops ? ops.GetInstanceId(iObj) : iObj is AssetObject a ? a.InstanceId : RuntimeHelpers.GetHashCode(iObj);

    public static object? Clone(object iObj)
    {
        if (Find(iObj) is { } ops) return ops.Clone(iObj);
        return iObj is AssetObject a ? a.Clone() : null;
    }

    public static void Destroy(object? iObj)
    {
        if (iObj == null) return;
        if (Find(iObj) is { } ops) { ops.Destroy(iObj); return; }
        if (iObj is AssetObject a) a.Destroy();
    }

    public static void SetParent(object iObj, object? iParent) => Find(iObj)?.SetParent(iObj, iParent);
    public static void SetLocalPosition(object iObj, Vector3 iPosition) => Find(iObj)?.SetLocalPosition(iObj, iPosition);
}
