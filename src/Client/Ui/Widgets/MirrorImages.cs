using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;

namespace Client.Ui.Widgets;

/// <summary>
/// Mirrors the image on its object so that artwork holding half (or a quarter) of a symmetric picture fills the
/// whole rect: the drawn part is squeezed into the left (bottom, lower-left) half and copied mirrored about the
/// rect's centre. Tiled images flip every second tile instead; filled images are left as they are.
/// </summary>
public sealed class SymmetryImage : BaseMeshEffect
{
    public enum MirrorType { Horizontal = 0, Vertical = 1, Quarter = 2 }

    public MirrorType m_MirrorType = MirrorType.Horizontal;

    #pragma warning disable IDE1006 // the system's given name
    RectTransform? m_RectTransform;

    public MirrorType mirrorType
    #pragma warning restore IDE1006
    {
        get => m_MirrorType;
        set
        {
            if (m_MirrorType == value) return;
            m_MirrorType = value;
            Graphic?.SetVerticesDirty();
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)Transform;
    #pragma warning restore IDE1006

    bool Horizontal => m_MirrorType is MirrorType.Horizontal or MirrorType.Quarter;
    bool Vertical => m_MirrorType is MirrorType.Vertical or MirrorType.Quarter;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || Graphic is not { } g) return;
        var list = ListPool<UiVertex>.Get();
        vh.GetUIVertexStream(list);
        int n = list.Count;
        if (g is Image img)
        {
            switch (img.Type)
            {
                case ImageType.Tiled: DrawTiled(list, n); break;
                case ImageType.Sliced: DrawSliced(list, n); break;
                case ImageType.Simple: DrawSimple(list, n); break;
            }
        }
        else DrawSimple(list, n);
        vh.Clear();
        vh.AddUIVertexTriangleStream(list);
        ListPool<UiVertex>.Recycle(list);
    }

    /// <summary>Sizes the rect to twice the sprite's size along the mirrored axes.</summary>
    public void SetNativeSize()
    {
        if (Graphic is not Image { ActiveSprite: { } sprite } img) return;
        float ppu = img.PixelsPerUnit;
        float w = sprite.Rect.Width / ppu, h = sprite.Rect.Height / ppu;
        var rt = rectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = m_MirrorType switch
        {
            MirrorType.Horizontal => new Vector2(2 * w, h),
            MirrorType.Vertical => new Vector2(w, 2 * h),
            _ => new Vector2(2 * w, 2 * h),
        };
        img.SetVerticesDirty();
    }

    void DrawSimple(List<UiVertex> list, int count)
    {
        var r = Graphic!.GetPixelAdjustedRect();
        SimpleScale(r, list, count);
        Mirror(r, list, count);
    }

    void DrawSliced(List<UiVertex> list, int count)
    {
        var img = (Image)Graphic!;
        if (!img.HasBorder)
        {
            DrawSimple(list, count);
            return;
        }
        var r = img.GetPixelAdjustedRect();
        SlicedScale(r, list, count);
        count = SliceExcludeVerts(list, count);
        Mirror(r, list, count);
    }

    void DrawTiled(List<UiVertex> list, int count)
    {
        var img = (Image)Graphic!;
        var sprite = img.ActiveSprite;
        if (sprite == null || count < 3) return;
        var r = img.GetPixelAdjustedRect();
        float ppu = img.PixelsPerUnit;
        float tileW = sprite.Rect.Width / ppu, tileH = sprite.Rect.Height / ppu;
        var inner = sprite.InnerUv;
        int whole = count - count % 3;
        for (int i = 0; i < whole; i += 3)
        {
            var a = list[i];
            var b = list[i + 1];
            var c = list[i + 2];
            var centre = GetCenter(a.Position, b.Position, c.Position);
            if (Horizontal && tileW > 0 && OddTile((centre.X - r.XMin) / tileW))
            {
                a.Uv0.X = inner.X + inner.Z - a.Uv0.X;
                b.Uv0.X = inner.X + inner.Z - b.Uv0.X;
                c.Uv0.X = inner.X + inner.Z - c.Uv0.X;
            }
            if (Vertical && tileH > 0 && OddTile((centre.Y - r.YMin) / tileH))
            {
                a.Uv0.Y = inner.Y + inner.W - a.Uv0.Y;
                b.Uv0.Y = inner.Y + inner.W - b.Uv0.Y;
                c.Uv0.Y = inner.Y + inner.W - c.Uv0.Y;
            }
            list[i] = a;
            list[i + 1] = b;
            list[i + 2] = c;
        }
    }

    // The remainder keeps the sign of k, so tiles left of the rect (k = -1, -3...) are never flipped.
    static bool OddTile(float column) => (int)MathF.Floor(column) % 2 == 1;

    void SimpleScale(Rect r, List<UiVertex> list, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var v = list[i];
            if (Horizontal) v.Position.X = (v.Position.X + r.X) * 0.5f;
            if (Vertical) v.Position.Y = (v.Position.Y + r.Y) * 0.5f;
            list[i] = v;
        }
    }

    void SlicedScale(Rect r, List<UiVertex> list, int count)
    {
        var border = GetAdjustedBorders(r);
        var centre = r.Center;
        for (int i = 0; i < count; i++)
        {
            var v = list[i];
            if (Horizontal)
            {
                if (border.X > r.Width * 0.5f && v.Position.X >= centre.X) v.Position.X = centre.X;
                else if (v.Position.X >= border.X) v.Position.X = (v.Position.X + r.X) * 0.5f;
            }
            if (Vertical)
            {
                if (border.Y > r.Height * 0.5f && v.Position.Y >= centre.Y) v.Position.Y = centre.Y;
                else if (v.Position.Y >= border.Y) v.Position.Y = (v.Position.Y + r.Y) * 0.5f;
            }
            list[i] = v;
        }
    }

    void Mirror(Rect r, List<UiVertex> list, int count)
    {
        switch (m_MirrorType)
        {
            case MirrorType.Horizontal:
                ExtendCapacity(list, count);
                MirrorVerts(r, list, count, true);
                break;
            case MirrorType.Vertical:
                ExtendCapacity(list, count);
                MirrorVerts(r, list, count, false);
                break;
            default:
                ExtendCapacity(list, count * 3);
                MirrorVerts(r, list, count, true);
                MirrorVerts(r, list, count * 2, false);
                break;
        }
    }

    /// <summary>Appends a mirrored copy of each of the first <paramref name="count"/> vertices, in order.</summary>
    static void MirrorVerts(Rect r, List<UiVertex> list, int count, bool isHorizontal)
    {
        var c = r.Center;
        for (int i = 0; i < count; i++)
        {
            var v = list[i];
            if (isHorizontal) v.Position.X = 2 * c.X - v.Position.X;
            else v.Position.Y = 2 * c.Y - v.Position.Y;
            list.Add(v);
        }
    }

    /// <summary>
    /// Drops the triangles that the squeeze collapsed (two corners within 1e-5 of each other): each is overwritten by
    /// the last triangle and its slot tested again. Returns the new vertex count.
    /// </summary>
    static int SliceExcludeVerts(List<UiVertex> list, int count)
    {
        count -= count % 3;
        int i = 0;
        while (i < count)
        {
            if (!Degenerate(list[i].Position, list[i + 1].Position, list[i + 2].Position))
            {
                i += 3;
                continue;
            }
            if (i + 3 < count)
            {
                list[i] = list[count - 3];
                list[i + 1] = list[count - 2];
                list[i + 2] = list[count - 1];
            }
            count -= 3;
        }
        list.RemoveRange(count, list.Count - count);
        return count;
    }

    static bool Degenerate(Vector3 a, Vector3 b, Vector3 c) =>
        Vector3.DistanceSquared(a, b) < 1e-10f || Vector3.DistanceSquared(b, c) < 1e-10f || Vector3.DistanceSquared(a, c) < 1e-10f;

    static void ExtendCapacity(List<UiVertex> list, int addCount)
    {
        int need = list.Count + addCount;
        if (list.Capacity < need) list.Capacity = need;
    }

    /// <summary>The displayed sprite's border in rect units (left, bottom, right, top), shrunk per axis where the two
    /// sides together exceed the rect.</summary>
    Vector4 GetAdjustedBorders(Rect r)
    {
        var img = (Image)Graphic!;
        var border = (img.ActiveSprite?.Border ?? Vector4.Zero) / img.PixelsPerUnit;
        float sx = border.X + border.Z, sy = border.Y + border.W;
        if (sx != 0 && sx > r.Width) { float k = r.Width / sx; border.X *= k; border.Z *= k; }
        if (sy != 0 && sy > r.Height) { float k = r.Height / sy; border.Y *= k; border.W *= k; }
        return border;
    }

    /// <summary>The centre of a triangle's bounding box.</summary>
    static Vector2 GetCenter(Vector3 p1, Vector3 p2, Vector3 p3) =>
        new((MathF.Max(p1.X, MathF.Max(p2.X, p3.X)) + MathF.Min(p1.X, MathF.Min(p2.X, p3.X))) * 0.5f,
            (MathF.Max(p1.Y, MathF.Max(p2.Y, p3.Y)) + MathF.Min(p1.Y, MathF.Min(p2.Y, p3.Y))) * 0.5f);

    /// <summary>One uv flipped inside [start, end] along u (or v).</summary>
    public static Vector2 GetOverturnUV(Vector2 uv, float start, float end, bool isHorizontal) =>
        isHorizontal ? new Vector2(start + end - uv.X, uv.Y) : new Vector2(uv.X, start + end - uv.Y);
}

