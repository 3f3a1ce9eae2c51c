using System.Numerics;

namespace Client.World;

/// <summary>Angle and smoothing maths of the world, in the game's left-handed frame.</summary>
public static class WorldMath
{
    /// <summary>The signed shortest turn from <paramref name="current"/> to <paramref name="target"/>, degrees in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// Critically damped spring towards <paramref name="target"/> (ω = 2 / smoothTime), with the overshoot guard.
    /// A zero or negative <paramref name="deltaTime"/> leaves the value and velocity as they are.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (!(deltaTime > 0)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }

    /// <summary><see cref="SmoothDamp"/> towards the target taken the short way round.</summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime)
        => SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, deltaTime);

    /// <summary>Unsigned angle between two directions in degrees, 0..180; exact for perpendicular and opposite vectors.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        double lf = from.Length(), lt = to.Length();
        if (lf < 1e-15 || lt < 1e-15) return 0f;
        double dot = Math.Clamp(Vector3.Dot(from, to) / (lf * lt), -1.0, 1.0);
        return (float)(Math.Acos(dot) * (180.0 / Math.PI));
    }
}
