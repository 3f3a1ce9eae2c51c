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

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/> (setting an object's right or forward axis).</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite: half a turn about an axis square to it, as near to up as can be so a sprite stays upright.
            var axis = Vector3.UnitY - a * a.Y;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitX - a * a.X;
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }
}
