using System.Numerics;

namespace Engine.Rendering;

/// <summary>A 3D ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Which textures a camera renders beside its picture, for shaders that read them.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>What a camera paints over its viewport before drawing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera: perspective or orthographic projection of the left-handed, y-up world onto the screen (pixels, origin
/// at the lower left). Viewport (0..1) covers <see cref="PixelRect"/>. Cameras are listed while enabled.
/// </summary>
public sealed class Camera : Component
{

    public bool m_Orthographic;
    public float m_FieldOfView = 60f;
    public float m_OrthographicSize = 5f;
    public float m_NearClipPlane = 0.3f;
    public float m_FarClipPlane = 1000f;
    public float m_Depth;
    public int m_CullingMask = -1;
    /// <summary>Without a sky, Skybox clears to <see cref="BackgroundColor"/> like SolidColor.</summary>
    public CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;
    private Dictionary<CameraEvent, List<CommandBuffer>>? _buffers;
    private static readonly List<CommandBuffer> _noBuffers = new();

    public bool Orthographic { get => m_Orthographic; set => m_Orthographic = value; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => m_FieldOfView; set => m_FieldOfView = value; }
    /// <summary>Half the vertical view size in world units.</summary>
    public float OrthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }
    public float NearClipPlane { get => m_NearClipPlane; set => m_NearClipPlane = value; }
    public float FarClipPlane { get => m_FarClipPlane; set => m_FarClipPlane = value; }
    public float Depth { get => m_Depth; set => m_Depth = value; }
    public int CullingMask { get => m_CullingMask; set => m_CullingMask = value; }
    public int m_TargetDisplay;
    /// <summary>The display the camera draws to (0 the main one).</summary>
    public int TargetDisplay { get => m_TargetDisplay; set => m_TargetDisplay = value; }
    public CameraClearFlags ClearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }
    public DepthTextureMode DepthTextureMode { get; set; }
    public Color m_BackgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public Color BackgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    /// <summary>Normalised viewport rect on the screen.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    public float PixelWidth => PixelRect.Width;
    public float PixelHeight => PixelRect.Height;
    private float _aspect = -1f;

    /// <summary>Width over height of the view: the viewport's, unless set (a shadow map camera); <see cref="ResetAspect"/> returns to the viewport's.</summary>
    public float Aspect
    {
        get => _aspect > 0 ? _aspect : PixelHeight > 0 ? PixelWidth / PixelHeight : 1f;
        set => _aspect = value > 0 && float.IsFinite(value) ? value : -1f;
    }

    public void ResetAspect() => _aspect = -1f;

    public Rect PixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            var v = ViewportRect;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    /// <summary>The enabled camera tagged "MainCamera" (first enabled one), or null.</summary>
    public static Camera? Main
    {
        get
        {
            // Read every frame: an index loop, as a foreach over the interface boxes the list's enumerator.
            var cameras = RenderRegistry.Current.Cameras;
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].CompareTag("MainCamera")) return cameras[i];
            return null;
        }
    }

    /// <summary>Set by a renderer while it draws for that camera.</summary>
    [ThreadStatic] private static Camera? _current;
    public static Camera? Current { get => _current; set => _current = value; }

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Current.Cameras;

    /// <summary>Replays <paramref name="buffer"/> at <paramref name="evt"/> every frame until removed (once per camera and event).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _buffers ??= new Dictionary<CameraEvent, List<CommandBuffer>>();
        if (!_buffers.TryGetValue(evt, out var list)) _buffers[evt] = list = new List<CommandBuffer>();
        if (!list.Contains(buffer)) list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (_buffers is not null && _buffers.TryGetValue(evt, out var list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => _buffers?.Remove(evt);

    public void RemoveAllCommandBuffers() => _buffers?.Clear();

    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent evt)
        => _buffers is not null && _buffers.TryGetValue(evt, out var list) ? list : _noBuffers;

    public int CommandBufferCount
    {
        get
        {
            int n = 0;
            if (_buffers is not null) foreach (var l in _buffers.Values) n += l.Count;
            return n;
        }
    }

    protected override void OnEnable() => RenderRegistry.For(Host).Register(this);
    protected override void OnDisable() => RenderRegistry.For(Host).Unregister(this);
    protected override void OnDestroy() => RenderRegistry.For(Host).Unregister(this);

    /// <summary>World to camera space (camera looks along +z; y up; x right).</summary>
    public Matrix4x4 WorldToCameraMatrix => Transform.WorldToLocalMatrix;

    // Camera space to normalised device coordinates (x, y in −1..1; z in −1..1 from near to far), left-handed.
    private Vector4 Project(Vector3 cam)
    {
        float n = NearClipPlane, f = FarClipPlane;
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = hh * Aspect;
            return new Vector4(cam.X / hw, cam.Y / hh, (2 * cam.Z - f - n) / (f - n), 1);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Vector4(cam.X / (t * Aspect), cam.Y / t, (f + n) / (f - n) * cam.Z - 2 * f * n / (f - n), cam.Z);
    }

    /// <summary>Screen pixels (x, y) and the distance in front of the camera (z; negative means behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Project(cam);
        float w = Orthographic ? 1f : (clip.W == 0 ? 1e-6f : clip.W);
        // Behind the camera (w < 0) the division mirrors the point; dividing by |w| keeps it on the right side.
        float aw = Math.Abs(w);
        return new Vector3((clip.X / aw + 1) * 0.5f, (clip.Y / aw + 1) * 0.5f, cam.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        float dist = along == 0 ? screen.Z : screen.Z / along;
        return ray.GetPoint(dist);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = ScreenToViewportPoint(new Vector3(screen, 0));
        float nx = vp.X * 2 - 1, ny = vp.Y * 2 - 1;
        var m = Transform.LocalToWorldMatrix;
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = hh * Aspect;
            var local = new Vector3(nx * hw, ny * hh, NearClipPlane);
            var o = Vector3.Transform(local, m);
            return new Ray(o, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m)));
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = new Vector3(nx * t * Aspect, ny * t, 1);
        var origin = Transform.Position;
        var wd = Vector3.Normalize(Vector3.TransformNormal(dir, m));
        return new Ray(origin, wd);
    }
}
