using System.Numerics;
using Engine;

namespace Client.Ui;

/// <summary>Positions relative to an ancestor, for the UI toolkit.</summary>
public static class CoordinateTransformation
{
    public static readonly Vector4 column1 = new(1, 0, 0, 0);
    public static readonly Vector4 column2 = new(0, 1, 0, 0);
    public static readonly Vector4 column3 = new(0, 0, 1, 0);

    /// <summary>
    /// <paramref name="obj"/>'s local position plus each ancestor's local position up to, and without, <paramref name="root"/>;
    /// rotations and scales are not applied. When root is not an ancestor the walk stops at the top of the hierarchy
    /// (instead of failing).
    /// </summary>
    public static Vector3 GetAbsPositionToRoot(SceneObject? root, SceneObject? obj)
    {
        if (obj == null) return Vector3.Zero;
        var p = obj.Transform.LocalPosition;
        for (var t = obj.Transform.Parent; t != null && (root == null || t != root.Transform); t = t.Parent)
        {
            var l = t.LocalPosition;
            // A pure translation by (l, 1) in the last column.
            p = new Vector3(
                column1.X * p.X + column2.X * p.Y + column3.X * p.Z + l.X,
                column1.Y * p.X + column2.Y * p.Y + column3.Y * p.Z + l.Y,
                column1.Z * p.X + column2.Z * p.Y + column3.Z * p.Z + l.Z);
        }
        return p;
    }
}
