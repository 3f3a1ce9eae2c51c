using System.Numerics;
using Client.Core;
using Engine;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// One dynamic mesh of head-up quads. Each vertex carries its quad's world anchor, its texture coordinate, its
/// pixel offset from the anchor's projection (second uv set) and its colour; the HUD shaders keep the quads at a
/// constant pixel size. Buffers only grow, by doubling; the mesh holds and indexes the live quads only, and the
/// indices (the same six for a quad at any count) are written only for quads past the most indexed so far, so a
/// smaller count draws nothing stale and costs no vertex work for the spare capacity. Main thread only.
/// </summary>
public sealed class HUDMesh
{
    public static bool IsEnterGame;
    /// <summary>A fixed extra factor of the screen scale.</summary>
    public static float CameraScale = 1;
    /// <summary>The screen scale, set by the title renderer when the camera moves.</summary>
    public static float CameraScaleX = 1;
    public static float CameraScaleY = 1;
    /// <summary>Declared; not used.</summary>
    public static float NumberScale = 1;

    public Mesh? mesh;
    public readonly BufferList<Vector3> mVerts = new();
    public readonly BufferList<Vector2> mOffset = new();
    public readonly BufferList<Vector2> mUvs = new();
    public readonly BufferList<Color32> mCols = new();
    public readonly BufferList<int> mIndices = new();
    #pragma warning disable IDE1006 // the system's given name
    private int oldSpriteNumb;
    #pragma warning restore IDE1006
    /// <summary>The quads in draw order; may hold empty slots until the next rebuild.</summary>
    public readonly BufferList<HUDVertex?> HUDVertexList = new();
    public bool IsNullVertexExist;

    /// <summary>Empty for the font mesh, a sprite name for the sprite mesh.</summary>
    public string SpriteName { get; set; } = "";
    public bool IsDirty { get; set; }

    /// <summary>Rebuilds so far (a running count).</summary>
    public int RebuildCount { get; private set; }

    public int SpriteNumb => HUDVertexList.size;
    public int OldSpriteNumb => oldSpriteNumb;

    public static void OnEnterGame() => IsEnterGame = true;
    public static void OnLeaveGame() => IsEnterGame = false;

    public void PushHUDVertex(HUDVertex v)
    {
        v.HudVertexIndex = HUDVertexList.size;
        HUDVertexList.Add(v);
        IsDirty = true;
    }

    /// <summary>Empties the quad's slot, found through its index hint or else searched from the end.</summary>
    public void EraseHUDVertex(HUDVertex v)
    {
        int i = v.HudVertexIndex;
        if ((uint)i >= (uint)HUDVertexList.size || HUDVertexList[i]?.ID != v.ID)
        {
            i = -1;
            for (int k = HUDVertexList.size - 1; k >= 0; k--)
                if (HUDVertexList[k]?.ID == v.ID) { i = k; break; }
        }
        if (i < 0) return;
        HUDVertexList[i] = null;
        IsDirty = true;
        IsNullVertexExist = true;
    }

    public void VertexDirty() => IsDirty = true;

    /// <summary>Forgets every quad (they are not released).</summary>
    public void CleanAllVertex()
    {
        IsDirty = true;
        IsNullVertexExist = false;
        HUDVertexList.ClearAnSetNull();
    }

    public void FastClearVertex() => CleanAllVertex();

    public void Release()
    {
        CleanAllVertex();
        mesh?.Dispose();
        mesh = null;
    }

    public void UpdateLogic()
    {
        if (!IsDirty) return;
        IsDirty = false;
        if (IsNullVertexExist)
        {
            IsNullVertexExist = false;
            HUDVertexList.ClearNullItem();
        }
        UpdateMesh();
        oldSpriteNumb = HUDVertexList.size;
    }

    private void UpdateMesh()
    {
        int quads = HUDVertexList.size;
        int n = 4 * quads;
        GrowVertices(n);
        mVerts.size = mOffset.size = mUvs.size = mCols.size = 0;
        for (int i = 0; i < quads; i++)
        {
            var v = HUDVertexList[i]!;
            v.HudVertexIndex = i;
            float sx = CameraScaleX * v.Scale, sy = CameraScaleY * v.Scale;
            if (v.TitleType == HUDTitleType.Level) { sx *= 0.8f; sy *= 0.8f; }
            Corner(v, v.vecRU, v.uvRU, sx, sy);
            Corner(v, v.vecRD, v.uvRD, sx, sy);
            Corner(v, v.vecLD, v.uvLD, sx, sy);
            Corner(v, v.vecLU, v.uvLU, sx, sy);
        }
        if (quads > mIndices.size / 6) AdjustIndexs(quads);
        if (mesh is null)
        {
            mesh = new Mesh("hud_mesh");
            mesh.MarkDynamic();
        }
        mesh.SetVertices(mVerts.buffer ?? Array.Empty<Vector3>(), n);
        mesh.SetUVs(0, mUvs.buffer);
        mesh.SetUVs(1, mOffset.buffer);
        mesh.SetColors(mCols.buffer);
        mesh.SetTriangles(mIndices.buffer ?? Array.Empty<int>(), 6 * quads);
        RebuildCount++;
    }

    /// <summary>
    /// Makes room for <paramref name="quads"/> quads now, so the rebuild after a title moves in from the other batch
    /// allocates nothing.
    /// </summary>
    public void Reserve(int quads)
    {
        if (quads > (HUDVertexList.buffer?.Length ?? 0)) HUDVertexList.PreAllocate(Math.Max(quads, 2 * (HUDVertexList.buffer?.Length ?? 0)));
        GrowVertices(4 * quads);
        if ((mVerts.buffer?.Length ?? 0) / 4 > mIndices.size / 6) AdjustIndexs(quads);
        if (mesh is null)
        {
            mesh = new Mesh("hud_mesh");
            mesh.MarkDynamic();
        }
    }

    // Capacity doubles: a quad count rising one title at a time reallocates a few times, not at every new high.
    private void GrowVertices(int n)
    {
        int have = mVerts.buffer?.Length ?? 0;
        if (n <= have) return;
        n = Math.Max(n, Math.Max(64, 2 * have));
        mVerts.PreAllocate(n);
        mOffset.PreAllocate(n);
        mUvs.PreAllocate(n);
        mCols.PreAllocate(n);
    }

    private void Corner(HUDVertex v, Vector2 corner, Vector2 uv, float sx, float sy)
    {
        mVerts.Add(v.WorldPos);
        mOffset.Add(new Vector2((corner.X + v.Offset.X) * sx, (corner.Y + v.Offset.Y) * sy) + v.Move);
        mUvs.Add(uv);
        mCols.Add(v.vertexColor);
    }

    // Two triangles per quad (RU-RD-LD, LD-LU-RU), for every quad up to the vertex capacity: a quad's six indices
    // never change, so the buffer is written only as the capacity grows and any count takes a prefix of it.
    private void AdjustIndexs(int quads)
    {
        int have = mIndices.size / 6;
        int want = Math.Max(quads, (mVerts.buffer?.Length ?? 0) / 4);
        if (want * 6 > (mIndices.buffer?.Length ?? 0)) mIndices.PreAllocate(want * 6);
        mIndices.size = have * 6;
        for (int o = have * 4; o < want * 4; o += 4)
        {
            mIndices.Add(o);
            mIndices.Add(o + 1);
            mIndices.Add(o + 2);
            mIndices.Add(o + 2);
            mIndices.Add(o + 3);
            mIndices.Add(o);
        }
    }
}
