/*
 * Turns left clicks and submit events into one callback: both handlers meet in Press, which raises
 * the event only while the button is active, enabled and interactable.
 */
using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>A selectable that raises <see cref="onClick"/> on a click or a submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent m_OnClick = new();

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>
    /// Assigning null here installs an empty event, leaving Press something to invoke.
    /// </summary>
    public UiEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new UiEvent(); }
    #pragma warning restore IDE1006

    void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        m_OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
