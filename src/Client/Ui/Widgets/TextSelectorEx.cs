using Engine;
using Engine.Ui;
using Engine.Ui.Events;

namespace Client.Ui.Widgets;

/// <summary>
/// Turns clicks on link markup inside a <see cref="TextLabelEx"/> into script callbacks with the link's id.
/// Link ids come from the label's text: labels that show player-written text should escape markup or turn rich
/// text off, or a player can forge links.
/// </summary>
public sealed class TextSelectorEx : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IPointerUpHandler
{
    public const string PopPath = "UIManager/Canvas/pop";

    public TextLabelEx? m_TextLabel;
    /// <summary>The canvas whose camera is used for link hit tests.</summary>
    public Canvas? m_Canvas;
    public Action<string>? onPointerClick;
    public Action<string>? onPointerUp;
    public Action<string>? onPointerEnter;
    public Action<string>? onPointerExit;
    public Action<PointerEventData>? onEmptyLinkClick;
    public bool isHoveringObject;

    protected override void Awake()
    {
        m_TextLabel = GetComponent<TextLabelEx>();
        var pop = SceneObject.Find(PopPath);
        m_Canvas = pop?.GetComponentInParent<Canvas>(true);
    }

    public void Clear()
    {
        onPointerClick = null;
        onPointerUp = null;
        onPointerEnter = null;
        onPointerExit = null;
        onEmptyLinkClick = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Kept from the original behaviour: the label also carries a click listener, with hold, the multi-touch
        // allowance, delay and repeat all off; nothing listens to it.
        ClickEventListener.Get(SceneObject, false);
        if (m_Canvas == null || m_TextLabel == null) return;
        var input = Host.Input;
        var point = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        int link = m_TextLabel.FindIntersectingLink(point, m_Canvas.RenderMode == RenderMode.ScreenSpaceOverlay ? null : m_Canvas.WorldCamera);
        if (link < 0)
        {
            onEmptyLinkClick?.Invoke(eventData);
            return;
        }
        onPointerClick?.Invoke(m_TextLabel.GetLinkId(link));
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        isHoveringObject = true;
        onPointerEnter?.Invoke("");
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        isHoveringObject = false;
        onPointerExit?.Invoke("");
    }

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke("");

    protected override void OnDestroy() => Clear();
}
