namespace Engine.Ui.Widgets;

/// <summary>The arithmetic of scrolling: rubber-band overscroll, the elastic return and inertia.</summary>
public static class ScrollMath
{
    /// <summary>How far content pulled <paramref name="overStretching"/> past an end is actually drawn: it
    /// follows the finger less and less, never beyond one view size.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring towards <paramref name="target"/>, reaching it in about
    /// <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary>Inertia: the velocity left after <paramref name="deltaTime"/> with a deceleration rate (the
    /// share of speed kept per second).</summary>
    public static float Decelerate(float velocity, float decelerationRate, float deltaTime)
    {
        velocity *= MathF.Pow(decelerationRate, deltaTime);
        return MathF.Abs(velocity) < 1f ? 0f : velocity;
    }
}
