/*
 * Moves a content rect under a view rect and keeps two scrollbars in step with it. Pointer drags
 * and wheel steps pass through SetContentAnchoredPosition, while scrollbar changes and normalised
 * positions pass through SetNormalizedPosition; both write the content's anchored position.
 * LateUpdate then applies the spring or inertia when no drag is running, samples the drag speed
 * otherwise, and reports changes since the last recorded state. The limit checks read the cached
 * _viewBounds and _contentBounds, so UpdateBounds must run before CalculateOffset whenever the
 * content or view may have moved.
 */
using System.Numerics;
using Engine.Ui.Events;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging and by the wheel: elastic overscroll with a rubber band,
/// inertia with deceleration, clamping, a normalised position and a value-changed event. Steps in unscaled time
/// in late update. A steady frame allocates nothing.
/// </summary>
public class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public RectTransform? m_Content;
    public RectTransform? m_Viewport;
    public bool m_Horizontal = true;
    public bool m_Vertical = true;
    /// <summary>
    /// Elastic lets content pass an end and springs it back, Clamped corrects it at once, and
    /// Unrestricted makes CalculateOffset return zero, so no limit applies.
    /// </summary>
    public MovementType m_MovementType = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back after overscroll.</summary>
    public float m_Elasticity = 0.1f;
    /// <summary>
    /// When false, LateUpdate zeroes the velocity on axes that are not springing back, so released
    /// content stops where it is.
    /// </summary>
    public bool m_Inertia = true;
    /// <summary>Share of the speed kept per second.</summary>
    public float m_DecelerationRate = 0.135f;
    public float m_ScrollSensitivity = 1f;
    public Scrollbar? m_HorizontalScrollbar;
    public Scrollbar? m_VerticalScrollbar;
    public UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag measures from these rather
    /// than from the previous event, so rubber-band damping does not accumulate.
    /// </summary>
    Vector2 _pointerStartLocalCursor;
    Vector2 _contentStartPosition;
    /// <summary>
    /// Content speed in anchored units per second, sampled while dragging and used up by the spring
    /// or the inertia after release.
    /// </summary>
    Vector2 _velocity;
    bool _dragging;
    /// <summary>
    /// Both bounds are in the view's local space, which lets their edges be compared directly. The
    /// previous copies are what LateUpdate last reported.
    /// </summary>
    Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition;
    /// <summary>
    /// False until the first LateUpdate after enabling has recorded a state; that first pass
    /// updates the scrollbars but raises no event.
    /// </summary>
    bool _hasPrev;
    Action<float>? _onHBar, _onVBar;

    #pragma warning disable IDE1006 // names the scripts use; its conventional name is taken by a member beside it
    public RectTransform? content { get => m_Content; set => m_Content = value; }
    public RectTransform? viewport { get => m_Viewport; set => m_Viewport = value; }
    public bool horizontal { get => m_Horizontal; set => m_Horizontal = value; }
    public bool vertical { get => m_Vertical; set => m_Vertical = value; }
    public MovementType movementType { get => m_MovementType; set => m_MovementType = value; }
    public float elasticity { get => m_Elasticity; set => m_Elasticity = value; }
    public bool inertia { get => m_Inertia; set => m_Inertia = value; }
    public float decelerationRate { get => m_DecelerationRate; set => m_DecelerationRate = value; }
    public float scrollSensitivity { get => m_ScrollSensitivity; set => m_ScrollSensitivity = value; }
    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    #pragma warning restore IDE1006
    public bool IsDragging => _dragging;

    /// <summary>The viewport, or this object's rect when none is set.</summary>
    protected RectTransform? ViewRect => m_Viewport ?? RectTransform;

    protected override void OnEnable()
    {
        // The delegates are created once and kept, so OnDisable removes the same instances that
        // were added and enabling again allocates no new ones.
        _onHBar ??= SetHorizontalNormalizedPosition;
        _onVBar ??= SetVerticalNormalizedPosition;
        m_HorizontalScrollbar?.onValueChanged.AddListener(_onHBar);
        m_VerticalScrollbar?.onValueChanged.AddListener(_onVBar);
        _hasPrev = false;
    }

    protected override void OnDisable()
    {
        if (_onHBar != null) m_HorizontalScrollbar?.onValueChanged.RemoveListener(_onHBar);
        if (_onVBar != null) m_VerticalScrollbar?.onValueChanged.RemoveListener(_onVBar);
        // A drag cut short by disabling must not resume, and leftover speed must not move the
        // content on the next enable.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Pressing catches content that is still gliding, even if the press never becomes a drag.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || m_Content == null || ViewRect is not { } view) return;
        UpdateBounds();
        _pointerStartLocalCursor = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.PressEventCamera as Camera, out _pointerStartLocalCursor);
        // The content's position is stored together with the pointer's, so the first OnDrag at an
        // unmoved pointer asks for no movement.
        _contentStartPosition = m_Content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || m_Content == null || ViewRect is not { } view) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(view, eventData.position, eventData.PressEventCamera as Camera, out var local))
            return;
        UpdateBounds();
        var pointerDelta = local - _pointerStartLocalCursor;
        var position = _contentStartPosition + pointerDelta;
        // CalculateOffset expects a shift from where the content is now, because _contentBounds
        // describes the current position and not the one at drag start.
        var offset = CalculateOffset(position - m_Content.AnchoredPosition);
        // Adding the offset puts the content exactly at its limit. Clamped mode stops here;
        // elastic mode gives part of the overshoot back below.
        position += offset;
        if (m_MovementType == MovementType.Elastic)
        {
            // The offset points back inside, so subtracting the damped share moves the content
            // outwards again. With a view 100 wide and a pull 100 past the end, RubberDelta gives
            // about 35.5, so the content is drawn 35.5 past its limit.
            if (offset.X != 0) position.X -= ScrollMath.RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= ScrollMath.RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is kept on purpose: from the next LateUpdate on it feeds the inertia or the
        // spring.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || m_Content == null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // The wheel moves content the way a finger would pull it.
        delta.Y *= -1;
        if (m_Vertical && !m_Horizontal)
        {
            // With one scroll axis, the stronger wheel direction drives it. A delta of (5, -2) in
            // a vertical list becomes (0, 5).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (m_Horizontal && !m_Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = m_Content.AnchoredPosition + delta * m_ScrollSensitivity;
        // Only clamped mode limits the step here. In elastic mode a step may pass the end, and
        // LateUpdate springs it back.
        if (m_MovementType == MovementType.Clamped) position += CalculateOffset(position - m_Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    protected override void LateUpdate()
    {
        if (m_Content == null) return;
        UpdateBounds();
        float dt = Host.Time.UnscaledDeltaTime;
        // A zero shift asks how far the content is outside its limits right now; zero on an axis
        // means it is inside.
        var offset = CalculateOffset(Vector2.Zero);
        // Forces apply only when there is something to correct or some speed left, and never
        // during a drag, where the pointer owns the position. The dt check also skips frames in
        // which no time passed.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = m_Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                float vel = Get(_velocity, axis);
                if (m_MovementType == MovementType.Elastic && off != 0)
                {
                    float cur = Get(position, axis);
                    // The target is the current position plus the offset, which is the limit
                    // itself. The spring takes over the remaining velocity, so a fling past the
                    // end slows down and turns back smoothly.
                    float p = ScrollMath.SmoothDamp(cur, cur + off, ref vel, m_Elasticity, dt);
                    // Speeds under one unit per second are dropped so that the spring settles.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    position = With(position, axis, p);
                }
                else if (m_Inertia)
                {
                    // At the default rate of 0.135, a speed of 200 falls to 27 after one second.
                    // Decelerate returns zero once the speed is below 1, which ends the glide.
                    vel = ScrollMath.Decelerate(vel, m_DecelerationRate, dt);
                    position = With(position, axis, Get(position, axis) + vel * dt);
                }
                else
                {
                    vel = 0;
                }
                _velocity = With(_velocity, axis, vel);
            }
            // Inertia may have carried the new position past an end, so it is corrected before
            // being applied.
            if (m_MovementType == MovementType.Clamped)
                position += CalculateOffset(position - m_Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (_dragging && m_Inertia && dt > 0)
        {
            // _prevPosition still holds the last recorded position here, so this must run before
            // the block below overwrites it.
            var newVelocity = (m_Content.AnchoredPosition - _prevPosition) / dt;
            // Blending smooths uneven pointer input: at dt 0.02 the new sample counts for 20
            // percent, and from 0.1 seconds upwards it replaces the old value. A pointer held
            // still therefore lets the speed fade before release.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10));
        }

        // View and content bounds are compared as well as the position, so a resize also refreshes
        // the scrollbars and raises the event.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || m_Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            // The state is recorded after the event, so a move made by a listener becomes part of
            // it and does not raise another event next frame.
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _prevPosition = m_Content.AnchoredPosition;
            _hasPrev = true;
        }
    }

    void UpdateScrollbars()
    {
        if (m_HorizontalScrollbar != null)
        {
            // The handle shows the visible share of the content and shrinks during overscroll. A
            // view of 100 over content of 400 gives 0.25; pulled 20 past an end it gives 0.2.
            // Empty content gives a full handle.
            m_HorizontalScrollbar.size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(CalculateOffset(Vector2.Zero).X)) / _contentBounds.Width, 0f, 1f) : 1f;
            // Setting the value silently keeps the scrollbar from calling back into
            // SetNormalizedPosition, which would move the content and clear its velocity.
            m_HorizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (m_VerticalScrollbar != null)
        {
            m_VerticalScrollbar.size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(CalculateOffset(Vector2.Zero).Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            m_VerticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>(0,0) bottom left to (1,1) top right of the scrollable range.</summary>
    public Vector2 normalizedPosition
    #pragma warning restore IDE1006
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    public float horizontalNormalizedPosition
    #pragma warning restore IDE1006
    {
        get
        {
            UpdateBounds();
            // UpdateBounds widens small content to the view's size, so the scrollable range can be
            // zero. This branch avoids dividing by it and answers with one end or the other.
            if (_contentBounds.Width <= _viewBounds.Width || MathF.Abs(_contentBounds.Width - _viewBounds.Width) < 0.0001f)
                return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            // The hidden length left of the view over the total hidden length: with content 400
            // wide, view 100 and 150 hidden on the left, the result is 0.5. Overscroll gives
            // values outside 0 to 1.
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    #pragma warning disable IDE1006 // names the scripts use
    public float verticalNormalizedPosition
    #pragma warning restore IDE1006
    {
        get
        {
            UpdateBounds();
            // Same guard as for the horizontal axis: without a scrollable range the result is 0 or
            // 1. Zero is the bottom, because the lower edges are compared.
            if (_contentBounds.Height <= _viewBounds.Height || MathF.Abs(_contentBounds.Height - _viewBounds.Height) < 0.0001f)
                return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    void SetHorizontalNormalizedPosition(float value) => SetNormalizedPosition(value, 0);
    void SetVerticalNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// Places the content so that the given share of its hidden length lies before the view's lower
    /// edge on that axis (0 is X, 1 is Y). The value is not clamped here, and the axis switches are
    /// not consulted.
    /// </summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (m_Content == null) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        // With content 400, view 100 and value 0.5, 300 is hidden and the content's edge belongs
        // 150 before the view's edge. With nothing hidden, the value has no effect.
        float contentMin = Get(_viewBounds.Min, axis) - value * hidden;
        var pos = m_Content.AnchoredPosition;
        // The distance between the wanted and the current edge is added to the anchored position,
        // so the result does not depend on the content's anchors or pivot.
        float newPos = Get(pos, axis) + contentMin - Get(_contentBounds.Min, axis);
        if (MathF.Abs(newPos - Get(pos, axis)) > 0.01f)
        {
            m_Content.AnchoredPosition = With(pos, axis, newPos);
            // Leftover inertia would carry the content away from the position just asked for. The
            // other axis keeps its speed.
            _velocity = With(_velocity, axis, 0);
            UpdateBounds();
        }
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_Content == null) return;
        // A disabled axis keeps its current coordinate, whatever the drag, wheel or spring worked
        // out for it.
        if (!m_Horizontal) position.X = m_Content.AnchoredPosition.X;
        if (!m_Vertical) position.Y = m_Content.AnchoredPosition.Y;
        if (position != m_Content.AnchoredPosition)
        {
            m_Content.AnchoredPosition = position;
            // The cached bounds must follow the move, because later limit checks and scrollbar
            // sizes read them.
            UpdateBounds();
        }
    }

    /// <summary>Recomputes the view rect and the content's bounds in the view's space; content smaller than the
    /// view is treated as view-sized around its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null || m_Content == null) return;
        _viewBounds = view.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            // Taking the minimum and maximum over all four corners gives an axis-aligned box even
            // when the content is rotated or scaled relative to the view.
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var excess = _viewBounds.Size - size;
        var pivot = m_Content.Pivot;
        // Growing the box around the pivot keeps the pivot's side in place. Content 60 wide in a
        // view of 100 with pivot 0 has an excess of 40, so the centre moves right by 20 and the
        // left edge stays put.
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(center.X - size.X * 0.5f, center.Y - size.Y * 0.5f, size.X, size.Y);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to stay inside.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (m_MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (m_Horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // Content is at least as large as the view here, so only one side can show a gap. A
            // view starting at 0 with the content's left edge moved to 20 gives -20.
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (m_Vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }
        return offset;
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
