using System.Numerics;
using Client.Core;
using Engine;
using Engine.Animation;

namespace Client.World;

/// <summary>
/// The projectile component of projectile entities: one flight at a time along a line, a quadratic Bézier curve
/// through a key point, or a bouncing arc, stepped in the physics step on the engine clock; the scripts hear the
/// end. A line or curve flight ends on its end point and the entity then goes back to the origin; an arc ends where
/// it lands. Main thread only.
/// </summary>
public sealed class BulletComp : EntityComp, ICustomComponent<BulletComp>
{
    [Flags]
    public enum BULLET_TYPE { None = 1, Line = 2, Bezier2 = 4, Bezier3 = 8, Gravity = 16 }

    /// <summary>Steps closer than this to the last position are skipped (a slow line moves in visible jumps).</summary>
    public const float MinLineStep = 0.2f;

    public bool isRunning;
    public BULLET_TYPE bulletType = BULLET_TYPE.None;
    public Vector3 startPos, endPos, keyPos1, keyPos2;
    public float beginTime, endTime, duration;
    public Action? onMoveEnd;
    public float gravityStartXSpeed;
    /// <summary>Vertical speed of the arc; positive moves down.</summary>
    public float gravityStartYSpeed;
    public float groundYValue;
    /// <summary>Pull down in units per second squared.</summary>
    public float g;
    public float horizontalG;
    public bool xSpeedFlag = true;
    public int timeMax = 1;
    public int time;

    // The engine clock: the fixed clock inside the physics step, the frame clock elsewhere.
    private static float Now => Engine.Time.InFixedStep ? Engine.Time.FixedTime : Engine.Time.TimeSinceStart;