/// <summary>
/// Mirrors a simple or sliced image by appending a reflected copy of its quads, with the seam's uv pulled in by
/// <see cref="UVoffset"/> screen pixels so the edge texels do not bleed. Other graphics draw unchanged.
/// </summary>
public sealed class UIMirrorSprite : BaseMeshEffect
{
    #pragma warning disable IDE1006 // the system's given name
    public enum eMirrorType { eHor = 0, eVer = 1, eHorRight = 2 }
    #pragma warning restore IDE1006

    public eMirrorType mMirrorType = eMirrorType.eHor;
    public float UVoffset = 5f;

    #pragma warning disable IDE1006 // the system's given name
    readonly List<UiVertex> mVerts = new();
    readonly List<int> mIndices = new();
    UiVertex mVertex;
    #pragma warning restore IDE1006

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        if (Graphic is not Image { Type: ImageType.Simple or ImageType.Sliced }) return;
        mVerts.Clear();
        for (int i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref mVertex, i);
            mVerts.Add(mVertex);
        }
        FixUV();
        Mirror();
        SetIndice();
        vh.Clear();
        vh.AddUIVertexStream(mVerts, mIndices);
    }

    void FixUV()
    {
        float du = Host.Screen.Width > 0 ? UVoffset / Host.Screen.Width : 0;
        float dv = Host.Screen.Height > 0 ? UVoffset / Host.Screen.Height : 0;
        for (int i = 0; i < mVerts.Count; i++)
        {
            int k = i % 4;
            var v = mVerts[i];
            switch (mMirrorType)
            {
                case eMirrorType.eHor when k is 2 or 3: v.Uv0.X -= du; break;
                case eMirrorType.eVer when k is 1 or 2: v.Uv0.Y -= dv; break;
                case eMirrorType.eHorRight when k is 0 or 1: v.Uv0.X += du; break;
            }
            mVerts[i] = v;
        }
    }

    void Mirror()
    {
        var r = Graphic!.GetPixelAdjustedRect();
        int n = mVerts.Count;
        for (int i = 0; i < n; i++)
        {
            var v = mVerts[i];
            switch (mMirrorType)
            {
                case eMirrorType.eHor: v.Position.X = 2 * r.XMax - v.Position.X; break;
                case eMirrorType.eVer: v.Position.Y = 2 * r.YMax - v.Position.Y; break;
                // As authored: the reflection about the left edge for rects centred on their pivot.
                default: v.Position.X = -2 * r.XMax - v.Position.X; break;
            }
            mVerts.Add(v);
        }
    }

    void SetIndice()
    {
        mIndices.Clear();
        for (int o = 0; o < mVerts.Count; o += 4)
        {
            mIndices.Add(o); mIndices.Add(o + 1); mIndices.Add(o + 2);
            mIndices.Add(o); mIndices.Add(o + 2); mIndices.Add(o + 3);
        }
    }
}
