using System.Numerics;
using Client.World;
using Engine.Physics;
using Engine.Rendering;

namespace TestCommon;

/// <summary>
/// What the model says is drawn over a screen point (y up) in the frame to come: any entity's body (its renderers'
/// and collider's projected boxes), any title's quads, any flying number. The boxes are padded for what a walker
/// moves before the drawn frame and for the check's few pixels around the point.
/// </summary>
public static class Cover
{
    const float Pad = 12;

    /// <summary>What covers the point, or null; <paramref name="ownBody"/> and <paramref name="ownTitle"/> belong to the probed thing itself.</summary>
    public static string? At(Camera cam, Vector3 screen, EntityBehavior? ownBody = null, EntityBehavior? ownTitle = null)
    {
        var p = new Vector2(screen.X, screen.Y);
        var numbers = HUDNumberRender.NumberEntryList;
        for (int i = 0; i < numbers.size; i++)
            for (int j = 0; j < numbers[i].HUDVertexList.size; j++)
                // A number drifts and grows along its curves until the drawn frame: a wider margin.
                if (Inside(QuadBox(cam, numbers[i].HUDVertexList[j]), p, 3 * Pad)) return "a flying number";
        var renderers = new List<MeshRenderer>();
        foreach (var e in EntityBehaviorManager.Instance!.entityBehaviorsQueue)
        {
            if (e != ownBody && e.Body is { } body)
            {
                renderers.Clear();
                body.GetComponentsInChildren(renderers);
                foreach (var r in renderers)
                    if (r.IsVisible && Inside(ProjectedBox(cam, r.Bounds), p)) return "the body of entity " + e.proxyId;
                if (body.GetComponent<BoxCollider>() is { } box && Inside(ProjectedBox(cam, box.Bounds), p)) return "the body of entity " + e.proxyId;
            }
            if (e != ownTitle && e.hudComp?.hudTitleInfo?.HUDVertexList is { } quads)
                foreach (var q in quads)
                    if (Inside(QuadBox(cam, q), p)) return "the title of entity " + e.proxyId;
        }
        return null;
    }

    static (Vector2 Min, Vector2 Max) ProjectedBox(Camera cam, Bounds b)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = cam.WorldToScreenPoint(c);
            // A corner behind the camera spreads the box over everything.
            if (s.Z <= 0) return (new(float.MinValue), new(float.MaxValue));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return (min, max);
    }

    static (Vector2 Min, Vector2 Max) QuadBox(Camera cam, HUDVertex q)
    {
        // As the HUD mesh places a quad's corners.
        var k = new Vector2(HUDMesh.CameraScaleX, HUDMesh.CameraScaleY) * q.Scale;
        var s = cam.WorldToScreenPoint(q.WorldPos);
        var at = new Vector2(s.X, s.Y) + q.Move;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in (ReadOnlySpan<Vector2>)[q.vecLD, q.vecLU, q.vecRD, q.vecRU])
        {
            min = Vector2.Min(min, at + (v + q.Offset) * k);
            max = Vector2.Max(max, at + (v + q.Offset) * k);
        }
        return (min, max);
    }

    static bool Inside((Vector2 Min, Vector2 Max) box, Vector2 p, float pad = Pad) =>
        p.X >= box.Min.X - pad && p.X <= box.Max.X + pad && p.Y >= box.Min.Y - pad && p.Y <= box.Max.Y + pad;
}
