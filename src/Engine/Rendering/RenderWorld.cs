using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>One mesh to draw in a camera's 3D pass: world matrix (row-vector), material, distance from the camera.</summary>
public struct WorldDraw
{
    public Mesh Mesh;
    public Matrix4x4 Matrix;
    public Material? Material;
    public MeshRenderer? Renderer;
    public float Distance;
    public int Queue;
    /// <summary>The mesh is separate quads that may batch with neighbouring draws of the same material.</summary>
    public bool Quads;
    /// <summary>Order of addition: keeps a renderer's own draws in order when distances tie.</summary>
    public int Sequence;
}

/// <summary>What one camera draws this frame, built after the late updates: its meshes (sorted) and its command buffers.</summary>
public sealed class CameraPass
{
    // The draws in the order the renderers gave them, and their sort keys in draw order (each key names its draw).
    internal WorldDraw[] Items = new WorldDraw[16];
    internal DrawKey[] Sorted = new DrawKey[16];
    internal DrawKey[] Keys = new DrawKey[16];
    internal int Count;
    private readonly SortedDraws _view;

    public CameraPass() => _view = new SortedDraws(this);

    public Camera Camera { get; internal set; } = null!;

    /// <summary>World to camera space (row-vector; the camera looks along +z, left-handed).</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Pixel rectangle of the viewport, lower-left origin.</summary>
    public Rect PixelRect { get; internal set; }

    /// <summary>The draws in drawing order.</summary>
    public IReadOnlyList<WorldDraw> Draws => _view;

    /// <summary>Number of draws this frame.</summary>
    public int DrawCount => Count;

    /// <summary>Draw <paramref name="index"/> in drawing order, without copying it.</summary>
    public ref readonly WorldDraw DrawAt(int index)
    {
        if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref Items[Sorted[index].Index];
    }

    /// <summary>Draws dropped this frame because their bounds lie outside the camera's view.</summary>
    public int Culled { get; internal set; }

    /// <summary>The buffers added at <see cref="CameraEvent.AfterImageEffects"/>, replayed after <see cref="Draws"/>.</summary>
    public IReadOnlyList<CommandBuffer> CommandBuffers => Camera.GetCommandBuffers(CameraEvent.AfterImageEffects);

