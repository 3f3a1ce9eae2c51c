using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Clips its maskable children to its rect (less <see cref="m_Padding"/> left, bottom, right, top) and culls those
/// entirely outside; points outside do not hit graphics below it.
/// </summary>
public sealed class RectMask2D : UiBehaviour, ICanvasRaycastFilter
{
    public Vector4 m_Padding;

    public Vector4 Padding { get => m_Padding; set { m_Padding = value; SceneChanges.Touch(); } }

    /// <summary>The clip rect in local space.</summary>
    public Rect LocalClipRect
    {
        get
        {
            var r = RectTransform?.Rect ?? default;
            return Rect.MinMax(r.XMin + m_Padding.X, r.YMin + m_Padding.Y, r.XMax - m_Padding.Z, r.YMax - m_Padding.W);
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rt) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local)) return false;
        var c = LocalClipRect;
        return local.X >= c.XMin && local.X <= c.XMax && local.Y >= c.YMin && local.Y <= c.YMax;
    }
}

/// <summary>
/// Masks its children to the shape of the graphic on the same object (drawn into the stencil buffer; its alpha
/// decides). With <see cref="m_ShowMaskGraphic"/> off the mask graphic itself is not visible.
/// </summary>
public sealed class Mask : UiBehaviour, ICanvasRaycastFilter
{
    public bool m_ShowMaskGraphic = true;

    public bool ShowMaskGraphic { get => m_ShowMaskGraphic; set { m_ShowMaskGraphic = value; SceneChanges.Touch(); } }

    public Graphic? Graphic => GetComponent<Graphic>();

    /// <summary>True while the mask and its graphic are both active.</summary>
    public bool MaskEnabled() => IsActive() && Graphic is { } g && g.IsActiveAndEnabled;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!IsActiveAndEnabled || RectTransform is not { } rt) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
    }
}
