using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Ui;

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
    internal readonly List<WorldDraw> DrawList = new();

    public Camera Camera { get; internal set; } = null!;

    /// <summary>World to camera space (row-vector; the camera looks along +z, left-handed).</summary>
    public Matrix4x4 View { get; internal set; }

    /// <summary>Pixel rectangle of the viewport, lower-left origin.</summary>
    public Rect PixelRect { get; internal set; }

    public IReadOnlyList<WorldDraw> Draws => DrawList;

    /// <summary>The buffers added at <see cref="CameraEvent.AfterImageEffects"/>, replayed after <see cref="Draws"/>.</summary>
    public IReadOnlyList<CommandBuffer> CommandBuffers => Camera.GetCommandBuffers(CameraEvent.AfterImageEffects);
}

/// <summary>
/// The 3D side of one engine host: the enabled mesh renderers, and after the late updates the passes of every camera
/// that sees the world (its culling mask holds a layer some renderer is on, or it has command buffers), in camera
/// depth order. Headless runs build the passes too, so what would be drawn is testable; the window's renderer only
/// consumes them. Main thread only; a steady frame allocates nothing.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineHost, RenderWorld> Worlds = new();

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<CameraPass> _passes = new();
    private readonly List<CameraPass> _spare = new();
    private readonly List<Camera> _cameras = new();
    private readonly int[] _layerCounts = new int[32];
    private static readonly Comparison<WorldDraw> ByQueueThenDistance = static (a, b) =>
    {
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0) return q;
        // Depth-writing quads (cut-out bodies) go by material, so each atlas draws in one batch; depth sorts them out.
        if (a.Queue < 2500 && (a.Quads || b.Quads))
        {
            if (a.Quads != b.Quads) return a.Quads ? 1 : -1;
            int m = (a.Material?.Id ?? 0).CompareTo(b.Material?.Id ?? 0);
            if (m != 0) return m;
        }
        // Opaque queues front to back, the rest back to front.
        int d = a.Queue < 2500 ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
        return d != 0 ? d : a.Sequence.CompareTo(b.Sequence);
    };
    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private RenderWorld(EngineHost host)
    {
        Host = host;
        host.AddSystem(FramePhase.UiRebuild, this);
    }

    public EngineHost Host { get; }

    public static RenderWorld For(EngineHost host) => Worlds.GetValue(host, static h => new RenderWorld(h));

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
        Array.Clear(_layerCounts);
        foreach (var r in _renderers) _layerCounts[r.SceneObject.Layer]++;
    }

    void IFrameSystem.RunFrame(EngineHost host) => Build();

    /// <summary>Builds this frame's passes now (the frame loop calls it after the late updates; tests may too).</summary>
    public void Build()
    {
        _spare.AddRange(_passes);
        _passes.Clear();
        _cameras.Clear();
        var all = UiSystem.For(Host).Cameras;
        for (int i = 0; i < all.Count; i++) _cameras.Add(all[i]);
        if (_cameras.Count == 0) return;
        _cameras.Sort(ByDepth);
        RecountLayers();
        int worldLayers = LayerMask;
        foreach (var cam in _cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            bool buffers = cam.GetCommandBuffers(CameraEvent.AfterImageEffects).Count > 0;
            if ((cam.CullingMask & worldLayers) == 0 && !buffers) continue;
            var pass = _spare.Count > 0 ? _spare[^1] : new CameraPass();
            if (_spare.Count > 0) _spare.RemoveAt(_spare.Count - 1);
            pass.Camera = cam;
            pass.View = cam.WorldToCameraMatrix;
            pass.PixelRect = cam.PixelRect;
            pass.DrawList.Clear();
            var camPos = cam.Transform.Position;
            for (int i = 0; i < _renderers.Count; i++)
            {
                var r = _renderers[i];
                if (!r.IsVisible || (cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
                TellWillRender(r, cam);
                // A callback may have hidden it, or removed renderers.
                if (i >= _renderers.Count || !ReferenceEquals(_renderers[i], r) || !r.IsVisible) continue;
                var m = r.DrawMatrix;
                // Sorted by the object's place even when its meshes are in world space.
                float distance = Vector3.DistanceSquared(camPos, r.Transform.Position);
                int n = r.DrawCount;
                for (int k = 0; k < n; k++)
                {
                    r.GetDraw(k, out var mesh, out var mat);
                    if (mesh is null || mesh.IsDisposed) continue;
                    pass.DrawList.Add(new WorldDraw
                    {
                        Mesh = mesh,
                        Matrix = m,
                        Material = mat,
                        Renderer = r,
                        Distance = distance,
                        Queue = mat?.RenderQueue ?? 2000,
                        Quads = r.DrawsQuads,
                        Sequence = pass.DrawList.Count,
                    });
                }
            }
            pass.DrawList.Sort(ByQueueThenDistance);
            _passes.Add(pass);
        }
    }

    private static void TellWillRender(MeshRenderer r, Camera cam)
    {
        var o = r.SceneObject;
        Camera? saved = null;
        bool set = false;
        for (int c = 0; c < o.ComponentCount; c++)
        {
            if (o.GetComponentAt(c) is not IWillRenderObject will || o.GetComponentAt(c) is not { IsActiveAndEnabled: true }) continue;
            if (!set) { saved = Camera.Current; Camera.Current = cam; set = true; }
            try { will.OnWillRenderObject(); }
            catch (Exception e) { UiLog.Error("RenderWorld::Build():" + o.Name + " before render: " + e.Message); }
            if (c >= o.ComponentCount) break;
        }
        if (set) Camera.Current = saved;
    }
}
