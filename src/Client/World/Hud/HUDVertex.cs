using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;
using Engine.Rendering;

namespace Client.World;

/// <summary>
/// One pooled head-up quad: corners in screen pixels relative to its origin (x right, y up), texture coordinates,
/// colour, and the world anchor it stays glued to. Main thread only.
/// </summary>
public sealed class HUDVertex
{
    public static readonly Dictionary<int, HUDVertex> VertexDict = new();
    public static readonly Queue<HUDVertex> RecoveryVertexQueue = new();
    public static int VertexID;

    public int ID { get; }
    /// <summary>The title type of a glyph quad; <see cref="HUDTitleType.Level"/> draws 0.8 times smaller.</summary>
    public HUDTitleType TitleType = HUDTitleType.Max;
    public Vector2 vecRU, vecRD, vecLD, vecLU;
    public Vector2 uvRD, uvRU, uvLU, uvLD;
    public Color32 vertexColor;
    public Vector3 WorldPos;
    /// <summary>Pixel offset of the origin from the anchor, scaled with the quad.</summary>
    public Vector2 Offset;
    /// <summary>Pixel displacement added after scaling.</summary>
    public Vector2 Move;
    public float Scale = 1;
    public string SpriteName = "";
    public char ch;
    public short width, height;
    public HUDMesh? HudMesh;
    /// <summary>Slot hint in <see cref="HudMesh"/>'s list.</summary>
    public int HudVertexIndex;

    private HUDVertex() => ID = ++VertexID;

    private const int GrowBy = 64;

    public static HUDVertex QueryVertex()
    {
        if (RecoveryVertexQueue.Count == 0)
        {
            // More quads in use than ever: the pool doubles (at least a batch), so a new high of quads (numbers
            // flying at once) comes ever more rarely instead of every few dozen quads. The table and the queue can
            // come to hold every quad made: room for them all is made here, so releasing and taking quads later
            // never grows either.
            for (int i = 0, add = Math.Max(GrowBy, VertexID); i < add; i++) RecoveryVertexQueue.Enqueue(new HUDVertex());
            if (VertexDict.Capacity < VertexID) VertexDict.EnsureCapacity(VertexID * 2);
            if (RecoveryVertexQueue.Capacity < VertexID) RecoveryVertexQueue.EnsureCapacity(VertexID * 2);
        }
        var v = RecoveryVertexQueue.Dequeue();
        VertexDict[v.ID] = v;
        return v;
    }

    /// <summary>Back to the pool; the caller has taken it out of its mesh first.</summary>
    public static void ReleaseVertex(HUDVertex? hudVertex)
    {
        if (hudVertex is null) return;
        hudVertex.Reset();
        VertexDict.Remove(hudVertex.ID);
        RecoveryVertexQueue.Enqueue(hudVertex);
    }

    /// <summary>Clears the geometry; keeps the character, colour, mesh and slot.</summary>
    public void Reset()
    {
        TitleType = HUDTitleType.Max;
        vecRU = vecRD = vecLD = vecLU = Vector2.Zero;
        uvRD = uvRU = uvLU = uvLD = Vector2.Zero;
        WorldPos = Vector3.Zero;
        Offset = Move = Vector2.Zero;
        Scale = 1;
        SpriteName = "";
        width = height = 0;
    }

    /// <summary>The advance a glyph takes in a line.</summary>
    public static int GetCharWidth(in CharacterInfo glyph)
    {
        if (glyph.MaxX > glyph.GlyphWidth) return glyph.MinX < 0 ? glyph.MaxX - glyph.MinX : glyph.MaxX + glyph.MinX;
        return glyph.GlyphWidth;
    }

    public void InitChar(in CharacterInfo glyph)
    {
        width = (short)GetCharWidth(glyph);
        height = (short)glyph.GlyphHeight;
        Scale = 1;
        RebuildCharUV(glyph);
    }

    /// <summary>New corners and texture coordinates from a glyph record; size and scale unchanged.</summary>
    public void RebuildCharUV(in CharacterInfo glyph)
    {
        vecRU = new Vector2(glyph.MaxX, glyph.MaxY);
        vecRD = new Vector2(glyph.MaxX, glyph.MinY);
        vecLD = new Vector2(glyph.MinX, glyph.MinY);
        vecLU = new Vector2(glyph.MinX, glyph.MaxY);
        var bl = glyph.UvBottomLeft;
        var tr = glyph.UvTopRight;
        uvRU = tr;
        uvRD = new Vector2(tr.X, bl.Y);
        uvLD = bl;
        uvLU = new Vector2(bl.X, tr.Y);
    }

    /// <summary>A sprite quad of <see cref="SpriteName"/>; a size of 0 takes the sprite's own. A missing sprite logs and changes nothing.</summary>
    public void InitSprite(int nWidth, int nHeight)
    {
        ch = '\0';
        var info = HUDSpriteManager.Existing?.GetSpriteInfo(SpriteName);
        if (info is null)
        {
            Loger.Error("图片未打入atlas " + SpriteName);
            return;
        }
        var rect = info.outer;
        width = (short)(nWidth > 0 ? nWidth : (int)(rect.Width + 0.5f));
        height = (short)(nHeight > 0 ? nHeight : (int)(rect.Height + 0.5f));
        Scale = 1;
        vecRU = new Vector2(width, height);
        vecRD = new Vector2(width, 0);
        vecLD = Vector2.Zero;
        vecLU = new Vector2(0, height);
        var uv = info.ConvertToTexcoords();
        uvRU = new Vector2(uv.XMax, uv.YMax);
        uvRD = new Vector2(uv.XMax, uv.YMin);
        uvLD = new Vector2(uv.XMin, uv.YMin);
        uvLU = new Vector2(uv.XMin, uv.YMax);
        vertexColor = new Color32(255, 255, 255, 255);
    }

    /// <summary>One cell of a sliced sprite; the edge at <paramref name="fOffsetY"/> takes <paramref name="uvT"/> (callers pass the lower v there).</summary>
    public void SlicedFill(int nWidth, int nHeight, float fOffsetX, float fOffsetY, float uvL, float uvT, float uvR, float uvB)
    {
        ch = '\0';
        Scale = 1;
        vecRU = new Vector2(nWidth + fOffsetX, fOffsetY);
        vecRD = new Vector2(nWidth + fOffsetX, nHeight + fOffsetY);
        vecLD = new Vector2(fOffsetX, nHeight + fOffsetY);
        vecLU = new Vector2(fOffsetX, fOffsetY);
        uvRU = new Vector2(uvR, uvT);
        uvRD = new Vector2(uvR, uvB);
        uvLD = new Vector2(uvL, uvB);
        uvLU = new Vector2(uvL, uvT);
        vertexColor = new Color32(255, 255, 255, 255);
        HudMesh?.VertexDirty();
    }
}
