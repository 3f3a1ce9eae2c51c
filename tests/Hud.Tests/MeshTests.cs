/*
 * Checks how HUD quads become mesh data and draw commands. Quads come from HUDVertex.QueryVertex,
 * are pushed into a HUDMesh, and reach its buffers when UpdateLogic runs, so the tests call that
 * after a change before they read the mesh. HUDRender sits above this: FillMesh gathers its sprite
 * and font meshes, and RenderTo writes them to a command buffer. The last test leaves the HUD and
 * checks how WorldRenderer splits a mesh too large for 16-bit indices.
 */
using System.Numerics;
using Client.World;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace Hud.Tests;

public class MeshTests : IDisposable
{
    private readonly HudFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static HUDVertex Sprite(string name, Vector3 at, Vector2 offset = default)
    {
        var v = HUDVertex.QueryVertex();
        v.SpriteName = name;
        v.WorldPos = at;
        v.Offset = offset;
        // InitSprite looks the sprite up by SpriteName, so the name has to be set before this
        // call.
        v.InitSprite(0, 0);
        return v;
    }

    /// <summary>
    /// Builds a mesh that is ready to read: each quad is given its owner, then pushed, and a single
    /// UpdateLogic fills the buffers for them together.
    /// </summary>
    private static HUDMesh MeshOf(params HUDVertex[] quads)
    {
        var m = new HUDMesh { SpriteName = "s" };
        foreach (var q in quads)
        {
            q.HudMesh = m;
            m.PushHUDVertex(q);
        }
        m.UpdateLogic();
        return m;
    }

    // Every live quad is indexed once with its two triangles (RU-RD-LD, LD-LU-RU), and nothing else is.
    private static void IndexesLiveQuadsOnly(HUDMesh m)
    {
        var mesh = m.mesh!;
        // Exact counts matter here: a slot left over from an erased quad would show up as extra
        // vertices or indices.
        Assert.Equal((4 * m.SpriteNumb, 6 * m.SpriteNumb), (mesh.VertexCount, mesh.IndexCount));
        for (int q = 0; q < m.SpriteNumb; q++)
        {
            int o = 4 * q;
            // Quad 1, for example, owns vertices 4 to 7 and must be indexed 4, 5, 6, 6, 7, 4.
            Assert.Equal([o, o + 1, o + 2, o + 2, o + 3, o], mesh.Triangles[(6 * q)..(6 * q + 6)]);
        }
    }

    [Fact]
    public void The_mesh_holds_and_indexes_its_live_quads_only_while_its_buffers_keep_their_doubling_capacity()
    {
        var q = Enumerable.Range(0, 3).Select(i => Sprite("icon", new Vector3(i, 0, 0))).ToArray();
        var m = MeshOf(q);
        // Keeps the array reference itself, so the later Assert.Same calls can tell a reused index
        // array from a new one with equal contents.
        var indices = m.mesh!.Triangles;
        IndexesLiveQuadsOnly(m);
        // Three quads use 12 vertices; the 64 slots have room for 16 quads.
        Assert.Equal(64, m.mVerts.buffer!.Length);
        m.EraseHUDVertex(q[1]);
        m.EraseHUDVertex(q[2]);
        m.UpdateLogic();
        Assert.Equal(1, m.SpriteNumb);
        IndexesLiveQuadsOnly(m);
        // q[0] was placed at the origin, so zero positions show that it is the quad that survived.
        Assert.All(m.mesh.Vertices[0..4], p => Assert.Equal(Vector3.Zero, p));
        Assert.Same(indices, m.mesh.Triangles);

        // Five quads after having had three: within the capacity, nothing is reallocated or rewritten.
        for (int i = 0; i < 4; i++)
        {
            var v = Sprite("icon", new Vector3(10 + i, 0, 0));
            v.HudMesh = m;
            m.PushHUDVertex(v);
        }
        m.UpdateLogic();
        IndexesLiveQuadsOnly(m);
        Assert.Equal(64, m.mVerts.buffer!.Length);
        Assert.Same(indices, m.mesh.Triangles);
        // One surviving quad and four new ones make 20 vertices. Index 19 is the last corner of
        // the fifth quad, which was placed at x = 10 + 3.
        Assert.Equal(new Vector3(13, 0, 0), m.mesh.Vertices[19]);

        // Past the capacity it doubles, and the new quads are indexed too.
        for (int i = 0; i < 12; i++)
        {
            var v = Sprite("icon", new Vector3(20 + i, 0, 0));
            v.HudMesh = m;
            m.PushHUDVertex(v);
        }
        m.UpdateLogic();
        // 5 + 12 = 17 quads need 68 vertices, just over the 64 available, so the buffer goes to
        // 128.
        Assert.Equal(17, m.SpriteNumb);
        Assert.Equal(128, m.mVerts.buffer!.Length);
        IndexesLiveQuadsOnly(m);
    }

