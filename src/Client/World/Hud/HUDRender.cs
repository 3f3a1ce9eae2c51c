using System.Numerics;
using Client.Core;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// The meshes of one head-up batch: one sprite mesh (every head-up sprite shares one atlas and material) and one
/// font mesh, recorded into a command buffer sprites first, so glyphs lie over sprites. Main thread only.
/// </summary>
public sealed class HUDRender
{
    /// <summary>Every mesh made, kept for reuse.</summary>
    public readonly BufferList<HUDMesh> meshList = new();
    /// <summary>The meshes that hold quads and are drawn.</summary>
    public readonly BufferList<HUDMesh> validList = new();
    #pragma warning disable IDE1006 // the system's given name
    private HUDMesh? meshFont;
    private HUDMesh? curFontMesh;
    #pragma warning restore IDE1006

    /// <summary>The set of drawn meshes changed: the owner must re-record its command buffer.</summary>
    public bool IsMeshDirty { get; set; }

    /// <summary>The mesh for a sprite quad: the batch's one sprite mesh, whatever the name.</summary>
    public HUDMesh QueryMesh(string spriteName)
    {
        for (int i = validList.size - 1; i >= 0; i--)
            if (validList[i].SpriteName.Length > 0) return validList[i];
        for (int i = meshList.size - 1; i >= 0; i--)
        {
            var m = meshList[i];
            if (m.SpriteName.Length == 0) continue;
            m.SpriteName = spriteName;
            validList.Add(m);
            IsMeshDirty = true;
            return m;
        }
        var mesh = new HUDMesh { SpriteName = spriteName };
        meshList.Add(mesh);
        validList.Add(mesh);
        IsMeshDirty = true;
        return mesh;
    }

    public HUDMesh FontMesh()
    {
        if (curFontMesh is not null) return curFontMesh;
        if (meshFont is null)
        {
            meshFont = new HUDMesh();
            meshList.Add(meshFont);
        }
        curFontMesh = meshFont;
        meshFont.SpriteName = "";
        validList.Add(meshFont);
        IsMeshDirty = true;
        return meshFont;
    }

    /// <summary>
    /// Keeps room in this batch's meshes for its quads and <paramref name="other"/>'s together: every title may
    /// come over, and a title starting or stopping then rebuilds without allocating.
    /// </summary>
    public void ReserveFor(HUDRender other)
    {
        int font = (meshFont?.SpriteNumb ?? 0) + (other.meshFont?.SpriteNumb ?? 0);
        if (font > 0)
        {
            if (meshFont is null)
            {
                meshFont = new HUDMesh();
                meshList.Add(meshFont);
            }
            meshFont.Reserve(font);
        }
        var mine = SpriteMesh();
        var theirs = other.SpriteMesh();
        int sprites = (mine?.SpriteNumb ?? 0) + (theirs?.SpriteNumb ?? 0);
        if (sprites == 0) return;
        if (mine is null)
        {
            mine = new HUDMesh { SpriteName = theirs!.SpriteName };
            meshList.Add(mine);
        }
        mine.Reserve(sprites);
    }

    // The batch's sprite mesh, drawn or kept for reuse.
    private HUDMesh? SpriteMesh()
    {
        for (int i = meshList.size - 1; i >= 0; i--)
            if (meshList[i].SpriteName.Length > 0) return meshList[i];
        return null;
    }

    /// <summary>Rebuilds the dirty meshes; an emptied mesh leaves the drawn list.</summary>
    public void FillMesh()
    {
        for (int i = validList.size - 1; i >= 0; i--)
        {
            var m = validList[i];
            if (!m.IsDirty) continue;
            int old = m.OldSpriteNumb;
            m.UpdateLogic();
            int now = m.SpriteNumb;
            if ((old == 0) != (now == 0)) IsMeshDirty = true;
            if (now != 0) continue;
            validList.RemoveAt(i);
            if (m == meshFont) curFontMesh = null;
            else m.CleanAllVertex();
        }
    }

    public void RenderTo(CommandBuffer cmdBuffer)
    {
        IsMeshDirty = false;
        if (validList.size == 0) return;
        var manager = HUDSpriteManager.Existing;
        if (manager is null) return;
        Material? sprite = null, font = null;
        for (int i = 0; i < validList.size; i++)
        {
            var m = validList[i];
            if (m.SpriteNumb == 0 || m.SpriteName.Length == 0 || m.mesh is null) continue;
            cmdBuffer.DrawMesh(m.mesh, Matrix4x4.Identity, sprite ??= manager.SpriteMaterial);
        }
        for (int i = 0; i < validList.size; i++)
        {
            var m = validList[i];
            if (m.SpriteNumb == 0 || m.SpriteName.Length != 0 || m.mesh is null) continue;
            cmdBuffer.DrawMesh(m.mesh, Matrix4x4.Identity, font ??= manager.FontMaterial);
        }
    }

    public void FastClearVertex()
    {
        curFontMesh = null;
        for (int i = 0; i < validList.size; i++) validList[i].FastClearVertex();
        validList.ClearAnSetNull();
    }

    public void Release()
    {
        for (int i = 0; i < meshList.size; i++) meshList[i].Release();
        meshList.ClearAnSetNull();
        validList.ClearAnSetNull();
        meshFont = curFontMesh = null;
    }

    public void OnCacelRender() => IsMeshDirty = false;
}
