/*
 * Checks the list of draws that a camera's pass holds after a frame: its order and what is left
 * out of it. The order test fills a scene with random boxes, changes it between steps and compares
 * the pass each time with a plain sort by a reference comparison. The culling test places one
 * renderer per case, steps once and looks for it in the pass, then turns culling off and expects
 * it there regardless. Both use a 400 × 300 screen, which fixes the 4:3 view that the positions
 * are computed from.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class RenderPassTests
{
    /// <summary>A box that says it is separate quads, as bodies and particles do.</summary>
    private sealed class QuadBox : MeshRenderer
    {
        public override bool DrawsQuads => true;
    }

    /// <summary>
    /// Builds the object inactive and activates it last, so the renderer starts with its mesh,
    /// material and position in place. The cube has an edge of the given size, and the quads flag
    /// only selects which renderer type is added.
    /// </summary>
    private static MeshRenderer Box(Vector3 at, Material? material, bool quads, float size = 1f)
    {
        var go = new SceneObject("box");
        go.SetActive(false);
        go.Transform.Position = at;
        go.Transform.LocalScale = Vector3.One * size;
        go.AddComponent<MeshFilter>().m_Primitive = "Cube";
        MeshRenderer r = quads ? go.AddComponent<QuadBox>() : go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        go.SetActive(true);
        return r;
    }

    // The order the pass must produce, written as a plain comparison of two draws.
    private static int Reference(WorldDraw a, WorldDraw b)
    {
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        // Below queue 2500, separate quads come after ordinary meshes and are grouped by material
        // before distance counts. A mesh 20 away thus precedes a quad 2 away in the same queue. A
        // missing material counts as id 0.
        if (a.Queue < 2500 && (a.Quads || b.Quads))
        {
            if (a.Quads != b.Quads) return a.Quads ? 1 : -1;
            int m = (a.Material?.Id ?? 0).CompareTo(b.Material?.Id ?? 0);
            if (m != 0) return m;
        }
        // Below 2500 the nearest comes first, from 2500 on the farthest, so that blended surfaces
        // are drawn over what lies behind them. The sequence settles equal distances and leaves no
        // two different draws equal.
        int d = a.Queue < 2500 ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    }

    private static void InReferenceOrder(CameraPass pass, string when)
    {
        var draws = pass.Draws.ToList();
        var expected = draws.ToList();
        // List.Sort is not stable, so the expected order is only unique because the comparison
        // ends with the sequence number. The distinct count below confirms that no number occurs
        // twice.
        expected.Sort(Reference);
        Assert.True(expected.Select(d => d.Sequence).SequenceEqual(draws.Select(d => d.Sequence)), when + ": the draws are out of order");
        Assert.Equal(draws.Count, draws.Select(d => d.Sequence).Distinct().Count());
    }

    [Fact]
    public void Draws_sort_by_queue_quads_material_and_distance_and_follow_every_move_from_frame_to_frame()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var cam = SceneKit.MakeCamera(new Vector3(0, 20, -30), new Vector3(30, 0, 0));
        // No material plus three for each of four queues: index 1 and 2 are in queue 1000, the
        // last is in 3000, and 2450 lies just under the 2500 limit.
        var materials = new List<Material?> { null };
        foreach (int queue in new[] { 1000, 2000, 2450, 3000 })
            for (int k = 0; k < 3; k++)
                materials.Add(new Material(Shader.Find("Standard")!) { RenderQueue = queue });
        // The fixed seed gives the same scene on each run, so a failure can be repeated.
        var rng = new Random(5);
        Vector3 Somewhere() => new((float)rng.NextDouble() * 20 - 10, 0, (float)rng.NextDouble() * 20 - 10);
        var boxes = new List<MeshRenderer>();
        for (int i = 0; i < 80; i++) boxes.Add(Box(Somewhere(), materials[rng.Next(materials.Count)], rng.Next(2) == 0));
        // Two at the same place: the earlier renderer first.
        boxes.Add(Box(new Vector3(1, 0, 1), materials[2], false));
        boxes.Add(Box(new Vector3(1, 0, 1), materials[2], false));
        host.Step();
        // The later checks in this test read this same object, so they count on each step
        // refilling it.
        var pass = RenderWorld.For(host).Passes[0];
        // 80 random boxes and the two at one place; the full number shows that the camera sees
        // them all.
        Assert.Equal(82, pass.DrawCount);
        InReferenceOrder(pass, "first frame");

        host.Step();
        InReferenceOrder(pass, "a frame where nothing moved");
        boxes[3].Transform.Position += new Vector3(0, 0, 15);
        host.Step();
        InReferenceOrder(pass, "one moved");
        for (int i = 0; i < 40; i++) boxes[i].Transform.Position = Somewhere();
        host.Step();
        InReferenceOrder(pass, "half moved");
        // The destroyed box stays in the list at index 0, so that element must not be used from
        // here on.
        EngineObject.Destroy(boxes[0].SceneObject);
        // This material's queue is 3000, so the box must now be sorted from far to near.
        boxes[1].SharedMaterial = materials[^1];
        boxes.Add(Box(Somewhere(), materials[1], true));
        host.Step();
        InReferenceOrder(pass, "one gone, one new, one with another material");
        // Seen from the opposite side, near and far swap, which disturbs the previous order far
        // more than single moves do.
        cam.Transform.Position = new Vector3(0, 20, 30);
        cam.Transform.EulerAngles = new Vector3(30, 180, 0);
        host.Step();
        InReferenceOrder(pass, "the camera turned round");
        // One box was destroyed and one added, so the total is 82 again.
        Assert.Equal(82, pass.DrawCount);
    }

    /// <summary>
    /// Sets vertices and triangles and asks for no bounds, leaving the culling nothing to test
    /// against the view.
    /// </summary>
    private static Mesh UnboundedMesh()
    {
        var mesh = new Mesh("no bounds");
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// The text selects the scene in the switch below, so a new case needs the same wording in both
    /// places. The last value says whether the renderer must be drawn.
    /// </summary>
    [Theory]
    // Perspective: a camera at the origin looking along +z, 60° high, 4:3, far plane 50.
    [InlineData("ahead", false, true)]
    [InlineData("behind", false, false)]
    [InlineData("off to the right", false, false)]
    [InlineData("over the right edge", false, true)]
    [InlineData("past the far plane", false, false)]
    [InlineData("closer than the near plane", false, false)]
    [InlineData("a body whose origin is below the view but whose head is in it", false, true)]
    [InlineData("a body wholly below the view", false, false)]
    [InlineData("a head-up mesh anchored off to the side", false, true)]
    [InlineData("a mesh whose bounds were never worked out", false, true)]
    [InlineData("particles in view emitted from an object now far off", false, true)]
    // Orthographic: 5 units half height, so 6.67 half width.
    [InlineData("ahead", true, true)]
    [InlineData("behind", true, false)]
    [InlineData("off to the right", true, false)]
    [InlineData("over the right edge", true, true)]
    [InlineData("a body whose origin is below the view but whose head is in it", true, true)]
    public void Draws_outside_the_camera_view_are_dropped_and_nothing_visible_is(string what, bool orthographic, bool drawn)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var cam = SceneKit.MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.Orthographic = orthographic;
        cam.FarClipPlane = 50;
        // At 10 ahead the perspective view reaches 7.70 to each side and 5.77 up and down.
        float halfWidth = orthographic ? 6.67f : 7.70f, halfHeight = orthographic ? 5f : 5.77f;
        Renderer r;
        switch (what)
        {
            case "ahead": r = Box(new Vector3(0, 0, 10), null, false); break;
            case "behind": r = Box(new Vector3(0, 0, -10), null, false); break;
            // At size 2 the cube reaches 1 to each side, so its near side is still 2 beyond the
            // edge. At 0.8 past the edge, in the next case, it reaches 0.2 into the view.
            case "off to the right": r = Box(new Vector3(halfWidth + 3, 0, 10), null, false, 2); break;
            case "over the right edge": r = Box(new Vector3(halfWidth + 0.8f, 0, 10), null, false, 2); break;
            case "past the far plane": r = Box(new Vector3(0, 0, 60), null, false, 2); break;
            // The cube covers only z = 0.05 to 0.15, so it is in front of the camera yet entirely
            // before the near plane.
            case "closer than the near plane": r = Box(new Vector3(0, 0, 0.1f), null, false, 0.1f); break;
            case "a body whose origin is below the view but whose head is in it":
            case "a body wholly below the view":
            {
                // The body's quads reach from its origin up to 3 units (body 2, head 1 above it).
                var body = SkeletonFixture.Body(SkeletonFixture.Data());
                // The case's own text chooses the distance. With the origin 1.5 below the view, a
                // body 3 high reaches 1.5 into it; at 6 below, its top is still 3 short.
                float below = what.Contains("head") ? 1.5f : 6f;
                body.Transform.Position = new Vector3(0, -halfHeight - below, 10);
                r = body;
                break;
            }
            case "a head-up mesh anchored off to the side":
            {
                var go = new SceneObject("hud");
                go.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Quad(1, 1);
                var hud = go.AddComponent<MeshRenderer>();
                // With this shader the object's position does not decide what is visible, so it
                // must be kept although it stands 5 units past the edge.
                hud.SharedMaterial = new Material(Shader.Find(Shader.HudSpriteName)!);
                go.Transform.Position = new Vector3(halfWidth + 5, 0, 10);
                r = hud;
                break;
            }
            case "a mesh whose bounds were never worked out":
            {
                var go = new SceneObject("raw");
                go.AddComponent<MeshFilter>().SharedMesh = UnboundedMesh();
                r = go.AddComponent<MeshRenderer>();
                go.Transform.Position = new Vector3(halfWidth + 5, 0, 10);
                break;
            }
            case "particles in view emitted from an object now far off":
            {
                var go = new SceneObject("fx");
                go.SetActive(false);
                var ps = go.AddComponent<ParticleSystem>();
                ps.m_EmissionRate = 0;
                ps.m_StartSpeed = 0;
                ps.m_StartLifetime = 10;
                ps.m_WorldSpace = true;
                r = go.AddComponent<ParticleBillboardRenderer>();
                go.SetActive(true);
                go.Transform.Position = new Vector3(0, 0, 10);
                // Emitted while the object is 10 ahead. The object then moves behind the camera,
                // but world-space particles remain in view, so culling by the object's position
                // would lose them.
                ps.Emit(3);
                go.Transform.Position = new Vector3(0, 0, -40);
                break;
            }
            default: throw new ArgumentException(what);
        }
        host.Step(0.01f);

        // The pass must exist even when its only renderer was dropped.
        var pass = Assert.Single(RenderWorld.For(host).Passes);
        Assert.Equal(drawn, pass.Draws.Any(d => d.Renderer == r));
        // Culled counts draws and not renderers, so a dropped renderer adds its whole draw count.
        Assert.Equal(drawn ? 0 : ((MeshRenderer)r).DrawCount, pass.Culled);

        // With culling off, everything is drawn.
        RenderWorld.For(host).CullingEnabled = false;
        host.Step(0.01f);
        Assert.Contains(RenderWorld.For(host).Passes[0].Draws, d => d.Renderer == r);
    }
}
