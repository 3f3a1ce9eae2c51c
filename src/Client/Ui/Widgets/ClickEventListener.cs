using Engine;
using Engine.Ui.Events;

namespace Client.Ui.Widgets;

/// <summary>
/// Click listener with debounce, hold-to-repeat and a multi-touch guard. Times are scaled game seconds.
/// A hold-enabled listener delivers either repeats or one click per press, never both.
/// </summary>
public sealed class ClickEventListener : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Shortest hold delay and repeat interval.</summary>
    public float durationThreshold = 0.02f;
    public bool isPointerDown;
    /// <summary>A hold repeat fired during the current press.</summary>
    public bool longPressTriggered;
    /// <summary>Time of the pointer down, then of the last repeat.</summary>
    public float timePressStarted;
    public bool pressHold;
    /// <summary>When set, clicks count with two or more fingers on the screen.</summary>
    public bool disTouchCount;
    public float paddingTime;
    /// <summary>Delay before the first repeat, and the shortest time between two clicks.</summary>
    public float delayTime;
    /// <summary>Time of the last accepted click.</summary>
    public float onClickTime;
    public Action<PointerEventData>? onClick;
    /// <summary>Called with no event on each hold repeat.</summary>
    public Action<PointerEventData?>? onPress;

    float Now => Host.Time.TimeSinceStart;

    /// <summary>Gets or adds the listener and sets its four settings. The graphic's ray-cast flag is left alone.</summary>
    public static ClickEventListener Get(SceneObject go, bool bhold, bool disTouchCount = false, float delayTime = 0f,
        float paddingTime = 0f)
    {
        var l = Get(go);
        l.pressHold = bhold;
        l.disTouchCount = disTouchCount;
        l.delayTime = delayTime;
        l.paddingTime = paddingTime;
        return l;
    }

    /// <summary>Gets or adds the listener with its settings unchanged.</summary>
    public static ClickEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<ClickEventListener>() ?? go.AddComponent<ClickEventListener>();
    }

    public static void Remove(SceneObject go)
    {
        var l = go?.GetComponent<ClickEventListener>();
        if (l == null) return;
        l.onClick = null;
        Destroy(l);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        timePressStarted = Now;
        isPointerDown = true;
        longPressTriggered = false;
    }

    public void OnPointerUp(PointerEventData eventData) => isPointerDown = false;

    protected override void Update()
    {
        if (!isPointerDown || !pressHold) return;
        float wait = longPressTriggered ? MathF.Max(paddingTime, durationThreshold) : MathF.Max(delayTime, durationThreshold);
        float now = Now;
        if (now - timePressStarted > wait)
        {
            longPressTriggered = true;
            timePressStarted = now;
            onPress?.Invoke(null);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (onClick == null) return;
        if (longPressTriggered) return;
        if (!disTouchCount && Host.Input.TouchCount > 1) return;
        float now = Now;
        if (now - onClickTime < delayTime) return;
        onClickTime = now;
        onClick(eventData);
    }

    protected override void OnDestroy() => onClick = null;
}
