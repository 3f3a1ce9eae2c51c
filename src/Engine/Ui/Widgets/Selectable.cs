/*
 * Tracks pointer, selection and interactability for a widget and shows the resulting state as a
 * tint on its target graphic. Event handlers only update flags and then ask for a transition;
 * CurrentSelectionState turns the flags into one state, and DoStateTransition fades or sets the
 * colour. Interactability combines the widget's own flag with a cached answer from the canvas
 * groups, refreshed on enable and when a group changes. Scrollbar derives from this class and
 * shares its Get and With axis helpers.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>Tint colours of a selectable's states, multiplied with the target graphic's own colour.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Scales all four channels of the chosen tint, alpha included.
    /// </summary>
    public float colorMultiplier;
    /// <summary>Seconds (unscaled) of the tint cross-fade.</summary>
    public float fadeDuration;

    // Templates that set only some colours keep the defaults for the others.
    public ColorBlock()
    {
        normalColor = Color.White;
        highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f);
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f);
        selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f);
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public static ColorBlock DefaultColorBlock => new();
}

/// <summary>Where arrow keys move the selection from a selectable.</summary>
[Serializable]
public struct Navigation
{
    /// <summary>
    /// None also stops a click from selecting the widget, as OnPointerDown checks it.
    /// </summary>
    public enum Mode { None = 0, Explicit = 4 }

    public Mode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public Navigation() => mode = Mode.Explicit;

    public static Navigation DefaultNavigation => new();
}

/// <summary>
/// Base of the interactive widgets: an interactable flag, a colour-tint transition over normal, highlighted,
/// pressed, selected and disabled, explicit navigation links and selection through the event system.
/// </summary>
public class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None = 0, ColorTint = 1 }
    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    public bool m_Interactable = true;
    public Graphic? m_TargetGraphic;
    public Transition m_Transition = Transition.ColorTint;
    public ColorBlock m_Colors = ColorBlock.DefaultColorBlock;
    public Navigation m_Navigation = Navigation.DefaultNavigation;

    /// <summary>
    /// The graphic's colour before tinting. Each tint is multiplied with this and not with the
    /// current colour, so repeated transitions do not darken the graphic further.
    /// </summary>
    Color _baseColor;
    /// <summary>
    /// The graphic _baseColor was read from; a mismatch with the target makes DoStateTransition
    /// read it again.
    /// </summary>
    Graphic? _tinted;
    Tween? _tint;
    /// <summary>
    /// Cached result of the canvas group check, so IsInteractable needs no walk through the groups
    /// on each call.
    /// </summary>
    bool _groupsAllowInteraction = true;

    protected bool IsPointerInside { get; private set; }
    #pragma warning disable IDE1006 // names the scripts use
    protected bool isPointerDown { get; private set; }
    #pragma warning restore IDE1006
    protected bool HasSelection { get; private set; }

    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A widget that can no longer be used must not stay selected, so the selection is
            // cleared if it rests on this object.
            if (!value && EventSystem.current is { } es && es.CurrentSelectedGameObject == OwnerSceneObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>
    /// Clearing _tinted makes the next tinted transition take its base colour from the newly
    /// assigned graphic.
    /// </summary>
    public Graphic? TargetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; _tinted = null; OnSetProperty(); } }
    public ColorBlock Colors { get => m_Colors; set { m_Colors = value; OnSetProperty(); } }
    public Navigation Navigation { get => m_Navigation; set => m_Navigation = value; }

    SceneObject OwnerSceneObject => SceneObject;

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order sets the priority: disabled beats pressed, then selected, then
            // highlighted. A selected widget under the pointer therefore shows the selected
            // colour, and a press stays visible after the pointer leaves until it is released.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public virtual bool IsInteractable() => _groupsAllowInteraction && m_Interactable;

    protected override void Awake()
    {
        // An assigned graphic wins; otherwise the one on the same object is used, and without
        // either no tint is shown.
        if (m_TargetGraphic == null) m_TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Group changes may have happened while disabled, so the cached answer is renewed before
        // the state is worked out.
        _groupsAllowInteraction = CanvasGroup.IsInteractable(Transform);
        // The object may already be selected when this component is enabled, in which case no new
        // select event needs to arrive.
        if (EventSystem.current is { } es && es.CurrentSelectedGameObject == SceneObject) HasSelection = true;
        isPointerDown = false;
        // Instant, so a widget appears in its proper colour instead of fading into it.
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        // The flags are cleared because a disabled widget may miss the exit, release or deselect
        // that would reset them.
        IsPointerInside = isPointerDown = HasSelection = false;
        // DoStateTransition can return before its own kill, so a running fade is stopped here
        // first.
        _tint?.Kill();
        DoStateTransition(SelectionState.Normal, true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.IsInteractable(Transform);
        // Only a change in the combined answer matters; group changes that leave it the same start
        // no new fade.
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        OnSetProperty();
    }

    void OnSetProperty() => DoStateTransition(CurrentSelectionState, false);

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(CurrentSelectionState, false);

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_Transition != Transition.ColorTint || m_TargetGraphic == null || m_TargetGraphic.IsDestroyed) return;
        var g = m_TargetGraphic;
        // The base colour is read once per graphic, before the first tint is written to it.
        if (_tinted != g)
        {
            _tinted = g;
            _baseColor = g.Color;
        }
        var tint = state switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        };
        var mul = m_Colors.colorMultiplier;
        // A base channel of 0.5 with the default pressed tint of about 0.784 and multiplier 1
        // gives about 0.392.
        var target = _baseColor * new Color(tint.R * mul, tint.G * mul, tint.B * mul, tint.A * mul);
        // Two fades on one graphic would overwrite each other's colour, so the old one ends before
        // a new colour is set.
        _tint?.Kill();
        _tint = null;
        if (instant || m_Colors.fadeDuration <= 0f || !IsActiveAndEnabled)
        {
            g.Color = target;
            return;
        }
        // The fade starts from the colour shown now, so a transition that interrupts another
        // continues without a jump.
        _tint = TweenRunner.Default.To(() => g.Color, c => g.Color = c, target, m_Colors.fadeDuration, Color.Lerp)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(g);
    }

    public virtual void Select()
    {
        // AlreadySelecting guards against starting another selection from within a selection
        // change.
        if (EventSystem.current is not { } es || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && m_Navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
            es.SetSelectedGameObject(SceneObject, eventData);
        // Set even when the widget is not interactable. The state stays disabled then, but becomes
        // pressed if interaction returns while the button is held.
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        if (m_Navigation.mode != Navigation.Mode.Explicit) return;
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => m_Navigation.selectOnLeft,
            MoveDirection.Right => m_Navigation.selectOnRight,
            MoveDirection.Up => m_Navigation.selectOnUp,
            MoveDirection.Down => m_Navigation.selectOnDown,
            _ => null,
        };
        // A missing, inactive or non-interactable neighbour ends the move: the selection stays
        // here, the event is left unused and no further link is tried.
        if (next != null && next.IsActiveAndEnabled && next.IsInteractable())
        {
            eventData.Use();
            next.Select();
        }
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