    [Fact]
    public void Corners_carry_the_anchor_uv_colour_and_pixel_offset_scaled_by_the_screen_with_level_smaller_and_move_after()
    {
        // A scale other than 1 is needed to show which parts of a corner are scaled. The fixture's
        // Dispose puts it back.
        HUDMesh.CameraScaleX = HUDMesh.CameraScaleY = 2;
        var sprite = Sprite("icon", new Vector3(1, 2, 3), new Vector2(5, 0));
        var level = HUDVertex.QueryVertex();
        level.TitleType = HUDTitleType.Level;
        level.InitChar(new Engine.Rendering.CharacterInfo { MinX = 0, MaxX = 10, MinY = 0, MaxY = 10, UvBottomLeft = new(0.1f, 0.2f), UvTopRight = new(0.3f, 0.4f) });
        level.Move = new Vector2(1, -1);
        var m = MeshOf(sprite, level);
        var uv2 = m.mesh!.Uv2!;
        // RU, RD, LD, LU of a 14 px sprite moved 5 px right, at scale 2.
        Assert.Equal([new(38, 28), new(38, 0), new(10, 0), new(10, 28)], uv2[0..4]);
        // All four corners hold the same world anchor; the quad's shape is only in Uv2.
        Assert.All(m.mesh.Vertices[0..4], p => Assert.Equal(new Vector3(1, 2, 3), p));
        var info = _f.Sprites.GetSpriteInfo("icon")!.ConvertToTexcoords();
        Assert.Equal(new Vector2(info.XMax, info.YMax), m.mesh.Uv![0]);
        Assert.Equal(new Vector2(info.XMin, info.YMin), m.mesh.Uv![2]);
        Assert.Equal(new Engine.Color32(255, 255, 255, 255), m.mesh.Colors![0]);
        // Level: 2 × 0.8 = 1.6, then the move of (1, −1) unscaled.
        Assert.Equal(new Vector2(17, 15), uv2[4]);
        Assert.Equal(new Vector2(1, -1), uv2[6]);
        Assert.Equal(new Vector2(0.3f, 0.4f), m.mesh.Uv![4]);
    }

    [Fact]
    public void A_quad_whose_slot_hint_is_stale_is_still_found_and_a_quad_the_mesh_lacks_changes_nothing()
    {
        var q = Enumerable.Range(0, 4).Select(i => Sprite("icon", new Vector3(i, 0, 0))).ToArray();
        var m = MeshOf(q);
        // Erasing only empties the slot; the following UpdateLogic closes the gap and moves q[3]
        // from slot 3 to slot 2.
        m.EraseHUDVertex(q[0]);
        m.UpdateLogic();
        // Compaction moved the others down; q[3]'s hint is stale.
        q[3].HudVertexIndex = 3;
        m.EraseHUDVertex(q[3]);
        // The emptied slot shows that the quad was found despite its wrong hint; the list is
        // compacted again below.
        Assert.True(m.IsNullVertexExist);
        m.UpdateLogic();
        Assert.Equal([q[1].ID, q[2].ID], m.HUDVertexList.buffer![..2].Select(v => v!.ID));
        m.EraseHUDVertex(Sprite("icon", Vector3.Zero));
        // A quad the mesh does not hold must not mark it dirty, as that would cause a needless
        // rebuild.
        Assert.False(m.IsDirty);
    }

