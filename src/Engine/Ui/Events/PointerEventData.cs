using System.Numerics;

namespace Engine.Ui.Events;

/// <summary>Data of a non-pointer event (select, submit, cancel). Handlers may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    #pragma warning disable IDE1006 // names the scripts use
    public bool used { get; private set; }
    #pragma warning restore IDE1006
    /// <summary>The selected object when the event was made.</summary>
    public SceneObject? SelectedObject { get; set; }

    public void Use() => used = true;
    public void Reset() => used = false;
}

public enum MoveDirection { Left = 0, Up = 1, Right = 2, Down = 3, None = 4 }

public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

/// <summary>
/// One pointer (the mouse or one finger) as the event system sees it. Positions are screen pixels with
/// the origin at the bottom left and y up. The event system reuses one record per pointer.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>-1 left mouse, -2 right, -3 middle; the finger id for touches.</summary>
    public int pointerId { get; set; } = -1;
    public InputButton button { get; set; }
    public Vector2 position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    #pragma warning restore IDE1006
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The top-most hit of this frame's ray cast.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// <summary>The hit when the pointer went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The object that received the down (after bubbling), until up or a drag by another object.</summary>
    public SceneObject? pointerPress { get; set; }
    #pragma warning restore IDE1006
    /// <summary>The object under the pointer at down, whether or not it handles down.</summary>
    public SceneObject? RawPointerPress { get; set; }
    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>The object that takes drag events for this press.</summary>
    public SceneObject? pointerDrag { get; set; }
    /// <summary>The object the pointer is over (the last one entered).</summary>
    public SceneObject? pointerEnter { get; set; }
    #pragma warning restore IDE1006
    /// <summary>Every object that got enter and not yet exit, child first.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public object? PressEventCamera => PointerPressRaycast.module?.eventCamera;
    public object? EnterEventCamera => PointerCurrentRaycast.module?.eventCamera;

    /// <summary>Unscaled time of the last down, seconds.</summary>
    public float ClickTime { get; set; }
    #pragma warning disable IDE1006 // names the scripts use
    public int clickCount { get; set; }
    #pragma warning restore IDE1006

    public bool EligibleForClick { get; set; }
    #pragma warning disable IDE1006 // names the scripts use
    public bool dragging { get; set; }
    #pragma warning restore IDE1006
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"pointer {pointerId} at {position} delta {delta} press {pointerPress?.Name} drag {pointerDrag?.Name} enter {pointerEnter?.Name}");
}
