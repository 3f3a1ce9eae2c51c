/*
 * Turns a 0..1 value into a handle position and a dragged handle back into a value. Set is the
 * common entry for value changes: it clamps, redraws through UpdateVisuals and, unless called by
 * SetValueWithoutNotify, raises onValueChanged. OnBeginDrag stores where the handle was gripped,
 * and OnDrag uses that to compute the new value. ScrollRect sets size and the silent value from
 * its LateUpdate and listens to the event for the way back.
 */
using System.Numerics;
using Engine.Ui.Events;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>A handle of relative <see cref="size"/> moving along its area; <see cref="value"/> is 0..1.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public RectTransform? m_HandleRect;
    public Direction m_Direction = Direction.LeftToRight;
    public float m_Value;
    public float m_Size = 0.2f;
    /// <summary>
    /// Zero or one means a continuous value; larger counts snap the value that is read.
    /// </summary>
    public int m_NumberOfSteps;
    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Grip point relative to the handle's centre, so the handle does not jump to the pointer when
    /// a drag begins.
    /// </summary>
    Vector2 _offset;

    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }
    #pragma warning disable IDE1006 // names the scripts use
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    public float size { get => m_Size; set { m_Size = Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }
    /// <summary>
    /// Set may return before redrawing, so the visuals are refreshed separately.
    /// </summary>
    public int numberOfSteps { get => m_NumberOfSteps; set { m_NumberOfSteps = value; Set(m_Value, true); UpdateVisuals(); } }

    public float value
    #pragma warning restore IDE1006
    {
        get
        {
            float v = m_Value;
            // Snapping happens on reading while m_Value keeps the unrounded number. With 5 steps,
            // 0.3 becomes round(1.2) / 4 = 0.25.
            if (m_NumberOfSteps > 1) v = MathF.Round(v * (m_NumberOfSteps - 1)) / (m_NumberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    void Set(float input, bool sendCallback)
    {
        float old = m_Value;
        m_Value = Math.Clamp(input, 0f, 1f);
        if (old == value) return;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        if (m_HandleRect == null) return;
        int axis = Axis;
        // The handle travels only the part of the area it does not cover. Value 0.5 with size 0.2
        // gives a movement of 0.4, so the anchors run from 0.4 to 0.6.
        float movement = Math.Clamp(value, 0f, 1f) * (1f - m_Size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Reverse)
        {
            // Reversed directions measure from the far end: value 0.25 with size 0.2 gives anchors
            // 0.6 to 0.8.
            min = With(min, axis, 1f - movement - m_Size);
            max = With(max, axis, 1f - movement);
        }
        else
        {
            min = With(min, axis, movement);
            max = With(max, axis, movement + m_Size);
        }
        m_HandleRect.AnchorMin = min;
        m_HandleRect.AnchorMax = max;
    }

    RectTransform? Area => m_HandleRect?.Parent as RectTransform;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        if (m_HandleRect != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HandleRect, eventData.position,
                eventData.PressEventCamera as Camera, out var local))
            _offset = local - m_HandleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
        var area = Area;
        if (area == null || m_HandleRect == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.PressEventCamera as Camera, out var local))
            return;
        var r = area.Rect;
        int axis = Axis;
        float handleLength = Get(r.Size, axis) * m_Size;
        // Distance from the area's lower edge to the handle's lower edge, once the grip offset and
        // half the handle are taken off.
        float corner = Get(local - _offset - r.Min, axis) - handleLength * 0.5f;
        float remaining = Get(r.Size, axis) * (1f - m_Size);
        // A handle that fills its area has nowhere to go, and the division below would fail.
        if (remaining <= 0) return;
        // In an area of 200 with size 0.2, the handle is 40 long and 160 remain. A centre at 100
        // gives 80 / 160 = 0.5. Results outside 0 to 1 are clamped by Set.
        float v = corner / remaining;
        value = Reverse ? 1f - v : v;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