    public static Vector3 Bezier_2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1 - t;
        return u * u * p0 + 2 * u * t * p1 + t * t * p2;
    }

    internal static Vector3 Line3D(Vector3 p0, Vector3 p1, float t) => p0 + (p1 - p0) * t;

    private bool Check()
    {
        if (!isRunning) return true;
        EngineConsole.LogError("子弹飞行逻辑正在执行，无法添加新的飞行逻辑");
        return false;
    }

    // Speed 0 is refused as specified; a negative speed (a negative duration) is refused the same way.
    private bool BadSpeed(float speed)
    {
        if (speed > 0 && float.IsFinite(speed)) return false;
        this.Error("参数不符合要求，请检查！");
        return true;
    }

    public void LineToPos(Vector3 startPos, Vector3 endPos, float speed, Action? onMoveEnd)
    {
        if (BadSpeed(speed)) return;
        LineToPosDuration(startPos, endPos, Vector3.Distance(startPos, endPos) / speed, onMoveEnd);
    }

    public void LineToPosDuration(Vector3 startPos, Vector3 endPos, float duration, Action? onMoveEnd)
    {
        if (!Check()) return;
        if (duration < 0 || float.IsNaN(duration)) { BadSpeed(-1); return; }
        this.startPos = startPos;
        this.endPos = endPos;
        bulletType = BULLET_TYPE.Line;
        isRunning = true;
        Begin(duration);
        if (behavior is { } b && b.IsAlive())
        {
            var t = b.Transform;
            t.Position = startPos;
            t.EulerAngles = new Vector3(0, b.initRotationY, 0);
            var dir = endPos - startPos;
            if (dir != Vector3.Zero)
            {
                t.Rotation = WorldMath.FromToRotation(Vector3.UnitX, dir);
                CameraManager.Instance?.AdaptiveCamera(b.SceneObject);
            }
        }
        this.onMoveEnd = onMoveEnd;
    }

    public void Bezier2ToPosWithKeyPoint(Vector3 startPos, Vector3 keyPoint, Vector3 endPos, float speed, bool isRotate, Action? onMoveEnd)
    {
        if (BadSpeed(speed)) return;
        Bezier2ToPosWithKeyPointDuration(startPos, keyPoint, endPos, Vector3.Distance(startPos, endPos) / speed, isRotate, onMoveEnd);
    }

    public void Bezier2ToPosWithKeyPointDuration(Vector3 startPos, Vector3 keyPoint, Vector3 endPos, float duration, bool isRotate, Action? onMoveEnd)
    {
        if (!Check()) return;
        if (duration < 0 || float.IsNaN(duration)) { BadSpeed(-1); return; }
        bulletType = BULLET_TYPE.Bezier2;
        this.startPos = startPos;
        keyPos1 = keyPoint;
        this.endPos = endPos;
        isRunning = true;
        Begin(duration);
        this.onMoveEnd = onMoveEnd;
        if (behavior is { } b && b.IsAlive())
        {
            b.Transform.Position = startPos;
            b.Transform.EulerAngles = new Vector3(0, b.initRotationY, 0);
        }
    }

    private void Begin(float duration)
    {
        this.duration = duration;
        beginTime = Now;
        endTime = beginTime + duration;
    }

    /// <summary>An arc from where the entity is: speeds in units per second (vertical positive down), the ground height, the pulls.</summary>
    public void Gravity(float startXSpeed, float startYSpeed, float groundYValue, float g, float horizontalG, Action? onMoveEnd)
    {
        if (!Check()) return;
        gravityStartXSpeed = startXSpeed;
        gravityStartYSpeed = startYSpeed;
        this.groundYValue = groundYValue;
        this.g = g;
        this.horizontalG = horizontalG;
        this.onMoveEnd = onMoveEnd;
        bulletType = BULLET_TYPE.Gravity;
        isRunning = true;
    }

    /// <summary>
    /// A random arc that every client draws alike: thrown up at 10, ground at 0.4, then from a generator seeded with
    /// the entity's proxy id: horizontal speed in [1, 3], pull 30..39, direction (even: +x) and horizontal pull in [0.6, 1.4].
    /// </summary>
    public void Gravity(Action? onMoveEnd)
    {
        if (!Check()) return;
        bulletType = BULLET_TYPE.Gravity;
        isRunning = true;
        gravityStartYSpeed = -10f;
        groundYValue = 0.4f;
        // Its own generator: reseeding the shared one would change what every other user draws next.
        var random = new SeededRandom(unchecked((int)(behavior?.proxyId ?? 0)));
        gravityStartXSpeed = random.Range(1f, 3f);
        g = random.Range(30, 40);
        xSpeedFlag = random.Range(0, 10) % 2 == 0;
        horizontalG = random.Range(0.6f, 1.4f);
        this.onMoveEnd = onMoveEnd;
    }

    public override void OnAdd() => Reset(true);

    public override void OnDestroy()
    {
        Reset(true);
        base.OnDestroy();
    }

    public override void OnRecyle()
    {
        Reset(true);
        base.OnRecyle();
    }

    public override void OnFixedUpdate(float fixedDeltaTime)
    {
        if (!isRunning || behavior is not { } b || !b.IsAlive()) return;
        var t = b.Transform;
        float now = Now;
        switch (bulletType)
        {
            case BULLET_TYPE.Line:
            {
                if (now > endTime) { EndFlight(); return; }
                var to = Line3D(startPos, new Vector3(endPos.X, endPos.Y, startPos.Z), Progress(now));
                if (Vector3.Distance(to, t.Position) < MinLineStep) return;
                MoveAndTurn(b, to);
                break;
            }
            case BULLET_TYPE.Bezier2:
                if (now > endTime) { EndFlight(); return; }
                MoveAndTurn(b, Bezier_2(startPos, keyPos1, endPos, Progress(now)));
                break;
            case BULLET_TYPE.Gravity:
                StepArc(t, fixedDeltaTime);
                break;
        }
    }

    // 0..1 of the flight; a flight of no length is at its end, and a physics clock behind the start is at its start.
    private float Progress(float now) => duration > 0 ? Math.Clamp((now - beginTime) / duration, 0f, 1f) : 1f;

    private void StepArc(Transform t, float dt)
    {
        float move = 0;
        if (gravityStartXSpeed > 0)
        {
            float vx = gravityStartXSpeed - horizontalG * dt;
            move = (gravityStartXSpeed + vx) / 2 * dt * (xSpeedFlag ? 1 : -1);
            gravityStartXSpeed = vx;
        }
        var p = t.Position;
        // Only a falling arc meets the ground: one thrown up from below it rises first instead of bouncing downwards.
        if (p.Y <= groundYValue && gravityStartYSpeed >= 0)
        {
            if (MathF.Abs(gravityStartYSpeed) <= 0.05f || time >= timeMax)
            {
                Finish(false);
                return;
            }
            time++;
            gravityStartYSpeed *= -0.8f;
        }
        float vy = gravityStartYSpeed + g * dt;
        t.Position = new Vector3(p.X + move, p.Y - (gravityStartYSpeed + vy) / 2 * dt, p.Z);
        gravityStartYSpeed = vy;
    }

    private static void MoveAndTurn(EntityBehavior b, Vector3 to)
    {
        var t = b.Transform;
        var dir = to - t.Position;
        t.Position = to;
        if (dir.LengthSquared() < 1e-12f) return;
        t.Rotation = WorldMath.FromToRotation(Vector3.UnitX, Vector3.Normalize(dir));
        CameraManager.Instance?.AdaptiveCamera(b.SceneObject);
    }

    private void EndFlight()
    {
        if (behavior is { } b && b.IsAlive()) b.Transform.Position = endPos;
        Finish(true);
    }

    // The flight is over before the scripts hear it, so their callback may start the next one; that one is kept.
    private void Finish(bool resetPos)
    {
        var done = onMoveEnd;
        onMoveEnd = null;
        isRunning = false;
        done?.Invoke();
        if (!isRunning) Reset(resetPos);
    }

    /// <summary>
    /// Back to idle: zero rotation (and the origin with <paramref name="resetPos"/>), everything cleared but
    /// <see cref="timeMax"/>. The body's skeleton is set to the entity's creation mirroring (set, not toggled, so
    /// repeated flights do not flip it back and forth).
    /// </summary>
    public void Reset(bool resetPos)
    {
        if (behavior is { } b && b.IsAlive())
        {
            b.Transform.EulerAngles = Vector3.Zero;
            if (resetPos) b.Transform.Position = Vector3.Zero;
            if (b.Body?.GetComponentInChildren<SkeletonAnimation>(true) is { } sa && b.initFlipX)
            {
                sa.Initialize(false);
                if (sa.Skeleton is { } s) s.FlipX = sa.initialFlipX != b.initFlipX;
            }
        }
        startPos = endPos = keyPos1 = keyPos2 = Vector3.Zero;
        beginTime = endTime = duration = 0;
        gravityStartXSpeed = gravityStartYSpeed = 0;
        g = horizontalG = groundYValue = 0;
        time = 0;
        isRunning = false;
        xSpeedFlag = true;
        bulletType = BULLET_TYPE.None;
        onMoveEnd = null;
    }
}
