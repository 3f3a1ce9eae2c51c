using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Shortcuts for the common tweens of the current host (those of UI rects and graphics are the UI's <c>UiTweens</c>), returned as handles scripts can kill. The default ease is
/// <see cref="EaseFunctions.DefaultEase"/> (OutQuad). Each tween targets what it animates, so destroying the object
/// stops it where it is, and <see cref="Kill"/> finds it.
/// </summary>
public static class Tweens
{
    public static Tween<Vector3> Scale(Transform t, Vector3 end, float duration) =>
        (Tween<Vector3>)TweenRunner.Default.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static Tween<Vector3> Scale(Transform t, Vector3 from, Vector3 end, float duration) =>
        (Tween<Vector3>)TweenRunner.Default.FromTo(v => t.LocalScale = v, from, end, duration).SetTarget(t);

    public static Tween<Vector3> LocalMove(Transform t, Vector3 end, float duration) =>
        (Tween<Vector3>)TweenRunner.Default.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Kills every tween of <paramref name="target"/>; with <paramref name="complete"/> they jump to
    /// their end first.</summary>
    public static int Kill(object target, bool complete = false) => TweenRunner.Default.Kill(target, complete);
}
