/*
 * Keeps an on/off state and, in a group, makes toggles exclude one another. Clicks, submits and
 * scripts reach Toggle.Set, which stores the state, lets the group turn the others off through
 * their own Set, then updates the graphic and calls the listeners. Toggles register with their
 * group when enabled and leave it when disabled, so a disabled one is neither switched off by the
 * group nor counted.
 */
using Engine.Ui.Events;

namespace Engine.Ui.Widgets;

/// <summary>An on/off selectable; its <see cref="graphic"/> shows while on. In a group, turning one on turns
/// the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public bool m_IsOn;
    public Graphic? graphic;
    public ToggleGroup? m_Group;
    public UiEvent<bool> onValueChanged = new();

    #pragma warning disable IDE1006 // names the scripts use
    public bool isOn
    #pragma warning restore IDE1006
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    #pragma warning disable IDE1006 // names the scripts use
    public ToggleGroup? group
    #pragma warning restore IDE1006
    {
        get => m_Group;
        set
        {
            if (m_Group == value) return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (m_Group != null && IsActiveAndEnabled) m_Group.RegisterToggle(this);
            // Joining while on turns the new group's other toggles off and tells their listeners;
            // OnEnable does the same silently.
            if (value != null && m_IsOn && IsActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group != null)
        {
            m_Group.RegisterToggle(this);
            if (m_IsOn) m_Group.NotifyToggleOn(this, false);
        }
        PlayEffect();
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    internal void Set(bool value, bool sendCallback)
    {
        if (m_IsOn == value) return;
        // Stored before the group is told: when the others are switched off in turn, AnyTogglesOn
        // already finds this one on, so they do not switch themselves back on.
        m_IsOn = value;
        if (m_Group != null && m_Group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // Switching off the last toggle that is on, where the group does not allow it, is
            // undone here: the state goes back to true, and with sendCallback the listeners are
            // still called, with true.
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        if (sendCallback) onValueChanged.Invoke(m_IsOn);
    }

    void PlayEffect()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.Enabled = m_IsOn;
    }

    void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UiBehaviour
{
    public bool m_AllowSwitchOff;
    readonly List<Toggle> _toggles = new();

    #pragma warning disable IDE1006 // names the scripts use
    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }
    #pragma warning restore IDE1006

    internal void RegisterToggle(Toggle t)
    {
        // The group setter and OnEnable can both register the same toggle; a second entry would
        // outlive the single removal in UnregisterToggle.
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i] == toggle) continue;
            _toggles[i].Set(false, sendCallback);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].m_IsOn) return true;
        return false;
    }

    /// <summary>
    /// Runs lazily: the list and the states are read while the caller enumerates, so changes made
    /// in between show up.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].m_IsOn) yield return _toggles[i];
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = m_AllowSwitchOff;
        // Without this, the last toggle that is on would turn itself back on in Set. The group's
        // own setting returns after the loop.
        m_AllowSwitchOff = true;
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].Set(false, sendCallback);
        m_AllowSwitchOff = old;
    }
}
