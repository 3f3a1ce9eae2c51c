using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// A canvas: the root of a UI tree (or, nested, a part of it with its own sorting when <see cref="OverrideSorting"/>).
/// A root canvas in a screen-space mode drives its rect transform every frame: its size is the screen size divided
/// by the scale factor, its scale is the scale factor, so one canvas unit is one screen pixel times the scale. In
/// overlay mode world space is screen pixels; in camera mode the canvas faces the camera at
/// <see cref="PlaneDistance"/> and is sized so that it covers the view exactly. Nested canvases take the root's mode
/// and camera.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? m_Camera;
    public float m_PlaneDistance = 100f;
    public bool m_OverrideSorting;
    public int m_SortingLayerID;
    public int m_SortingOrder;
    public float m_ReferencePixelsPerUnit = 100f;
    public int m_TargetDisplay;
    public bool m_PixelPerfect;
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get => RootCanvas.m_RenderMode; set => m_RenderMode = value; }
    public Camera? WorldCamera { get => IsRootCanvas ? m_Camera : RootCanvas.m_Camera; set => m_Camera = value; }
    public float PlaneDistance { get => m_PlaneDistance; set => m_PlaneDistance = value; }
    public bool OverrideSorting { get => m_OverrideSorting; set { m_OverrideSorting = value; } }
    public int SortingLayerID { get => m_SortingLayerID; set => m_SortingLayerID = value; }
    public string SortingLayerName { get => SortingLayer.IDToName(m_SortingLayerID); set => m_SortingLayerID = SortingLayer.NameToID(value); }
    public int SortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    /// <summary>Set by the canvas scaler on a root; nested canvases use their root's, as they do its scale factor.</summary>
    public float ReferencePixelsPerUnit { get => IsRootCanvas ? m_ReferencePixelsPerUnit : RootCanvas.m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }
    public int TargetDisplay { get => m_TargetDisplay; set => m_TargetDisplay = value; }

    /// <summary>Set by the canvas scaler (or by hand); used only by a root canvas.</summary>
    public float ScaleFactor { get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor; set => _scaleFactor = value > 0 ? value : 1f; }

    /// <summary>Order in which root canvases were drawn last frame (set by the draw queue).</summary>
    public int RenderOrder { get; internal set; }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The top-most enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.FindParentCanvas(); p is not null; p = p.FindParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The effective sorting of this canvas: its own when root or overriding, else its parent canvas's.</summary>
    public Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas && !c.m_OverrideSorting) c = c.FindParentCanvas()!;
            return c;
        }
    }

    private Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.GetComponentAt(i) is Canvas c && c.Enabled && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>The nearest enabled canvas at or above <paramref name="t"/>.</summary>
    public static Canvas? FindFor(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var so = x.SceneObject;
            for (int i = 0; i < so.ComponentCount; i++)
                if (so.GetComponentAt(i) is Canvas c && c.Enabled && !c.IsDestroyed) return c;
        }
        return null;
    }

    /// <summary>The screen rect (pixels) the canvas covers.</summary>
    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);

    protected override void OnEnable()
    {
        UiSystem.For(Host).Register(this);
        NotifyCanvasHierarchy(Transform);
    }

    protected override void OnDisable()
    {
        UiSystem.For(Host).Unregister(this);
        NotifyCanvasHierarchy(Transform);
    }

    protected override void OnDestroy() => UiSystem.For(Host).Unregister(this);

    /// <summary>Places a root screen-space canvas for the current screen; nested and world canvases are left alone.</summary>
    internal void DriveRootRect()
    {
        if (!IsRootCanvas || m_RenderMode == RenderMode.WorldSpace) return;
        if (Transform is not RectTransform rt) return;
        float w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        float s = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / s, h / s);
        var cam = m_RenderMode == RenderMode.ScreenSpaceCamera ? m_Camera : null;
        Vector3 pos, scale;
        Quaternion rot;
        if (cam is null || cam.IsDestroyed)
        {
            pos = new Vector3(w * 0.5f, h * 0.5f, 0);
            rot = Quaternion.Identity;
            scale = new Vector3(s, s, s);
        }
        else
        {
            var ct = cam.Transform;
            float d = m_PlaneDistance;
            float worldPerPixel = cam.Orthographic ? 2f * cam.OrthographicSize / h : 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h;
            pos = ct.Position + ct.Forward * d;
            rot = ct.Rotation;
            scale = new Vector3(worldPerPixel * s, worldPerPixel * s, worldPerPixel * s);
        }
        // Only write what changed: every write notifies the rect tree.
        if (rt.Parent is null)
        {
            if (rt.Position != pos) rt.Position = pos;
            if (rt.Rotation != rot) rt.Rotation = rot;
            if (rt.LocalScale != scale) rt.LocalScale = scale;
        }
        else
        {
            var parent = rt.Parent;
            var lp = parent.InverseTransformPoint(pos);
            if (rt.LocalPosition != lp) rt.LocalPosition = lp;
            // Face the camera under a parent too (a canvas below the UI root object).
            if (!RectTransformUtility.Approximately(rt.Rotation, rot)) rt.Rotation = rot;
            var ls = parent.LossyScale;
            var local = new Vector3(scale.X / (ls.X == 0 ? 1 : ls.X), scale.Y / (ls.Y == 0 ? 1 : ls.Y), scale.Z / (ls.Z == 0 ? 1 : ls.Z));
            if (rt.LocalScale != local) rt.LocalScale = local;
        }
    }

    /// <summary>Screen position of a world point for this canvas (overlay: the point itself).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;
        if (cam is null || cam.IsDestroyed) return new Vector2(world.X, world.Y);
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The camera that turns screen points into this canvas's space; null for overlay.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.ScreenSpaceOverlay ? null : WorldCamera;
}

