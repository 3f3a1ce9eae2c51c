using System.Numerics;
using Engine;
using Engine.Ui.Events;

namespace Client.Ui.Widgets;

/// <summary>Forwards drags and sums the pointer movement over the current drag.</summary>
public sealed class DragEventListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? onBeginDrag;
    public Action<PointerEventData>? onDrag;
    public Action<PointerEventData>? onEndDrag;
    /// <summary>Told at drag end with the movement summed over the drag.</summary>
    public Action<PointerEventData, Vector2>? onForwardDrag;
    public Vector2 forwardDelta;

    public static DragEventListener Get(SceneObject go)
    {
        var l = ListenerUtil.GetOrAdd<DragEventListener>(go);
        ListenerUtil.MakeRaycastTarget(go);
        return l;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        onBeginDrag?.Invoke(eventData);
        forwardDelta = Vector2.Zero;
    }

    public void OnDrag(PointerEventData eventData)
    {
        onDrag?.Invoke(eventData);
        forwardDelta += eventData.delta;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        onEndDrag?.Invoke(eventData);
        onForwardDrag?.Invoke(eventData, forwardDelta);
    }

    protected override void OnDestroy()
    {
        onBeginDrag = null;
        onDrag = null;
        onEndDrag = null;
        onForwardDrag = null;
    }
}

/// <summary>Enter and exit as one callback with a flag.</summary>
public sealed class HoverEventListener : Component, IPointerEnterHandler, IPointerExitHandler
{
    public Action<PointerEventData, bool>? onHover;

    public static HoverEventListener Get(SceneObject go)
    {
        var l = ListenerUtil.GetOrAdd<HoverEventListener>(go);
        ListenerUtil.MakeRaycastTarget(go);
        return l;
    }

    public void OnPointerEnter(PointerEventData eventData) => onHover?.Invoke(eventData, true);
    public void OnPointerExit(PointerEventData eventData) => onHover?.Invoke(eventData, false);
    protected override void OnDestroy() => onHover = null;
}

/// <summary>Down and up as one callback with a flag.</summary>
public sealed class PressEventListener : Component, IPointerDownHandler, IPointerUpHandler
{
    public Action<PointerEventData, bool>? onPress;

    public static PressEventListener Get(SceneObject go)
    {
        var l = ListenerUtil.GetOrAdd<PressEventListener>(go);
        ListenerUtil.MakeRaycastTarget(go);
        return l;
    }

    public void OnPointerDown(PointerEventData eventData) => onPress?.Invoke(eventData, true);
    public void OnPointerUp(PointerEventData eventData) => onPress?.Invoke(eventData, false);
    protected override void OnDestroy() => onPress = null;
}

/// <summary>
/// Fires every <see cref="respondTime"/> seconds while held. With <see cref="bdragCancel"/> the script also gets
/// one final call with the offset when the finger lifts or leaves, which tells a drag from a tap.
/// </summary>
public sealed class LongPressEventListener : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action<Vector2>? onLongPress;
    /// <summary>Screen position at pointer down.</summary>
    public Vector2 downPos;
    /// <summary>Offset from <see cref="downPos"/> recorded at release or exit.</summary>
    public Vector2 movePos;
    public bool bdragCancel;
    /// <summary>Screen pixels.</summary>
    public float dragRange = 25f;
    public float respondTime = 0.7f;
    public bool bExist;
    public bool bPointUp;
    public bool disTouchCount;
    public bool press;
    public float pressTime;
    // Whether this press was taken at all; a hover exit with no press before it reports nothing.
    bool _pressTaken;

    public static LongPressEventListener Get(SceneObject go, bool bdrag = false, bool disTouchCount = false)
    {
        var l = ListenerUtil.GetOrAdd<LongPressEventListener>(go);
        l.bdragCancel = bdrag;
        l.disTouchCount = disTouchCount;
        ListenerUtil.MakeRaycastTarget(go);
        return l;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (Host.Input.TouchCount >= 2 && !disTouchCount) return;
        downPos = eventData.position;
        pressTime = 0f;
        press = true;
        movePos = Vector2.Zero;
        bExist = false;
        bPointUp = false;
        _pressTaken = true;
    }

    protected override void Update()
    {
        if (!press) return;
        pressTime += Host.Time.DeltaTime;
        if (pressTime > respondTime)
        {
            if (bdragCancel && movePos.Length() >= dragRange)
            {
                press = false;
            }
            else
            {
                // A listener whose callback was removed stays quiet instead of throwing every interval.
                onLongPress?.Invoke(movePos);
                pressTime = 0f;
            }
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_pressTaken) return;
        movePos = eventData.position - downPos;
        press = false;
        pressTime = 0f;
        bPointUp = true;
        if (bdragCancel && !bExist) onLongPress?.Invoke(movePos);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!_pressTaken) return;
        movePos = eventData.position - downPos;
        press = false;
        bExist = true;
        pressTime = 0f;
        if (bdragCancel && !bPointUp) onLongPress?.Invoke(movePos);
    }

    protected override void OnDestroy() => onLongPress = null;
}

static class ListenerUtil
{
    public static T GetOrAdd<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Turns the object's graphic into a ray-cast target so pointer events reach it.</summary>
    public static void MakeRaycastTarget(SceneObject go)
    {
        var g = go.GetComponent<Engine.Ui.Graphic>();
        if (g != null) g.RaycastTarget = true;
    }
}
