using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Conversions between screen points (pixels, origin lower left) and rect transforms, and layout flips.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rect's plane under a screen point, in the rect's local space. With no camera the screen
    /// point is taken as a world point on the plane (overlay canvases). False when the ray runs parallel to the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        var m = rect.LocalToWorldMatrix;
        return LocalPointOnPlane(m, RayOf(screenPoint, cam), out localPoint);
    }

    // The ray through a screen point; with no camera a ray along +z through the point (overlay canvases).
    internal static Ray RayOf(Vector2 screenPoint, Camera? cam) => cam is null || cam.IsDestroyed
        ? new Ray(new Vector3(screenPoint, -100f), Vector3.UnitZ)
        : cam.ScreenPointToRay(screenPoint);

    // Where the ray meets the plane of a rect whose local-to-world matrix is m, in the rect's local space. Takes
    // the matrix once so that callers testing many rects can share the ray and the parent's matrix.
    internal static bool LocalPointOnPlane(in Matrix4x4 m, in Ray ray, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!WorldPointOnPlane(m, ray, out var world)) return false;
        var l = Vector3.Transform(world, InverseOf(m));
        localPoint = new Vector2(l.X, l.Y);
        return true;
    }

    // World-to-local matrix as transforms give it: identity when the matrix cannot be inverted.
    internal static Matrix4x4 InverseOf(in Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;

    internal static bool ContainsPoint(RectTransform rect, in Matrix4x4 m, in Ray ray) => ContainsPoint(rect, m, InverseOf(m), ray);

    internal static bool ContainsPoint(RectTransform rect, in Matrix4x4 m, in Matrix4x4 inverse, in Ray ray)
    {
        if (!WorldPointOnPlane(m, ray, out var world)) return false;
        var p = Vector3.Transform(world, inverse);
        var r = rect.Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    static bool WorldPointOnPlane(in Matrix4x4 m, in Ray ray, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        var origin = new Vector3(m.M41, m.M42, m.M43);
        var normal = Vector3.TransformNormal(-Vector3.UnitZ, m);
        if (normal.LengthSquared() < 1e-20f) return false;
        normal = Vector3.Normalize(normal);
        float denom = Vector3.Dot(ray.Direction, normal);
        if (Math.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
        => WorldPointOnPlane(rect.LocalToWorldMatrix, RayOf(screenPoint, cam), out worldPoint);

    /// <summary>True when the screen point lies inside the rect (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam)
        => ContainsPoint(rect, rect.LocalToWorldMatrix, RayOf(screenPoint, cam));

    /// <summary>Screen point of a world point; without a camera the world point's x and y.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        if (cam is null || cam.IsDestroyed) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Mirrors pivot (and, unless <paramref name="keepPositioning"/>, anchors and anchored position) on one axis.</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (recursive)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
        var pivot = rect.Pivot;
        if (axis == 0) pivot.X = 1 - pivot.X; else pivot.Y = 1 - pivot.Y;
        rect.Pivot = pivot;
        if (keepPositioning) return;
        var ap = rect.AnchoredPosition;
        if (axis == 0) ap.X = -ap.X; else ap.Y = -ap.Y;
        var min = rect.AnchorMin; var max = rect.AnchorMax;
        if (axis == 0) { (min.X, max.X) = (1 - max.X, 1 - min.X); } else { (min.Y, max.Y) = (1 - max.Y, 1 - min.Y); }
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.AnchoredPosition = ap;
    }

    /// <summary>Swaps the x and y of pivot, size and (unless keeping positions) anchors and anchored position.</summary>
    public static void FlipLayoutAxes(RectTransform rect, bool keepPositioning, bool recursive)
    {
        if (recursive)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform c) FlipLayoutAxes(c, false, true);
        static Vector2 Swap(Vector2 v) => new(v.Y, v.X);
        rect.Pivot = Swap(rect.Pivot);
        rect.SizeDelta = Swap(rect.SizeDelta);
        if (keepPositioning) return;
        rect.AnchoredPosition = Swap(rect.AnchoredPosition);
        var min = Swap(rect.AnchorMin); var max = Swap(rect.AnchorMax);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    /// <summary>Approximate equality of two vectors (squared distance below 1e-10).</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Approximate equality of two rotations (dot product close to ±1).</summary>
    public static bool Approximately(Quaternion a, Quaternion b) => Math.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;
}
