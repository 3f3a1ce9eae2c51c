using System.Numerics;
using Engine;

namespace Client.App;

/// <summary>
/// Moves its object along a quadratic or cubic curve over a total time in seconds; with <see cref="followTarget"/>
/// the end point follows that target while moving. Main thread only.
/// </summary>
public sealed class Bezier : Component
{
    Vector3 _p0, _p1, _p2, _p3;
    float _time, _elapsed;
    public int degree;
    public Transform? followTarget;

    public bool IsMoving { get; private set; }

    public void Bezier3(float totalTime, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) => Begin(3, totalTime, p0, p1, p2, p3);

    public void Bezier2(float totalTime, Vector3 p0, Vector3 p1, Vector3 p2) => Begin(2, totalTime, p0, p1, p2, p2);

    void Begin(int d, float totalTime, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        degree = d;
        _time = Math.Max(totalTime, 0f);
        _elapsed = 0;
        followTarget = null;
        (_p0, _p1, _p2, _p3) = (p0, p1, p2, p3);
        IsMoving = true;
        Transform.Position = p0;
    }

    protected override void Update()
    {
        if (!IsMoving) return;
        _elapsed += Engine.Time.DeltaTime;
        float t = _time <= 0 ? 1f : Math.Clamp(_elapsed / _time, 0f, 1f);
        if (followTarget.IsAlive())
        {
            if (degree == 3) _p3 = followTarget.Position;
            else _p2 = followTarget.Position;
        }
        Transform.Position = degree == 3 ? Cubic(t) : Quadratic(t);
        if (t >= 1f) IsMoving = false;
    }

    Vector3 Quadratic(float t)
    {
        float u = 1 - t;
        return u * u * _p0 + 2 * u * t * _p1 + t * t * _p2;
    }

    Vector3 Cubic(float t)
    {
        float u = 1 - t;
        return u * u * u * _p0 + 3 * u * u * t * _p1 + 3 * u * t * t * _p2 + t * t * t * _p3;
    }
}
