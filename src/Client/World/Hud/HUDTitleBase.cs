using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// Quads glued to one world anchor, placed in screen pixels relative to it (x right, y up). Main thread only.
/// </summary>
public class HUDTitleBase
{
    /// <summary>World position of the anchor.</summary>
    public Vector3 TransPosition;
    /// <summary>The anchor's screen point at registration; nothing reads it afterwards.</summary>
    public Vector2 ScreenPos;
    /// <summary>Scale given to the quads.</summary>
    public float Scale = 1;
    /// <summary>Height of the anchor above the transform in world units.</summary>
    public float OffsetY;
    /// <summary>Every quad, in push order.</summary>
    public readonly BufferList<HUDVertex> HUDVertexList = new();

    public virtual HUDVertex? PushSprite(string spriteName, int nWidth, int nHeight, float fx, float fy)
    {
        var v = HUDVertex.QueryVertex();
        SetSprite(v, spriteName, nWidth, nHeight, fx, fy);
        HUDVertexList.Add(v);
        return v;
    }

    /// <summary>The same on a quad the title holds already (not appended again); none gives none.</summary>
    public HUDVertex? RepushSprite(HUDVertex? node, string spriteName, int nWidth, int nHeight, float fx, float fy)
    {
        if (node is null) return null;
        SetSprite(node, spriteName, nWidth, nHeight, fx, fy);
        // its mesh holds the old corners
        node.HudMesh?.VertexDirty();
        return node;
    }

    private void SetSprite(HUDVertex v, string spriteName, int nWidth, int nHeight, float fx, float fy)
    {
        v.SpriteName = spriteName ?? "";
        v.WorldPos = TransPosition;
        v.Offset = new Vector2(fx, fy);
        v.Move = Vector2.Zero;
        v.InitSprite(nWidth, nHeight);
        v.Scale = Scale;
    }

    public virtual HUDVertex? PushChar(HUDTitleType tilteType, CharacterInfo glyph, char ch, float fx, float fy, Color32 charColor)
    {
        var v = HUDVertex.QueryVertex();
        SetHUDVertexInfo(v, tilteType, glyph, ch, fx, fy, charColor);
        HUDVertexList.Add(v);
        return v;
    }

    public virtual HUDVertex? PushShadow(HUDTitleType tilteType, CharacterInfo glyph, char ch, float fx, float fy, Color32 vertexColor, float fMoveX, float fMoveY)
    {
        var v = HUDVertex.QueryVertex();
        SetHUDVertexInfo(v, tilteType, glyph, ch, fx, fy, vertexColor);
        v.Move = new Vector2(fMoveX, fMoveY);
        HUDVertexList.Add(v);
        return v;
    }

    protected void SetHUDVertexInfo(HUDVertex v, HUDTitleType tilteType, in CharacterInfo glyph, char ch, float fx, float fy, Color32 color)
    {
        v.SpriteName = "";
        v.ch = ch;
        v.WorldPos = TransPosition;
        v.Offset = new Vector2(fx, fy);
        v.Move = Vector2.Zero;
        v.vertexColor = color;
        v.InitChar(glyph);
        v.TitleType = tilteType;
        v.Scale = Scale;
    }

    public static void OffsetXY(BufferList<HUDVertex> vertexList, float fOffsetX, float fOffsetY)
    {
        var d = new Vector2(fOffsetX, fOffsetY);
        for (int i = 0; i < vertexList.size; i++) vertexList[i].Offset += d;
    }

