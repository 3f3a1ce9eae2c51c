/*
 * Turns pointer drags, arrow keys and script writes into one number within a range and shows it by
 * moving anchors. Pointer input goes through UpdateDrag to normalizedValue, key steps and scripts
 * go through value, and both end in Set, which clamps, rounds, redraws and notifies. UpdateVisuals
 * reads the stored state back to place the fill and the handle. The m_ fields can be written
 * without any of this, so OnEnable clamps and redraws again.
 */
using System.Numerics;
using Engine.Ui.Events;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>A value between a minimum and a maximum, shown by a fill and a handle and set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    public RectTransform? m_FillRect;
    public RectTransform? m_HandleRect;
    public Direction m_Direction = Direction.LeftToRight;
    public float m_MinValue;
    public float m_MaxValue = 1f;
    public bool m_WholeNumbers;
    public float m_Value;
    public UiEvent<float> onValueChanged = new();

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>
    /// The range setters pull the value into the new range silently, then redraw themselves,
    /// because Set returns early when the value did not change, although its place between the
    /// bounds did: at 5, going from 0..10 to 0..20 moves the handle from 0.5 to 0.25.
    /// </summary>
    public float minValue { get => m_MinValue; set { m_MinValue = value; Set(m_Value, false); UpdateVisuals(); } }
    public float maxValue { get => m_MaxValue; set { m_MaxValue = value; Set(m_Value, false); UpdateVisuals(); } }
    public bool wholeNumbers { get => m_WholeNumbers; set { m_WholeNumbers = value; Set(m_Value, false); UpdateVisuals(); } }
    public Direction direction { get => m_Direction; set { m_Direction = value; UpdateVisuals(); } }
    #pragma warning restore IDE1006
    public RectTransform? FillRect { get => m_FillRect; set { m_FillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => m_HandleRect; set { m_HandleRect = value; UpdateVisuals(); } }

    #pragma warning disable IDE1006 // names the scripts use
    public float value
    #pragma warning restore IDE1006
    {
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    #pragma warning disable IDE1006 // names the scripts use
    public float normalizedValue
    #pragma warning restore IDE1006
    {
        // Equal bounds give 0 instead of a division by zero. Swapped bounds still work, since both
        // differences turn negative: minimum 10, maximum 0 and value 3 give -7 / -10 = 0.7.
        get => m_MaxValue == m_MinValue ? 0f : Math.Clamp((value - m_MinValue) / (m_MaxValue - m_MinValue), 0f, 1f);
        set => this.value = m_MinValue + (m_MaxValue - m_MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    int Axis => m_Direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool Reverse => m_Direction is Direction.RightToLeft or Direction.TopToBottom;

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(m_Value, false);
        UpdateVisuals();
    }

    protected void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the bounds are put in
        // order first.
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        float v = Math.Clamp(input, lo, hi);
        if (m_WholeNumbers) v = MathF.Round(v);
        // An unchanged value ends here with no redraw and no event, so a listener that writes the
        // same value back does not loop.
        if (m_Value == v) return;
        m_Value = v;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        int axis = Axis;
        float n = normalizedValue;
        if (m_FillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill grows from the far end: n = 0.3 spans the anchors 0.7 to 1,
            // otherwise 0 to 0.3.
            if (Reverse) min = With(min, axis, 1f - n);
            else max = With(max, axis, n);
            m_FillRect.AnchorMin = min;
            m_FillRect.AnchorMax = max;
        }
        if (m_HandleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float p = Reverse ? 1f - n : n;
            // Both anchors get the same position along the axis, so the handle follows a point
            // there and spans the whole of the other axis.
            min = With(min, axis, p);
            max = With(max, axis, p);
            m_HandleRect.AnchorMin = min;
            m_HandleRect.AnchorMax = max;
        }
    }

    // The area a press maps onto: the handle's parent, else the fill's parent.
    RectTransform? ClickRect => m_HandleRect?.Parent as RectTransform ?? m_FillRect?.Parent as RectTransform;

    void UpdateDrag(PointerEventData eventData)
    {
        var area = ClickRect;
        if (area == null) return;
        var r = area.Rect;
        float size = Get(r.Size, Axis);
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, eventData.PressEventCamera as Camera, out var local))
            return;
        // The local point is measured from the rectangle's minimum edge: with minimum -50 and size
        // 200, a local 0 gives 0.25, or 0.75 when reversed. Points outside the area clamp to the
        // ends.
        float n = Math.Clamp((Get(local, Axis) - Get(r.Min, Axis)) / size, 0f, 1f);
        normalizedValue = Reverse ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
        UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Without the threshold, small movements count as a drag at once.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>Arrow keys along the slider's axis step the value (a tenth of the range, or one whole number).</summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        bool horizontal = Axis == 0;
        int dir = eventData.MoveDir switch
        {
            MoveDirection.Right when horizontal => 1,
            MoveDirection.Left when horizontal => -1,
            MoveDirection.Up when !horizontal => 1,
            MoveDirection.Down when !horizontal => -1,
            _ => 0,
        };
        if (dir == 0) { base.OnMove(eventData); return; }
        if (Reverse) dir = -dir;
        // A range of 0 to 5 without whole numbers steps by 0.5. Set clamps the result, and the
        // event is used up even when the value is already at its end.
        float step = m_WholeNumbers ? 1f : (m_MaxValue - m_MinValue) * 0.1f;
        value += dir * step;
        eventData.Use();
    }
}
