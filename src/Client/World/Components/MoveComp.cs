using System.Numerics;
using Client.App;
using Client.Core;
using Engine;
using Engine.Navigation;

namespace Client.World;

/// <summary>
/// Moves the controllable hero along a nav path (<see cref="Moveto"/>) or one second ahead (<see cref="Movedir"/>)
/// at <see cref="speed"/> units per second, keeps it on the nav mesh, turns its right side to the motion and hands
/// each new position to <see cref="SyncComp"/>. Stepped by the registry with the logic-scaled frame time.
/// </summary>
public sealed class MoveComp : EntityComp, ICustomComponent<MoveComp>
{
    public Transform? cacheTransform;
    public MoveType moveType;
    public NavMeshPath navMeshPath = new();
    public Action<bool>? onArrived;
    public float stopDis;
    public readonly List<Vector3> pathCorners = new();
    public float speed;
    public Vector3 logicMoveDir;
    public float logicRotation;

    public Vector3 Destionation { get; private set; }

    public bool IsMoving => pathCorners.Count > 0;

    /// <summary>The unit vector of <paramref name="v"/>, or zero for a zero (or not finite) vector.</summary>
    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f && float.IsFinite(len) ? v / len : Vector3.Zero;
    }

    /// <summary>The vertical-axis angle of a direction, degrees in [0, 360): atan2(x, z).</summary>
    internal static float Heading(float dx, float dz)
    {
        float deg = MathF.Atan2(dx, dz) * 57.29578f;
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        return deg >= 360f ? 0f : deg;
    }

    /// <summary>Turns the entity by 180° when its right side faces away from <paramref name="dir"/>.</summary>
    internal static void ChangeDirection(EntityBehavior? entity, Vector3 dir)
    {
        if (!entity.IsAlive()) return;
        var t = entity.Transform;
        if (Vector3.Dot(t.Right, dir) < 0) entity.SetRotateY(t.EulerAngles.Y + 180f);
    }

    public void OnChangeDirection(Vector3 dir) => ChangeDirection(behavior, dir);

    public override void OnAdd()
    {
        cacheTransform = behavior?.Transform;
        moveType = MoveType.None;
    }

    protected override void ResetState()
    {
        cacheTransform = null;
        pathCorners.Clear();
        onArrived = null;
        moveType = MoveType.None;
        stopDis = 0;
        speed = 0;
    }

    public override void OnUpdate(float deltaTime)
    {
        var b = behavior;
        if (b == null || cacheTransform == null) return;
        if (EntityBehaviorManager.Instance is not { IsAIManagerRunning: true }) return;
        if (b.IsPlayingDie || b.IsOnSpurt) return;
        if (!b.isControlable)
        {
            pathCorners.Clear();
            return;
        }
        if (IsMoving) MoveStep(deltaTime);
    }

    private void MoveStep(float deltaTime)
    {
        var b = behavior!;
        var t = cacheTransform!;
        var pos = t.Position;
        if (onArrived != null && Vector3.Distance(pathCorners[^1], pos) <= stopDis)
        {
            StopMove(true);
            return;
        }
        var target = pathCorners[0];
        var dir = target - pos;
        dir.Y = 0;
        OnChangeDirection(dir);
        if (behavior != b) return;
        var n = SafeNormalize(dir);
        var step = pos + n * speed * deltaTime;
        if (NavMesh.Raycast(pos, step, out _, NavMesh.AllAreas)) step = pos + n * speed * 0.02f;
        var next = Util.samplePosition(step, true);
        float heading = Heading(target.X - pos.X, target.Z - pos.Z);
        var d = target - next;
        if (dir.X * d.X + dir.Z * d.Z < 0 || dir.Length() < 0.01f)
        {
            t.Position = target;
            if (pathCorners.Count >= 2) pathCorners.RemoveAt(0);
            else StopMove(true);
        }
        else t.Position = next;
        // The arrival callback may have torn the entity down.
        if (behavior != b || !b.IsAlive()) return;
        if (b.isSyncable && b.syncComp is { } sync) sync.SyncMove(t.Position, moveType, heading, speed);
    }

    /// <summary>Walks a nav path to <paramref name="dst"/>; <paramref name="onArr"/> hears true on arrival (within <paramref name="stopDis"/>), false when stopped or no path was found.</summary>
    public void Moveto(Vector3 dst, float stopDis, Action<bool>? onArr)
    {
        var b = behavior;
        if (b == null || cacheTransform == null) return;
        if (!b.isControlable) { this.Warning("move failed! entity is not controllable"); return; }
        if (b.IsOnSpurt) { this.Warning("move failed! entity IsOnSpurt"); return; }
        if (b.IsPlayingDie) { this.Warning("move failed! entity IsPlayingDie"); return; }
        onArrived = onArr;
        this.stopDis = stopDis;
        Destionation = dst;
        if (!NavMesh.CalculatePath(cacheTransform.Position, dst, NavMesh.AllAreas, navMeshPath))
        {
            this.Error("没有找到路径");
            StopMove(false);
            return;
        }
        pathCorners.Clear();
        var corners = navMeshPath.Corners;
        for (int i = 1; i < corners.Count; i++) pathCorners.Add(corners[i]);
        if (pathCorners.Count == 0)
        {
            StopMove(true);
            return;
        }
        var was = moveType;
        moveType = MoveType.Pos;
        if (was == MoveType.None) b.onMoveStateChange?.Invoke(true);
    }

    /// <summary>Moves towards the point one second ahead in <paramref name="dir"/> (x and z).</summary>
    public void Movedir(Vector3 dir)
    {
        var b = behavior;
        if (b == null || cacheTransform == null) return;
        if (!b.isControlable) { this.Warning("move failed! entity is not controllable"); return; }
        if (b.IsPlayingDie) return;
        onArrived = null;
        stopDis = 0;
        pathCorners.Clear();
        pathCorners.Add(Util.samplePosition(cacheTransform.Position + SafeNormalize(dir) * speed, true));
        var was = moveType;
        moveType = MoveType.Dir;
        if (was == MoveType.None) b.onMoveStateChange?.Invoke(true);
    }

    /// <summary>
    /// Ends the move: a stop report, no corners, mode None, then the state and arrival callbacks. The fields are
    /// settled before the callbacks run, so a callback that starts the next move keeps it.
    /// </summary>
    public void StopMove(bool isArrived)
    {
        var b = behavior;
        if (b == null || cacheTransform == null) return;
        if (!b.isControlable) { this.Warning("stop move failed! entity is not controllable"); return; }
        if (b.isSyncable && b.syncComp is { } sync) sync.SyncStopMove(cacheTransform.Position, cacheTransform.EulerAngles.Y, speed);
        pathCorners.Clear();
        var was = moveType;
        moveType = MoveType.None;
        var arrived = onArrived;
        onArrived = null;
        stopDis = 0;
        if (was != MoveType.None) b.onMoveStateChange?.Invoke(false);
        arrived?.Invoke(isArrived);
    }

    public void SetPosition(Vector3 pos, bool UseDirectly)
    {
        if (cacheTransform == null) return;
        cacheTransform.Position = UseDirectly ? pos : Util.samplePosition(pos, true);
    }
}