/// <summary>Scales a root canvas to the screen: constant pixel size, or scale with screen size against a reference resolution.</summary>
public sealed class CanvasScaler : UiBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    public float m_ScaleFactor = 1f;
    public Vector2 m_ReferenceResolution = new(800, 600);
    public ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float m_MatchWidthOrHeight;
    public float m_ReferencePixelsPerUnit = 100f;

    public ScaleMode UiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    public float ScaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = Math.Max(0.01f, value); }
    public Vector2 ReferenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }
    public ScreenMatchMode MatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    /// <summary>0 matches width, 1 matches height, between blends in log space.</summary>
    public float MatchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Math.Clamp(value, 0f, 1f); }
    public float ReferencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }

    /// <summary>The scale factor for a screen of <paramref name="w"/> x <paramref name="h"/> pixels.</summary>
    public float ComputeScaleFactor(float w, float h)
    {
        switch (m_UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                float rx = m_ReferenceResolution.X, ry = m_ReferenceResolution.Y;
                if (rx <= 0 || ry <= 0 || w <= 0 || h <= 0) return 1f;
                switch (m_ScreenMatchMode)
                {
                    case ScreenMatchMode.Expand: return Math.Min(w / rx, h / ry);
                    case ScreenMatchMode.Shrink: return Math.Max(w / rx, h / ry);
                    default:
                        float lw = MathF.Log2(w / rx), lh = MathF.Log2(h / ry);
                        return MathF.Pow(2f, lw + (lh - lw) * m_MatchWidthOrHeight);
                }
            case ScaleMode.ConstantPhysicalSize:
                return Screen.Dpi / 96f;
            default:
                return m_ScaleFactor;
        }
    }

    /// <summary>Applies the current scale to the canvas on this object (called each frame before layout, and on demand).</summary>
    public void Handle()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas) return;
        canvas.ScaleFactor = ComputeScaleFactor(Screen.Width, Screen.Height);
        canvas.ReferencePixelsPerUnit = m_ReferencePixelsPerUnit;
    }

    protected override void OnEnable() => Handle();

    // A switched-off scaler leaves the canvas at one unit per pixel.
    protected override void OnDisable()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        canvas.ScaleFactor = 1f;
        canvas.ReferencePixelsPerUnit = 100f;
    }
}

/// <summary>Multiplies the alpha of everything below it; interactable and blocks-raycasts flags for the event system.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    public float m_Alpha = 1f;
    public bool m_Interactable = true;
    public bool m_BlocksRaycasts = true;
    public bool m_IgnoreParentGroups;

    public float Alpha { get => m_Alpha; set { float v = Math.Clamp(value, 0f, 1f); if (v != m_Alpha) { m_Alpha = v; NotifyCanvasGroup(Transform); } } }
    public bool Interactable { get => m_Interactable; set { if (m_Interactable != value) { m_Interactable = value; NotifyCanvasGroup(Transform); } } }
    public bool BlocksRaycasts { get => m_BlocksRaycasts; set { if (m_BlocksRaycasts != value) { m_BlocksRaycasts = value; NotifyCanvasGroup(Transform); } } }
    public bool IgnoreParentGroups { get => m_IgnoreParentGroups; set { m_IgnoreParentGroups = value; NotifyCanvasGroup(Transform); } }

    /// <summary>Product of the enabled groups' alpha at and above <paramref name="t"/>, stopping after one that ignores its parents.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            a *= g.m_Alpha;
            if (g.m_IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group at or above <paramref name="t"/> is not interactable.</summary>
    public static bool IsInteractable(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.m_Interactable) return false;
            if (g.m_IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>False when an enabled group at or above <paramref name="t"/> does not block raycasts.</summary>
    public static bool BlocksRaycastsAt(Transform t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            var g = x.SceneObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.m_BlocksRaycasts) return false;
            if (g.m_IgnoreParentGroups) break;
        }
        return true;
    }
}
