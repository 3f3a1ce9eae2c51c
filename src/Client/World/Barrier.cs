using System.Numerics;
using Client.App;

namespace Client.World;

/// <summary>
/// A quadrilateral on the ground owned by one entity; corners go round left, right, right_end, left_end and only
/// x and z count. Points on an edge or a corner are outside.
/// </summary>
public sealed class Barrier
{
    public Vector3 left;
    public Vector3 right;
    public Vector3 left_end;
    public Vector3 right_end;
    public uint proxyid;

    public Barrier(uint proxyid, Vector3 left, Vector3 right, Vector3 left_end, Vector3 right_end)
    {
        this.proxyid = proxyid;
        this.left = left;
        this.right = right;
        this.left_end = left_end;
        this.right_end = right_end;
    }

    private static float Cross(Vector3 u, Vector3 v) => u.X * v.Z - u.Z * v.X;

    #pragma warning disable IDE1006 // the system's given name
    public bool isInBarrier(Vector3 pos)
    #pragma warning restore IDE1006
    {
        var a = pos - left;
        var b = pos - right;
        var c = pos - right_end;
        var d = pos - left_end;
        return Cross(b, a) * Cross(d, c) > 0 && Cross(c, b) * Cross(a, d) > 0;
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Whether the segment crosses any of the four edges; one lying wholly inside crosses none.</summary>
    public bool isInBarrier(Vector3 beginPos, Vector3 endPos)
    #pragma warning restore IDE1006
    {
        bool hit = false;
        // All four edges are tested, as the scripts' cost expectations assume.
        hit |= Util.IsLinesCross(beginPos, endPos, left, left_end);
        hit |= Util.IsLinesCross(beginPos, endPos, left_end, right_end);
        hit |= Util.IsLinesCross(beginPos, endPos, right_end, right);
        hit |= Util.IsLinesCross(beginPos, endPos, right, left);
        return hit;
    }

    /// <summary>The point test on <paramref name="endPos"/>: inside gives <paramref name="startPos"/> as the hit position.</summary>
    public bool Hit(Vector3 startPos, Vector3 endPos, out Vector3 hitPos)
    {
        bool inside = isInBarrier(endPos);
        hitPos = inside ? startPos : endPos;
        return inside;
    }
}
