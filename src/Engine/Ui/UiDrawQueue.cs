/*
 * Turns the canvas hierarchy into the vertices, indices and commands inherited from the draw list.
 * Build compares a change stamp and a hash of the settings with those of the last build, and calls
 * Rebuild only when something differs. Rebuild works in two stages: Walk first collects segments
 * and items without touching geometry, then both are sorted and EmitGraphic appends the meshes in
 * final order. The stages share the segment and item lists, linked by each segment's index, so
 * ranks must be assigned before items are sorted. Outside sources take part as segments of their
 * own and write straight into the queue.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Everything the UI draws in a frame, as screen-space triangles in draw order with the commands that split them.
/// Built in the UI pass (headless too) and only read by the renderer. Order: segments, each a root canvas, a nested
/// canvas that overrides sorting, or an outside renderer, sorted by (overlay last, camera depth, sorting-layer order,
/// sorting order, hierarchy order); within a segment, graphics in hierarchy order. Lists are reused: a steady frame
/// allocates nothing. A frame in which nothing the queue reads has changed keeps the last build (and its
/// <see cref="Version"/>), so a static screen costs a few comparisons.
/// </summary>
public sealed class UiDrawQueue : ScreenDrawList
{
    /// <summary>
    /// One sortable layer of the frame. Being a struct, it is copied between the list and the two
    /// arrays, so a change to one copy does not reach the others.
    /// </summary>
    private struct Segment
    {
        /// <summary>
        /// 1 when the segment has no camera, otherwise 0; compared first, so segments without a
        /// camera are drawn over those with one.
        /// </summary>
        public int Overlay;
        public float CameraDepth;
        public int LayerOrder;
        public int SortingOrder;
        /// <summary>
        /// The segment's index in _segments, which makes it both the last tie-breaker and the key
        /// into _rankBySegment.
        /// </summary>
        public int Seq;
        public Canvas? Canvas;
        public IScreenDrawSource? Source;
        public Camera? Camera;
        /// <summary>
        /// Position after sorting; filled in only on the copies held by _rankBySegment.
        /// </summary>
        public int Rank;
    }

    /// <summary>
    /// One queued draw of a graphic. An active mask graphic is queued twice, once to write the
    /// stencil and once to take it back.
    /// </summary>
    private struct Item
    {
        public Graphic Graphic;
        /// <summary>
        /// Index into _segments, not a draw rank; the rank is looked up through _rankBySegment.
        /// </summary>
        public int Segment;
        public int Seq;
        public bool HasClip;
        public Rect Clip;
        public StencilOp Stencil;
        public int StencilRef;
        public bool ColorWrite;
        public float Alpha;
    }

    private readonly List<Segment> _segments = new();
    /// <summary>
    /// Scratch array that only grows; entries past the current segment count are left over from
    /// earlier builds and must not be read.
    /// </summary>
    private Segment[] _segmentOrder = Array.Empty<Segment>();
    private readonly List<Item> _items = new();
    private Item[] _itemSort = Array.Empty<Item>();
    private int _itemSeq;
    /// <summary>
    /// Span sorting is not stable, so the final comparison of Seq is what keeps equal segments in
    /// the order they were added.
    /// </summary>
    private static readonly Comparison<Segment> _bySegmentOrder = static (a, b) =>
    {
        int c = a.Overlay.CompareTo(b.Overlay);
        if (c == 0) c = a.CameraDepth.CompareTo(b.CameraDepth);
        if (c == 0) c = a.LayerOrder.CompareTo(b.LayerOrder);
        if (c == 0) c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c == 0) c = a.Seq.CompareTo(b.Seq);
        return c;
    };
    /// <summary>
    /// Created once per queue because it reads instance state. It looks up _rankBySegment at each
    /// call, so it still works after that array has been replaced by a larger one.
    /// </summary>
    private readonly Comparison<Item> _itemOrder;
    private Segment[] _rankBySegment = Array.Empty<Segment>();

    public UiDrawQueue()
    {
        _itemOrder = (a, b) =>
        {
            int c = _rankBySegment[a.Segment].Rank.CompareTo(_rankBySegment[b.Segment].Rank);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        };
    }

    /// <summary>Bumped by every build; a frame that reuses the last build leaves it.</summary>
    public int Version { get; private set; }
    /// <summary>Frames that drew the last build again, since the queue was made.</summary>
    public int ReusedBuilds { get; private set; }

    private int _builtStamp = -1;
    private long _builtKey;
    private bool _forceBuild = true;

    /// <summary>Makes the next frame build the queue afresh.</summary>
    public void Invalidate() => _forceBuild = true;
    /// <summary>Texture changes between consecutive commands of the last build.</summary>
    public int TextureBinds { get; private set; }
    /// <summary>Graphics drawn by the last build.</summary>
    public int GraphicsDrawn { get; private set; }
    /// <summary>Graphics skipped by rect-mask culling in the last build.</summary>
    public int GraphicsCulled { get; private set; }

    internal void Build(IReadOnlyList<Canvas> canvases, IReadOnlyList<Graphic> graphics, IReadOnlyList<IScreenDrawSource> sources)
        => Build(canvases, graphics, sources, Array.Empty<Camera>());

    /// <summary>
    /// Skips the rebuild only if no build was forced, there are no outside sources, and both stamp
    /// and key match. A skipped frame leaves the draw lists, counters and each graphic's Depth and
    /// Culled as the last build set them.
    /// </summary>
    internal void Build(IReadOnlyList<Canvas> canvases, IReadOnlyList<Graphic> graphics, IReadOnlyList<IScreenDrawSource> sources, IReadOnlyList<Camera> cameras)
    {
        // Outside renderers (particles) change every frame; canvas and camera settings are plain fields, so they
        // are compared here rather than tracked.
        long key = SettingsKey(canvases, cameras);
        if (!_forceBuild && sources.Count == 0 && SceneChanges.Stamp == _builtStamp && key == _builtKey)
        {
            ReusedBuilds++;
            return;
        }
        // Cleared before the rebuild, so an Invalidate call made while it runs still forces the
        // next frame to build.
        _forceBuild = false;
        _builtKey = key;
        Rebuild(canvases, graphics, sources);
        // Taken after the build: what the build itself touched is part of what it drew.
        _builtStamp = SceneChanges.Stamp;
    }

    /// <summary>
    /// The hash depends on order, so reordering the canvases changes the key as well. A canvas or
    /// camera setting that affects drawing but does not move the change stamp has to be added here,
    /// or editing it would keep the old picture.
    /// </summary>
    private static long SettingsKey(IReadOnlyList<Canvas> canvases, IReadOnlyList<Camera> cameras)
    {
        var h = new HashCode();
        h.Add(Screen.Width); h.Add(Screen.Height); h.Add(UiScreen.SafeArea);
        h.Add(canvases.Count); h.Add(cameras.Count);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            h.Add((int)c.RenderMode); h.Add(c.WorldCamera); h.Add(c.PlaneDistance); h.Add(c.OverrideSorting);
            h.Add(c.SortingLayerID); h.Add(c.SortingOrder); h.Add(c.ScaleFactor); h.Add(c.IsActiveAndEnabled);
        }
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            h.Add(c.Orthographic); h.Add(c.FieldOfView); h.Add(c.OrthographicSize); h.Add(c.NearClipPlane);
            h.Add(c.FarClipPlane); h.Add(c.Depth); h.Add(c.ViewportRect);
        }
        h.Add(Camera.Main);
        return h.ToHashCode();
    }

    private void Rebuild(IReadOnlyList<Canvas> canvases, IReadOnlyList<Graphic> graphics, IReadOnlyList<IScreenDrawSource> sources)
    {
        Vertices.Clear(); Indices.Clear(); Commands.Clear();
        _segments.Clear(); _items.Clear();
        _itemSeq = 0;
        GraphicsDrawn = 0; GraphicsCulled = 0; TextureBinds = 0;
        // The graphics list serves only for this reset; what is drawn is found by walking the
        // canvases. A graphic that is not reached or emits nothing therefore ends with Depth -1.
        for (int i = 0; i < graphics.Count; i++) { graphics[i].Depth = -1; graphics[i].Culled = false; }

        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Nested canvases are skipped here because Walk meets them below their root; starting
            // from them too would draw their graphics twice.
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            // Overlay canvases are in screen pixels; the other modes are seen through their camera (world: else the main one).
            var cam = c.RenderMode == RenderMode.ScreenSpaceOverlay ? null
                : c.WorldCamera is { IsDestroyed: false } wc ? wc
                : c.RenderMode == RenderMode.WorldSpace ? Camera.Main : null;
            int seg = AddSegment(c, null, cam);
            Walk(c.Transform, seg, cam, false, default, 0, 1f, true);
        }
        // Sources are added after all canvases, so on a complete tie the higher Seq puts the
        // source on top.
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsVisible) continue;
            _segments.Add(new Segment
            {
                Overlay = s.Camera is null ? 1 : 0,
                CameraDepth = s.Camera?.Depth ?? 0,
                LayerOrder = SortingLayer.GetLayerValueFromID(s.SortingLayerID),
                SortingOrder = s.SortingOrder,
                Seq = _segments.Count,
                Source = s,
                Camera = s.Camera,
            });
        }

        // Rank the segments, then order the items by (segment rank, hierarchy sequence).
        int n = _segments.Count;
        // Both arrays grow together, at least doubling: with length 4 and 5 segments they become 8
        // long.
        if (_segmentOrder.Length < n) { _segmentOrder = new Segment[Math.Max(n, _segmentOrder.Length * 2)]; _rankBySegment = new Segment[_segmentOrder.Length]; }
        for (int i = 0; i < n; i++) _segmentOrder[i] = _segments[i];
        _segmentOrder.AsSpan(0, n).Sort(_bySegmentOrder); // span sorts take the delegate as is: no allocation
        for (int r = 0; r < n; r++)
        {
            var s = _segmentOrder[r];
            s.Rank = r;
            // Stored by original index: if the segment added third sorts first,
            // _rankBySegment[2].Rank is 0.
            _rankBySegment[s.Seq] = s;
            if (s.Canvas is not null && s.Canvas.IsRootCanvas) s.Canvas.RenderOrder = r;
        }
        int m = _items.Count;
        if (_itemSort.Length < m) _itemSort = new Item[Math.Max(m, _itemSort.Length * 2)];
        for (int i = 0; i < m; i++) _itemSort[i] = _items[i];
        _itemSort.AsSpan(0, m).Sort(_itemOrder);

        // The item cursor runs once across all segments, which works because items are already
        // sorted by rank. Depth also continues from one canvas to the next and advances only for
        // graphics that were really emitted.
        int depth = 0, it = 0;
        for (int r = 0; r < n; r++)
        {
            var s = _segmentOrder[r];
            if (s.Source is not null) { s.Source.Emit(this); continue; }
            for (; it < m && _rankBySegment[_itemSort[it].Segment].Rank == r; it++)
            {
                ref var item = ref _itemSort[it];
                if (EmitGraphic(ref item, _rankBySegment[item.Segment].Camera)) item.Graphic.Depth = depth++;
            }
        }
        // Counts the first command as a bind too: textures A, A, B, A give two changes plus one,
        // so 3.
        for (int i = 1; i < Commands.Count; i++)
            if (Commands[i].Texture != Commands[i - 1].Texture) TextureBinds++;
        if (Commands.Count > 0) TextureBinds++;
        Version++;
    }

    private int AddSegment(Canvas c, IScreenDrawSource? src, Camera? cam)
    {
        _segments.Add(new Segment
        {
            Overlay = cam is null ? 1 : 0,
            CameraDepth = cam?.Depth ?? 0,
            LayerOrder = SortingLayer.GetLayerValueFromID(c.SortingLayerID),
            SortingOrder = c.SortingOrder,
            Seq = _segments.Count,
            Canvas = c,
            Source = src,
            Camera = cam,
        });
        return _segments.Count - 1;
    }

    /// <summary>
    /// Visits an object before its children, which gives items their hierarchy order. Clip, stencil
    /// and alpha are passed by value, so what one branch sets never leaks into its siblings. An
    /// inactive object ends the walk for its whole subtree.
    /// </summary>
    private void Walk(Transform t, int seg, Camera? cam, bool hasClip, Rect clip, int stencil, float alpha, bool isSegmentRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        // Kept for the second visit from a nested canvas: with 0.8 from above and a group of 0.5
        // on the same object, the result stays 0.4 instead of 0.2.
        float entryAlpha = alpha;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        for (int i = 0; i < so.ComponentCount; i++)
        {
            var c = so.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                // No item has been queued for this object yet, so returning after the inner walk
                // leaves it and its children to the new segment alone. Passing true for
                // isSegmentRoot stops that walk from matching the same canvas again and recursing
                // without end.
                case Canvas cv when !isSegmentRoot && cv.OverrideSorting:
                    // A nested canvas with its own sorting becomes its own segment, keeping the clip it sits in.
                    int ns = AddSegment(cv, null, cam);
                    // The new segment walks this object again: a group seen before the canvas must not count twice.
                    Walk(t, ns, cam, hasClip, clip, stencil, entryAlpha, true);
                    return;
                case CanvasGroup g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Graphic gr when graphic is null:
                    graphic = gr;
                    break;
                case Mask mk:
                    mask = mk;
                    break;
                case RectMask2D rm:
                    rectMask = rm;
                    break;
            }
        }

        // A mask needs a graphic to supply its shape. Stencil references stop at 7: a mask nested
        // deeper writes nothing, and its children keep testing against 7.
        bool maskActive = mask is not null && graphic is not null && stencil < 7;
        if (graphic is not null)
        {
            // A graphic that opts out of masking ignores both the rect clip and the stencil test;
            // one that is not a MaskableGraphic always takes part.
            bool maskable = graphic is not MaskableGraphic mg || mg.Maskable;
            var item = new Item
            {
                Graphic = graphic, Segment = seg, Seq = _itemSeq++, HasClip = hasClip && maskable, Clip = clip,
                Stencil = maskable && stencil > 0 ? StencilOp.Test : StencilOp.None, StencilRef = maskable ? stencil : 0,
                ColorWrite = true, Alpha = alpha,
            };
            // Under no other mask the graphic writes 1 and its children test for 1; a mask among
            // those children writes 2.
            if (maskActive)
            {
                item.Stencil = StencilOp.Write;
                item.StencilRef = stencil + 1;
                item.ColorWrite = mask!.ShowMaskGraphic;
            }
            _items.Add(item);
        }
        int childStencil = maskActive ? stencil + 1 : stencil;
        // Applied after the object's own item is queued, so a rect mask clips its descendants but
        // not the graphic beside it.
        if (rectMask is not null && t is RectTransform rt)
        {
            var r = ScreenRectOf(rt, rectMask.LocalClipRect, cam);
            clip = hasClip ? Intersect(clip, r) : r;
            hasClip = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), seg, cam, hasClip, clip, childStencil, alpha, false);
        if (maskActive)
        {
            // Queued after the children, so its higher Seq removes the mask's stencil value once
            // the children in this segment have been drawn.
            _items.Add(new Item
            {
                Graphic = graphic!, Segment = seg, Seq = _itemSeq++, Stencil = StencilOp.Unwrite, StencilRef = stencil + 1,
                ColorWrite = false, Alpha = alpha, HasClip = false,
            });
        }
    }

    /// <summary>
    /// Rects that do not overlap collapse to zero size instead of turning negative: x ranges 0 to
    /// 10 and 20 to 30 give 20 to 20, which EmitGraphic culls.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.XMin, b.XMin), y0 = Math.Max(a.YMin, b.YMin);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }

    /// <summary>
    /// Takes the bounds of all four transformed corners, since rotation can make any of them the
    /// extreme. A rotated mask thus clips to its upright bounding box: a 100 by 100 square turned
    /// 45 degrees gives about 141 by 141.
    /// </summary>
    private static Rect ScreenRectOf(RectTransform rt, Rect local, Camera? cam)
    {
        var m = rt.LocalToWorldMatrix;
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMin, 0), m), cam);
        p[1] = ToScreen(Vector3.Transform(new Vector3(local.XMin, local.YMax, 0), m), cam);
        p[2] = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMax, 0), m), cam);
        p[3] = ToScreen(Vector3.Transform(new Vector3(local.XMax, local.YMin, 0), m), cam);
        var min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
        var max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 ToScreen(Vector3 world, Camera? cam)
    {
        // Without a camera, world units are already pixels, so only the depth is dropped.
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Returns true only when the graphic counts as drawn and should receive a Depth. The pass that
    /// takes a mask back returns false, so the mask graphic keeps the Depth from its first pass.
    /// </summary>
    private bool EmitGraphic(ref Item item, Camera? cam)
    {
        var g = item.Graphic;
        if (g.IsDestroyed) return false;
        var mesh = g.Mesh;
        if (mesh.Indices.Count == 0) return false;
        var m = g.Transform.LocalToWorldMatrix;
        int baseVertex = Vertices.Count;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var verts = mesh.Vertices;
        float alpha = item.Alpha;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = ToScreen(Vector3.Transform(v.Position, m), cam);
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
            var col = v.Color;
            // The cast truncates: alpha 255 at 0.5 becomes 127. Group alpha of 1 or more leaves
            // the vertex colour unchanged.
            if (alpha < 1f) col.A = (byte)(col.A * alpha);
            Vertices.Add(new ScreenVertex { Position = p, Uv = v.Uv0, Color = col });
        }
        if (item.HasClip && item.Stencil != StencilOp.Unwrite)
        {
            var c = item.Clip;
            // The bounds are known only after the vertices were appended, so a culled graphic
            // takes them off again. Merely touching the clip edge does not cull; an empty clip
            // always does.
            if (maxX < c.XMin || minX > c.XMax || maxY < c.YMin || minY > c.YMax || c.Width <= 0 || c.Height <= 0)
            {
                Vertices.RemoveRange(baseVertex, Vertices.Count - baseVertex);
                g.Culled = true;
                GraphicsCulled++;
                return false;
            }
        }
        int first = Indices.Count;
        var idx = mesh.Indices;
        // Mesh indices count from the mesh's own first vertex, so they are shifted: with 40
        // vertices already queued, index 2 becomes 42.
        for (int i = 0; i < idx.Count; i++) Indices.Add(baseVertex + idx[i]);
        AppendCommand(g.MainTexture, g.AlphaTexture, g.MaterialForRendering, item.HasClip, item.Clip, item.Stencil, item.StencilRef, item.ColorWrite, first, idx.Count);
        if (item.Stencil != StencilOp.Unwrite) GraphicsDrawn++;
        return item.Stencil != StencilOp.Unwrite;
    }
}