    // Room for at least as many draws as there are renderers: draws coming into view later take no new arrays.
    internal void Reserve(int draws)
    {
        if (Items.Length >= draws) return;
        int n = (int)Math.Min(int.MaxValue / 2, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)draws));
        Array.Resize(ref Items, n);
        Array.Resize(ref Keys, n);
        Array.Resize(ref Sorted, n);
    }

    // A new draw's slot, written in place (a whole struct copied in would go through a write-barrier helper).
    internal ref WorldDraw Add(DrawKey key)
    {
        if (Count == Items.Length)
        {
            int n = Count * 2;
            Array.Resize(ref Items, n);
            Array.Resize(ref Keys, n);
            Array.Resize(ref Sorted, n);
        }
        Keys[Count] = key;
        return ref Items[Count++];
    }

    /// <summary>
    /// Puts the keys in order. Last frame's order is tried first: when every draw still sorts the same (the usual
    /// steady frame) nothing moves; when only a few moved, an insertion pass from that order fixes them.
    /// </summary>
    internal void Sort(int lastCount)
    {
        int n = Count;
        var keys = Keys;
        var sorted = Sorted;
        if (n == lastCount && n > 0)
        {
            int descents = 0;
            for (int j = 0; j < n; j++)
            {
                int i = sorted[j].Index;
                // Last frame's order names this frame's draws by position; take their new keys.
                sorted[j] = keys[i];
                if (j > 0 && sorted[j].CompareTo(sorted[j - 1]) < 0) descents++;
            }
            if (descents == 0) return;
            if (descents <= 8)
            {
                InsertionSort(sorted.AsSpan(0, n));
                return;
            }
        }
        keys.AsSpan(0, n).CopyTo(sorted);
        sorted.AsSpan(0, n).Sort();
    }

    private static void InsertionSort(Span<DrawKey> keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].CompareTo(k) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = k;
        }
    }

    private sealed class SortedDraws(CameraPass pass) : IReadOnlyList<WorldDraw>
    {
        public WorldDraw this[int index] => pass.DrawAt(index);

        public int Count => pass.Count;

        public IEnumerator<WorldDraw> GetEnumerator()
        {
            for (int i = 0; i < pass.Count; i++) yield return pass.DrawAt(i);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>
/// The order of one draw as two numbers compared in turn: the queue and, in the depth-writing queues, whether it is
/// quads and its material (so each atlas draws in one batch), then the distance (near first in the depth-writing
/// queues, far first in the rest) and its place among this frame's draws, which breaks ties and names the draw.
/// </summary>
internal readonly struct DrawKey : IComparable<DrawKey>
{
    private readonly long _group;
    private readonly long _place;

    public DrawKey(int queue, bool quads, int materialId, float distance, int index)
    {
        bool opaque = queue < 2500;
        uint group = opaque && quads ? 0x8000_0000u | (uint)(materialId & 0x7FFF_FFFF) : 0u;
        _group = ((long)queue << 32) | group;
        int near = SortableDistance(distance);
        _place = ((long)(opaque ? near : ~near) << 32) | (uint)index;
    }

    public int Index => (int)(uint)_place;

    // Float order as int order; NaN first, as float.CompareTo puts it.
    private static int SortableDistance(float d)
    {
        if (float.IsNaN(d)) return int.MinValue;
        int bits = BitConverter.SingleToInt32Bits(d);
        return bits >= 0 ? bits : bits ^ 0x7FFF_FFFF;
    }

    public int CompareTo(DrawKey other)
    {
        if (_group != other._group) return _group < other._group ? -1 : 1;
        return _place < other._place ? -1 : _place > other._place ? 1 : 0;
    }
}

/// <summary>
/// The camera's view volume in camera space, to drop what lies wholly outside it: a sphere around each draw's
/// bounds is tested against its six planes (looser than the box, so it never drops what shows). A camera whose
/// projection is degenerate culls nothing.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly bool _active;
    private readonly bool _orthographic;
    private readonly float _near, _far, _x, _y;
    // Perspective side planes through the eye: x = ±_x·z and y = ±_y·z; these make their distances true lengths.
    private readonly float _xNorm, _yNorm;
    // The view's largest stretch, so a world radius stays a bound in camera units when the camera is scaled.
    private readonly float _viewScale;

    public ViewVolume(Camera cam, in Matrix4x4 view)
    {
        _near = cam.NearClipPlane;
        _far = cam.FarClipPlane;
        _orthographic = cam.Orthographic;
        float aspect = cam.Aspect;
        if (_orthographic)
        {
            _y = cam.OrthographicSize;
            _x = _y * aspect;
        }
        else
        {
            // Half the view's width and height one unit in front of the camera.
            _y = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            _x = _y * aspect;
        }
        _xNorm = 1f / MathF.Sqrt(1f + _x * _x);
        _yNorm = 1f / MathF.Sqrt(1f + _y * _y);
        _viewScale = MathF.Sqrt(MathF.Max(MathF.Max(
            view.M11 * view.M11 + view.M12 * view.M12 + view.M13 * view.M13,
            view.M21 * view.M21 + view.M22 * view.M22 + view.M23 * view.M23),
            view.M31 * view.M31 + view.M32 * view.M32 + view.M33 * view.M33));
        _active = _far > _near && _x > 0 && _y > 0 && float.IsFinite(_x) && float.IsFinite(_y) && float.IsFinite(_near) && float.IsFinite(_far)
                  && float.IsFinite(_viewScale) && (_orthographic || cam.FieldOfView < 180f);
    }

    /// <summary>True when the sphere at camera-space <paramref name="c"/> with world radius <paramref name="worldRadius"/> lies wholly outside.</summary>
    public bool Outside(Vector3 c, float worldRadius)
    {
        if (!_active) return false;
        float r = worldRadius * _viewScale;
        if (c.Z + r < _near || c.Z - r > _far) return true;
        if (_orthographic) return MathF.Abs(c.X) - r > _x || MathF.Abs(c.Y) - r > _y;
        return (MathF.Abs(c.X) - _x * c.Z) * _xNorm > r || (MathF.Abs(c.Y) - _y * c.Z) * _yNorm > r;
    }
}

/// <summary>
/// The 3D side of one engine host: the enabled mesh renderers, and after the late updates the passes of every camera
/// that sees the world (its culling mask holds a layer some renderer is on, or it has command buffers), in camera
/// depth order. Headless runs build the passes too, so what would be drawn is testable; the window's renderer only
/// consumes them. Main thread only; a steady frame allocates nothing.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineHost, RenderWorld> _worlds = new();

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<CameraPass> _passes = new();
    private readonly List<CameraPass> _spare = new();
    private readonly List<Camera> _cameras = new();
    private readonly int[] _layerCounts = new int[32];
    private static readonly Comparison<Camera> _byDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private RenderWorld(EngineHost host)
    {
        Host = host;
        host.AddSystem(FramePhase.UiRebuild, FrameOrder.RenderWorld, this);
    }

    public EngineHost Host { get; }

    public static RenderWorld For(EngineHost host) => _worlds.GetValue(host, static h => new RenderWorld(h));

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>This frame's camera passes in depth order (rebuilt after the late updates).</summary>
    public IReadOnlyList<CameraPass> Passes => _passes;

    /// <summary>Layers that some enabled renderer is on.</summary>
    public int LayerMask
    {
        get
        {
            int mask = 0;
            for (int i = 0; i < 32; i++) if (_layerCounts[i] > 0) mask |= 1 << i;
            return mask;
        }
    }

    internal void Add(MeshRenderer r)
    {
        if (_renderers.Contains(r)) return;
        _renderers.Add(r);
        _layerCounts[r.SceneObject.Layer]++;
    }

    // The layer counts are made again only after some object's layer changed.
    private int _layersCounted = -1;

    internal void Remove(MeshRenderer r)
    {
        int i = _renderers.IndexOf(r);
        if (i < 0) return;
        _renderers.RemoveAt(i);
        // The layer may have changed since Add; count the one it was counted under if possible.
        int layer = r.OwnerOrNull?.Layer ?? 0;
        if (_layerCounts[layer] > 0) _layerCounts[layer]--;
        else RecountLayers();
    }

    private void RecountLayers()
    {
        int stamp = Volatile.Read(ref SceneObject.LayersChanged);
        Array.Clear(_layerCounts);
        foreach (var r in _renderers) _layerCounts[r.SceneObject.Layer]++;
        _layersCounted = stamp;
    }

    void IFrameSystem.RunFrame(EngineHost host) => Build();

    /// <summary>Builds this frame's passes now (the frame loop calls it after the late updates; tests may too).</summary>
    public void Build()
    {
        _spare.AddRange(_passes);
        _passes.Clear();
        _cameras.Clear();
        var all = RenderRegistry.For(Host).Cameras;
        for (int i = 0; i < all.Count; i++) _cameras.Add(all[i]);
        if (_cameras.Count == 0) return;
        _cameras.Sort(_byDepth);
        // A pass for every camera, each with room for a draw per renderer, made when a camera or renderers come:
        // a camera that starts drawing later takes one without allocating.
        while (_spare.Count < _cameras.Count) _spare.Add(new CameraPass());
        for (int i = 0; i < _spare.Count; i++) _spare[i].Reserve(_renderers.Count);
        if (_layersCounted != Volatile.Read(ref SceneObject.LayersChanged)) RecountLayers();
        int worldLayers = LayerMask;
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            bool buffers = cam.GetCommandBuffers(CameraEvent.AfterImageEffects).Count > 0;
            if ((cam.CullingMask & worldLayers) == 0 && !buffers) continue;
            var pass = TakePass(cam);
            int before = pass.Count;
            int lastCount = ReferenceEquals(pass.Camera, cam) ? before : -1;
            pass.Camera = cam;
            var view = cam.WorldToCameraMatrix;
            pass.View = view;
            pass.PixelRect = cam.PixelRect;
            pass.Count = 0;
            pass.Culled = 0;
            pass.Reserve(_renderers.Count);
            var volume = new ViewVolume(cam, view);
            var camPos = cam.Transform.Position;
            for (int i = 0; i < _renderers.Count; i++)
            {
                // Renderers lie far apart: ask for one a few places ahead, and for the transform of a nearer one.
                if (i + 8 < _renderers.Count) Prefetch.Object(_renderers[i + 8], 4);
                if (i + 4 < _renderers.Count)
                {
                    var ahead = _renderers[i + 4];
                    Prefetch.Object(ahead.TransformOrNull, 3);
                    ahead.PrefetchDraws();
                }
                var r = _renderers[i];
                if (!r.IsVisible || (cam.CullingMask & (1 << LayerOf(r))) == 0) continue;
                var m = r.DrawMatrix;
                int n = Fetch(r);
                if (CullingEnabled && AllOutside(n, m, view, volume))
                {
                    pass.Culled += n;
                    continue;
                }
                // Most objects have nobody to tell (known until their components change).
                if (r.HasWillRender || (r.PassComponentsSeen != Volatile.Read(ref SceneObject.AnyComponentsChanged) && MayWillRender(r)))
                {
                    TellWillRender(r, cam);
                    // A callback may have hidden it, or removed renderers.
                    if (i >= _renderers.Count || !ReferenceEquals(_renderers[i], r) || !r.IsVisible) continue;
                    n = Fetch(r);
                }
                // Sorted by the object's place even when its meshes are in world space.
                float distance = Vector3.DistanceSquared(camPos, r.Transform.Position);
                bool quads = r.DrawsQuads;
                for (int k = 0; k < n; k++)
                {
                    var mesh = _drawMeshes[k];
                    if (mesh is null || mesh.IsDisposed) continue;
                    var mat = _drawMaterials[k];
                    int queue = mat?.RenderQueue ?? 2000;
                    int index = pass.Count;
                    ref var d = ref pass.Add(new DrawKey(queue, quads, mat?.Id ?? 0, distance, index));
                    d.Mesh = mesh;
                    d.Matrix = m;
                    d.Material = mat;
                    d.Renderer = r;
                    d.Distance = distance;
                    d.Queue = queue;
                    d.Quads = quads;
                    d.Sequence = index;
                }
            }
            // Draws past this frame's count would keep their meshes and renderers alive.
            if (pass.Count < before) Array.Clear(pass.Items, pass.Count, before - pass.Count);
            pass.Sort(lastCount);
            _passes.Add(pass);
        }
        // The last renderer's draws would keep its meshes alive.
        Array.Clear(_drawMeshes);
        Array.Clear(_drawMaterials);
    }

    /// <summary>Drop draws whose bounds lie outside the camera's view (on by default; off draws everything).</summary>
    public bool CullingEnabled { get; set; } = true;

    // Last frame's pass of this camera when there is one, so its order can be kept.
    private CameraPass TakePass(Camera cam)
    {
        int at = _spare.Count - 1;
        for (int i = _spare.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_spare[i].Camera, cam)) { at = i; break; }
        if (at < 0) return new CameraPass();
        var pass = _spare[at];
        _spare.RemoveAt(at);
        return pass;
    }

    /// <summary>
    /// True when every draw of the renderer lies outside the view. A mesh whose bounds were not worked out since its
    /// vertices changed, and a head-up mesh (its shader moves the vertices by screen offsets), count as inside.
    /// </summary>
    // The renderer's draws of this frame, fetched once for the view test and the list.
    private Mesh?[] _drawMeshes = new Mesh?[8];
    private Material?[] _drawMaterials = new Material?[8];

    private int Fetch(MeshRenderer r)
    {
        int n = Math.Max(0, r.DrawCount);
        if (_drawMeshes.Length < n)
        {
            _drawMeshes = new Mesh?[Math.Max(n, _drawMeshes.Length * 2)];
            _drawMaterials = new Material?[_drawMeshes.Length];
        }
        for (int k = 0; k < n; k++)
        {
            r.GetDraw(k, out var mesh, out var mat);
            _drawMeshes[k] = mesh;
            _drawMaterials[k] = mat;
        }
        return n;
    }

    /// <summary>
    /// True when every fetched draw lies outside the view. A mesh whose bounds were not worked out since its
    /// vertices changed, and a head-up mesh (its shader moves the vertices by screen offsets), count as inside.
    /// </summary>
    private bool AllOutside(int draws, Matrix4x4 toWorld, Matrix4x4 view, ViewVolume volume)
    {
        if (draws <= 0) return false;
        // How far the draw matrix stretches a length at most (its longest row), for the spheres' radii.
        float stretch = MathF.Sqrt(MathF.Max(MathF.Max(
            toWorld.M11 * toWorld.M11 + toWorld.M12 * toWorld.M12 + toWorld.M13 * toWorld.M13,
            toWorld.M21 * toWorld.M21 + toWorld.M22 * toWorld.M22 + toWorld.M23 * toWorld.M23),
            toWorld.M31 * toWorld.M31 + toWorld.M32 * toWorld.M32 + toWorld.M33 * toWorld.M33));
        for (int k = 0; k < draws; k++)
        {
            var mesh = _drawMeshes[k];
            if (mesh is null || mesh.IsDisposed) continue;
            var mat = _drawMaterials[k];
            if (!mesh.BoundsKnown || (mat is not null && mat.Shader.MovesVertices)) return false;
            // The sphere around the mesh's box, seen from the camera: the centre taken through both matrices in
            // turn costs a fraction of multiplying them.
            if (!volume.Outside(Vector3.Transform(Vector3.Transform(mesh.Bounds.Center, toWorld), view), mesh.BoundsRadius * stretch)) return false;
        }
        return true;
    }

    private static int LayerOf(MeshRenderer r)
    {
        int stamp = Volatile.Read(ref SceneObject.LayersChanged);
        if (r.PassLayerSeen != stamp)
        {
            r.PassLayer = r.SceneObject.Layer;
            r.PassLayerSeen = stamp;
        }
        return r.PassLayer;
    }

    // Components changed somewhere: whether they changed on this renderer's object (it is then looked at again).
    private static bool MayWillRender(MeshRenderer r)
    {
        int stamp = Volatile.Read(ref SceneObject.AnyComponentsChanged);
        if (r.WillRenderChecked != r.SceneObject.ComponentsVersion + 1) return true;
        r.PassComponentsSeen = stamp;
        return false;
    }

    private static void TellWillRender(MeshRenderer r, Camera cam)
    {
        var o = r.SceneObject;
        int stamp = Volatile.Read(ref SceneObject.AnyComponentsChanged);
        if (r.WillRenderChecked == o.ComponentsVersion + 1 && !r.HasWillRender) return;
        r.HasWillRender = false;
        for (int c = 0; c < o.ComponentCount; c++)
            if (o.GetComponentAt(c) is IWillRenderObject) { r.HasWillRender = true; break; }
        r.WillRenderChecked = o.ComponentsVersion + 1;
        r.PassComponentsSeen = stamp;
        if (!r.HasWillRender) return;
        Camera? saved = null;
        bool set = false;
        for (int c = 0; c < o.ComponentCount; c++)
        {
            if (o.GetComponentAt(c) is not IWillRenderObject will || o.GetComponentAt(c) is not { IsActiveAndEnabled: true }) continue;
            if (!set) { saved = Camera.Current; Camera.Current = cam; set = true; }
            try { will.OnWillRenderObject(); }
            catch (Exception e) { EngineLog.Error("RenderWorld::Build():" + o.Name + " before render: " + e.Message); }
            if (c >= o.ComponentCount) break;
        }
        if (set) Camera.Current = saved;
    }
}
