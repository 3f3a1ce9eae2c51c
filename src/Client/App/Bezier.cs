using System.Numerics;
using Engine;

namespace Client.App;

/// <summary>
/// Moves its object along a quadratic or cubic Bézier curve over <see cref="totalTime"/> seconds; with
/// <see cref="followTarget"/> the end point chases that target, 1.5 above it. The parameter is not clamped, so the
/// last frame overshoots the end by that frame's share. A total time of 0 places the object at the end point at
/// once (instead of dividing by zero).
/// </summary>
public sealed class Bezier : Component
{
    public Vector3 p0, p1, p2, p3;
    public Transform? cacheTrans;
    public float time;
    public float totalTime;
    public bool active;
    public int degree = 2;
    public Transform? followTarget;

    /// <summary>Whether a curve is running (true from the start call until after its last step).</summary>
    public bool IsMoving => active;

    public void Bezier3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float total)
    {
        degree = 3;
        (this.p0, this.p1, this.p2, this.p3) = (p0, p1, p2, p3);
        Begin(total);
    }

    public void Bezier2(Vector3 p0, Vector3 p1, Vector3 p2, float total)
    {
        degree = 2;
        (this.p0, this.p1, this.p2) = (p0, p1, p2);
        Begin(total);
    }

    private void Begin(float total)
    {
        time = 0;
        followTarget = null;
        totalTime = total;
        active = true;
    }

    public void SetFollowTarget(Transform? target) => followTarget = target;

    protected override void Start() => cacheTrans = Transform;

    protected override void Update() => Step(Host.Time.DeltaTime);

    /// <summary>One frame of the curve (the frame loop calls it; tests may too).</summary>
    public void Step(float deltaTime)
    {
        if (!active) return;
        cacheTrans ??= Transform;
        time += deltaTime;
        if (totalTime < time) active = false;
        if (followTarget.IsAlive())
        {
            var end = followTarget.Position + new Vector3(0, 1.5f, 0);
            if (degree == 3) p3 = end;
            else p2 = end;
        }
        float t = totalTime > 0 ? time / totalTime : 1f;
        var p = At(t);
        if (p is { } pos) cacheTrans.Position = pos;
    }

    /// <summary>The curve's point at parameter <paramref name="t"/> (not clamped); none for a degree other than 2 or 3.</summary>
    public Vector3? At(float t)
    {
        float u = 1 - t;
        return degree switch
        {
            3 => u * u * u * p0 + 3 * t * u * u * p1 + 3 * t * t * u * p2 + t * t * t * p3,
            2 => u * u * p0 + 2 * t * u * p1 + t * t * p2,
            _ => null,
        };
    }
}