    /// <summary>
    /// Lays a sliced bar into nine quads, by rows from the bottom: the fill width is the value (clamped to 0..1) of
    /// <paramref name="nWidth"/>. Head-up sprites have no borders, so the middle quad covers the fill with the whole
    /// sprite and the bar shrinks from its right end.
    /// </summary>
    public void SlicedFill(string spriteName, int nWidth, int nHeight, float vaule, BufferList<HUDVertex> vertexList)
    {
        var info = HUDSpriteManager.Existing?.GetSpriteInfo(spriteName);
        if (info is null || vertexList.size < 9) return;
        // NaN (0 / 0 from a caller) shows an empty bar.
        float v = float.IsNaN(vaule) ? 0 : Math.Clamp(vaule, 0f, 1f);
        int F = (int)(v * nWidth + 0.5f);
        Rect outer = info.outer, inner = info.inner;
        int W = (int)(outer.Width + 0.5f), H = (int)(outer.Height + 0.5f);
        int L = (int)(inner.XMin - outer.XMin + 0.5f), R = (int)(outer.XMax - inner.XMax + 0.5f);
        int B = (int)(inner.YMin - outer.YMin + 0.5f), T = (int)(outer.YMax - inner.YMax + 0.5f);
        var O = info.ConvertToTexcoords();
        var I = O;
        if (W >= 1 && L + R > F) { L = L * F / W; R = F - L; }
        if (H >= 1 && B + T > nHeight) { B = B * nHeight / H; T = nHeight - B; }
        int C = F - L - R, M = nHeight - B - T;
        Cell(vertexList[0], 0, L, 0, B, O.XMin, O.YMin, I.XMin, I.YMin);
        Cell(vertexList[1], L, C, 0, B, I.XMin, O.YMin, I.XMax, I.YMin);
        Cell(vertexList[2], L + C, R, 0, B, I.XMax, O.YMin, O.XMax, I.YMin);
        Cell(vertexList[3], 0, L, B, M, O.XMin, I.YMin, I.XMin, I.YMax);
        Cell(vertexList[4], L, C, B, M, I.XMin, I.YMin, I.XMax, I.YMax);
        Cell(vertexList[5], L + C, R, B, M, I.XMax, I.YMin, O.XMax, I.YMax);
        Cell(vertexList[6], 0, L, B + M, T, O.XMin, I.YMax, I.XMin, O.YMax);
        Cell(vertexList[7], L, C, B + M, T, I.XMin, I.YMax, I.XMax, O.YMax);
        Cell(vertexList[8], L + C, R, B + M, T, I.XMax, I.YMax, O.XMax, O.YMax);
    }

    private void Cell(HUDVertex q, int x, int w, int y, int h, float u0, float v0, float u1, float v1)
    {
        q.SlicedFill(w, h, x, y, u0, v0, u1, v1);
        q.Scale = Scale;
    }

    /// <summary>Every quad leaves its mesh and returns to the pool.</summary>
    public void ClearVertexList()
    {
        for (int i = HUDVertexList.size - 1; i >= 0; i--)
        {
            var v = HUDVertexList[i];
            v.HudMesh?.EraseHUDVertex(v);
            v.HudMesh = null;
            HUDVertex.ReleaseVertex(v);
        }
        HUDVertexList.ClearAnSetNull();
    }

    /// <summary>The quads of <paramref name="vertexList"/> leave the title and their meshes and return to the pool.</summary>
    public void DestroyVertex(BufferList<HUDVertex> vertexList)
    {
        for (int i = 0; i < vertexList.size; i++)
        {
            var v = vertexList[i];
            HUDVertexList.Remove(v);
            v.HudMesh?.EraseHUDVertex(v);
            v.HudMesh = null;
            HUDVertex.ReleaseVertex(v);
        }
    }

    /// <summary>The batch is about to rebuild its meshes: the quads forget theirs.</summary>
    public void PrepareRebuildMesh()
    {
        for (int i = 0; i < HUDVertexList.size; i++) HUDVertexList[i].HudMesh = null;
    }

    public void SetScale(float fScale)
    {
        for (int i = 0; i < HUDVertexList.size; i++) HUDVertexList[i].Scale = fScale;
    }

    /// <summary>Every quad takes the anchor and the title's scale.</summary>
    public void OnChangeScreenPos()
    {
        for (int i = 0; i < HUDVertexList.size; i++)
        {
            var v = HUDVertexList[i];
            v.Scale = Scale;
            v.WorldPos = TransPosition;
            v.HudMesh?.VertexDirty();
        }
    }
}