    [Fact]
    public void A_renderer_keeps_one_sprite_mesh_and_its_font_mesh_leaves_the_drawn_list_when_emptied()
    {
        var r = new HUDRender();
        // The sprite name does not select a mesh: different names get the same one, so sprites
        // share a single draw.
        Assert.Same(r.QueryMesh("a"), r.QueryMesh("b"));
        var font = r.FontMesh();
        var glyph = HUDVertex.QueryVertex();
        glyph.HudMesh = font;
        font.PushHUDVertex(glyph);
        var sprite = Sprite("icon", Vector3.Zero);
        sprite.HudMesh = r.QueryMesh("icon");
        sprite.HudMesh.PushHUDVertex(sprite);
        r.FillMesh();
        var cmd = new CommandBuffer();
        r.RenderTo(cmd);
        Assert.False(r.IsMeshDirty);
        // Sprites first, glyphs over them.
        Assert.Equal([Shader.HudSpriteName, Shader.HudFontName], cmd.Commands.Select(c => c.Material.Shader.Name));
        Assert.All(cmd.Commands, c => Assert.Equal(Matrix4x4.Identity, c.Matrix));

        font.EraseHUDVertex(glyph);
        // FillMesh drops the emptied font mesh from the valid list, leaving the sprite mesh alone,
        // and flags the change so that the commands are recorded again.
        r.FillMesh();
        Assert.True(r.IsMeshDirty);
        Assert.Equal(1, r.validList.size);
        r.RenderTo(cmd);
        // Asking for the font mesh again returns the same object and puts it back in the list,
        // which makes the renderer dirty once more.
        Assert.Same(font, r.FontMesh());
        Assert.True(r.IsMeshDirty);
        Assert.Equal(2, r.validList.size);
    }

    [Fact]
    public void A_missing_sprite_logs_and_leaves_the_quad_as_it_was()
    {
        var v = HUDVertex.QueryVertex();
        v.SpriteName = "nowhere";
        v.InitSprite(0, 0);
        // The lookup fails, so size and corners stay at zero and the scale keeps its starting
        // value of 1.
        Assert.Equal((0, 0, Vector2.Zero), (v.width, v.height, v.vecRU));
        Assert.Equal(1, v.Scale);
    }

    [Fact]
    public void Meshes_past_the_16_bit_index_limit_split_into_indexed_runs()
    {
        const int quads = 40000;
        var m = new Mesh("hud_mesh");
        m.MarkDynamic();
        var v = new Vector3[quads * 4];
        var tri = new int[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int o = q * 4;
            tri[q * 6] = o; tri[q * 6 + 1] = o + 1; tri[q * 6 + 2] = o + 2; tri[q * 6 + 3] = o + 2; tri[q * 6 + 4] = o + 3; tri[q * 6 + 5] = o;
        }
        m.SetVertices(v);
        m.SetTriangles(tri);
        var chunks = new List<WorldRenderer.Chunk>();
        WorldRenderer.Split(m, chunks);
        // 160,000 vertices at no more than 65,535 a run need at least three runs.
        Assert.Equal(3, chunks.Count);
        Assert.All(chunks, c => Assert.True(c.Indexed && c.VertexCount <= 65535));
        // Each run indexes from its first vertex, all within 16 bits, and the runs cover every triangle in order.
        int next = 0;
        foreach (var c in chunks)
        {
            // Each run must begin where the previous one ended, so a gap or an overlap fails here;
            // the total after the loop catches a missing tail.
            Assert.Equal(next, c.IndexStart);
            for (int i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++) Assert.InRange(tri[i] - c.VertexStart, 0, c.VertexCount - 1);
            next += c.IndexCount;
        }
        Assert.Equal(quads * 6, next);

        // Triangles that jump across the whole mesh draw unindexed instead of in tiny runs.
        for (int i = 0; i < tri.Length; i += 6) { tri[i] = 0; tri[i + 3] = v.Length - 1; }
        // Each quad's first triangle now starts at vertex 0 and its second at vertex 159,999. For
        // quad 20,000, whose own vertices start at 80,000, both triangles span more than 65,535
        // vertices, so no 16-bit run could hold them.
        m.SetTriangles(tri);
        chunks.Clear();
        WorldRenderer.Split(m, chunks);
        Assert.All(chunks, c => Assert.False(c.Indexed));
        // The unindexed chunks must still account for all 240,000 indices.
        Assert.Equal(quads * 6, chunks.Sum(c => c.IndexCount));
    }
}
