/*
 * Turns a list of options into a drop-down selection control. Show validates and prepares the
 * hidden template once, copies it as the list, fills the copy with one item per option, sizes and
 * places it, then adds a blocker beneath it. An item's toggle leads through OnSelectItem to
 * SetValue, which clamps the value, refreshes the caption and raises the change event, and then to
 * Hide. Hide starts the fade and a delayed destruction, while OnDisable destroys everything at
 * once. The list reference marks whether a list exists, and a separate flag decides whether a
 * click opens or closes.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Ui;
using Engine.Ui.Events;
using Engine.Ui.Widgets;
using Engine.Rendering;

namespace Client.Ui.Widgets;

/// <summary>
/// The panels' selection control: a caption showing the chosen option and, on a click, a list built from the
/// hidden template that lets the player pick another. A click on the control toggles the list; a transparent
/// blocker over the rest of the canvas closes it. The list fades in and out over 0.15 s of unscaled time and is
/// destroyed once faded out. States: closed, open, closing (no blocker, list still fading: <see cref="IsExpanded"/>).
/// </summary>
public class DropdownEx : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Serves as both the fade length and the wait before the list is destroyed. The two must stay
    /// equal, since a shorter wait would cut the fade-out short.
    /// </summary>
    public const float FadeSeconds = 0.15f;
    /// <summary>
    /// Applied to the template's canvas when overrideSorting is on; the blocker then takes 29999,
    /// one below.
    /// </summary>
    public const int ListSortingOrder = 30000;

    [Serializable]
    public class OptionData
    {
        public string? m_Text;
        public Sprite? m_Image;

        public OptionData() { }
        public OptionData(string? text) => m_Text = text;
        public OptionData(Sprite? image) => m_Image = image;
        public OptionData(string? text, Sprite? image)
        {
            m_Text = text;
            m_Image = image;
        }

        #pragma warning disable IDE1006 // names the scripts use
        public string? text { get => m_Text; set => m_Text = value; }
        public Sprite? image { get => m_Image; set => m_Image = value; }
        #pragma warning restore IDE1006
    }

    [Serializable]
    public class OptionDataList
    {
        public List<OptionData> m_Options = new();
        #pragma warning disable IDE1006 // names the scripts use
        /// <summary>
        /// Null becomes an empty list, so SetValue and RefreshShownValue can read Count without a
        /// null check.
        /// </summary>
        public List<OptionData> options { get => m_Options; set => m_Options = value ?? new List<OptionData>(); }
        #pragma warning restore IDE1006
    }

    [Serializable]
    public class DropdownEvent : UiEvent<int> { }

    /// <summary>Added to the template's item: the item's label, image, rect and toggle; entering it selects it.</summary>
    public class DropdownItem : Component, IPointerEnterHandler, ICancelHandler
    {
        public TextLabelEx? m_Text;
        public Image? m_Image;
        public RectTransform? m_RectTransform;
        public Toggle? m_Toggle;

        #pragma warning disable IDE1006 // names the scripts use; the system's given name
        public TextLabelEx? text { get => m_Text; set => m_Text = value; }
        public Image? image { get => m_Image; set => m_Image = value; }
        public RectTransform? rectTransform { get => m_RectTransform; set => m_RectTransform = value; }
        public Toggle? toggle { get => m_Toggle; set => m_Toggle = value; }
        #pragma warning restore IDE1006

        /// <summary>
        /// Moves the event system's selection to the hovered item, so pointer and key navigation
        /// continue from the same place.
        /// </summary>
        public void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(SceneObject);

        /// <summary>
        /// A cancel lands on the selected item rather than on the control, so it is passed up. The
        /// list hangs under the template's parent, so the control is found only if it is an
        /// ancestor of that parent.
        /// </summary>
        public void OnCancel(BaseEventData eventData) => GetComponentInParent<DropdownEx>()?.Hide();
    }

    public bool onValueUnchangedCanCallBack;
    /// <summary>
    /// Read by SetupTemplate, which no longer runs once it has succeeded, so it has to be set
    /// before the first successful Show to affect the list.
    /// </summary>
    public bool overrideSorting;
    public RectTransform? m_Template;
    public TextLabelEx? m_CaptionText;
    public Image? m_CaptionImage;
    public TextLabelEx? m_ItemText;
    public Image? m_ItemImage;
    /// <summary>
    /// Index of the chosen option. SetValue keeps it in range, but direct writes and a shortened
    /// option list do not, which is why RefreshShownValue clamps again when reading.
    /// </summary>
    public int m_Value;
    public OptionDataList m_Options = new();
    public DropdownEvent m_OnValueChanged = new();

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Decides whether a click calls Hide or Show. It drops to false as soon as Hide runs, while
    /// m_Dropdown lives on through the fade; a click in that gap goes to Show, which returns
    /// because the list still exists.
    /// </summary>
    bool m_isOn;
    SceneObject? m_Dropdown;
    SceneObject? m_Blocker;
    /// <summary>
    /// Items of the current list in option order. Their count drives the content height and the
    /// item positions; emptied when the list is destroyed.
    /// </summary>
    readonly List<DropdownItem> m_Items = new();
    #pragma warning restore IDE1006
    Tween? _alphaTween;
    Routine? _destroyRoutine;
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// Set only at the end of a successful SetupTemplate. After a refused template it stays false,
    /// so each further Show checks again and logs the error again.
    /// </summary>
    bool validTemplate;
    static readonly OptionData s_NoOptionData = new();
    #pragma warning restore IDE1006

    #pragma warning disable IDE1006 // names the scripts use
    public RectTransform? template { get => m_Template; set { m_Template = value; RefreshShownValue(); } }
    public TextLabelEx? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }
    public TextLabelEx? itemText { get => m_ItemText; set { m_ItemText = value; RefreshShownValue(); } }
    public Image? itemImage { get => m_ItemImage; set { m_ItemImage = value; RefreshShownValue(); } }

    public List<OptionData> options
    #pragma warning restore IDE1006
    {
        get => m_Options.options;
        // Replaces the list and redraws the caption but leaves m_Value as it is. Adding to the
        // returned list directly does not redraw; call RefreshShownValue afterwards.
        set { m_Options.options = value; RefreshShownValue(); }
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>
    /// Null becomes a fresh event, so SetValue can invoke it without a check.
    /// </summary>
    public DropdownEvent onValueChanged { get => m_OnValueChanged; set => m_OnValueChanged = value ?? new DropdownEvent(); }

    public int value
    #pragma warning restore IDE1006
    {
        get => m_Value;
        set => SetValue(value);
    }

    /// <summary>True while the list exists, also while it fades out.</summary>
    public bool IsExpanded => m_Dropdown != null;

    /// <summary>The open list (tests and the gallery look at it).</summary>
    public SceneObject? DropdownList => m_Dropdown;

    /// <summary>The blocker while the list is open.</summary>
    public SceneObject? Blocker => m_Blocker;

    public void SetValueWithoutNotify(int input) => SetValue(input, false);

    /// <summary>Ignored without options, or for the current value unless <see cref="onValueUnchangedCanCallBack"/>; clamped.</summary>
    public void SetValue(int value, bool sendCallback = true)
    {
        var list = options;
        if (list.Count == 0) return;
        // Compares the raw input, before clamping. With three options and value 2, an input of 7
        // passes this test, is clamped to 2 and still raises the event.
        if (value == m_Value && !onValueUnchangedCanCallBack) return;
        m_Value = Math.Clamp(value, 0, list.Count - 1);
        // The caption is refreshed before the event, so listeners already see the new value and
        // text.
        RefreshShownValue();
        if (sendCallback) m_OnValueChanged.Invoke(m_Value);
    }

    protected override void Awake()
    {
        base.Awake();
        // An image without a sprite is switched off so that it does not draw as a plain rectangle.
        if (m_CaptionImage != null) m_CaptionImage.Enabled = m_CaptionImage.Sprite != null;
        if (m_Template != null) m_Template.SceneObject.SetActive(false);
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        base.OnDisable();
        // No fade here: list and blocker go at once, because neither is a child this method could
        // leave to be hidden with the control; the blocker sits directly under the root canvas.
        ImmediateDestroyDropdownList();
        if (m_Blocker != null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
        // The list is gone, so the next click opens it again instead of closing nothing.
        m_isOn = false;
    }

    protected override void OnDestroy()
    {
        // The tween runs on the shared runner, not on this component, so it has to be ended
        // explicitly.
        _alphaTween?.Kill();
        _alphaTween = null;
    }

    public void RefreshShownValue()
    {
        var list = options;
        // Clamps for display only and leaves m_Value untouched: with m_Value 5 and three options
        // the caption shows option 2. An empty list shows empty text and no image.
        var data = list.Count == 0 ? s_NoOptionData : list[Math.Clamp(m_Value, 0, list.Count - 1)];
        if (m_CaptionText != null) m_CaptionText.TextValue = data.text ?? "";
        if (m_CaptionImage != null)
        {
            m_CaptionImage.Sprite = data.image;
            m_CaptionImage.Enabled = m_CaptionImage.Sprite != null;
        }
    }

    public void AddOptions(List<OptionData> options)
    {
        // Appends to the existing list; the parameter hides the property of the same name, hence
        // the qualifier. The chosen index does not change and no event is raised.
        this.options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        foreach (var s in options) this.options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        foreach (var s in options) this.options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // Set directly because SetValue ignores every call while the list is empty. No event is
        // raised.
        m_Value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (m_isOn) Hide();
        else Show();
    }

    /// <summary>
    /// Only opens: with a list already present Show returns early, so a repeated submit does not
    /// close it.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    void SetupTemplate()
    {
        validTemplate = false;
        if (m_Template == null)
        {
            EngineLog.Error("DropdownEx::SetupTemplate():no template assigned on " + Transform.GetPath());
            return;
        }
        var templateGo = m_Template.SceneObject;
        // Switched on for the setup only; the refusal path and the success path both switch it off
        // again.
        templateGo.SetActive(true);
        var itemToggle = m_Template.SceneObject.GetComponentInChildren<Toggle>();
        // The first failing check gives the message. The toggle may not sit on the template
        // itself, since the item is copied once per option inside the list. Item text and image
        // must lie within the item so that each copy brings its own.
        string? fault = null;
        if (itemToggle == null || itemToggle.Transform == m_Template)
            fault = "the template needs a child with a toggle as its item";
        else if (itemToggle.Transform.Parent is not Engine.Ui.RectTransform)
            fault = "the item's parent needs a rect transform";
        else if (m_ItemText != null && !m_ItemText.Transform.IsChildOf(itemToggle.Transform))
            fault = "the item text must be on the item or below it";
        else if (m_ItemImage != null && !m_ItemImage.Transform.IsChildOf(itemToggle.Transform))
            fault = "the item image must be on the item or below it";
        if (fault != null)
        {
            EngineLog.Error("DropdownEx::SetupTemplate():template refused(" + fault + ") on " + Transform.GetPath());
            templateGo.SetActive(false);
            return;
        }
        // Stores the item's parts on the template, so every copy carries them. Show and AddItem
        // rely on the copy's references pointing into the copy itself.
        var item = itemToggle!.GetComponent<DropdownItem>() ?? itemToggle.SceneObject.AddComponent<DropdownItem>();
        item.text = m_ItemText;
        item.image = m_ItemImage;
        item.toggle = itemToggle;
        item.rectTransform = (RectTransform)itemToggle.Transform;

        var popupCanvas = templateGo.GetComponent<Canvas>() ?? templateGo.AddComponent<Canvas>();
        if (overrideSorting)
        {
            popupCanvas.OverrideSorting = true;
            popupCanvas.SortingOrder = ListSortingOrder;
        }
        else popupCanvas.OverrideSorting = false;
        if (templateGo.GetComponent<GraphicRaycaster>() == null) templateGo.AddComponent<GraphicRaycaster>();
        // AlphaFadeList does nothing without this group, so the list would neither fade in nor
        // out.
        if (templateGo.GetComponent<CanvasGroup>() == null) templateGo.AddComponent<CanvasGroup>();
        templateGo.SetActive(false);
        validTemplate = true;
    }

    public void Show()
    {
        // The list check also covers the fade-out: a new list cannot open until the old one has
        // been destroyed.
        if (!IsActive() || !IsInteractable() || m_Dropdown != null) return;
        Canvas? rootCanvas = null, outermost = null;
        // Walks from the control to the top, taking the nearest canvas that reports itself as
        // root. If none does, the outermost canvas found is used; with no canvas at all nothing
        // opens.
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not { } c) continue;
            outermost = c;
            if (rootCanvas == null && c.IsRootCanvas) rootCanvas = c;
        }
        rootCanvas ??= outermost;
        if (rootCanvas == null) return;
        if (!validTemplate)
        {
            SetupTemplate();
            if (!validTemplate) return;
        }
        var template = m_Template!;
        template.SceneObject.SetActive(true);
        var templateCanvas = template.SceneObject.GetComponent<Canvas>()!;
        // Set on the template before copying, so the list inherits the layer and CreateBlocker can
        // read it from there.
        templateCanvas.SortingLayerID = rootCanvas.SortingLayerID;

        m_Dropdown = CreateDropdownList(template.SceneObject);
        m_Dropdown.Name = "Dropdown List";
        m_Dropdown.SetActive(true);
        var dropdownRect = (RectTransform)m_Dropdown.Transform;
        // Joins the template's parent keeping its local values, so the list appears where the
        // template is laid out.
        dropdownRect.SetParent(template.Parent, false);

        var itemTemplate = m_Dropdown.GetComponentInChildren<DropdownItem>(true)!;
        var itemTemplateRect = itemTemplate.rectTransform!;
        var content = (RectTransform)itemTemplateRect.Parent!;
        itemTemplate.SceneObject.SetActive(true);
        var contentRect = content.Rect;
        var itemRect = itemTemplateRect.Rect;
        var itemLocal = new Vector2(itemTemplateRect.LocalPosition.X, itemTemplateRect.LocalPosition.Y);
        // Measures the padding around the template item. Say the content spans y -28 to 0 and a
        // 20-high item sits at local y -14 with rect -10 to 10: offsetMin.Y is -10 + 28 - 14 = 4
        // and offsetMax.Y is 10 - 0 - 14 = -4, meaning 4 units below and 4 above. This must be
        // read before the content is resized further down.
        var offsetMin = itemRect.Min - contentRect.Min + itemLocal;
        var offsetMax = itemRect.Max - contentRect.Max + itemLocal;
        var itemSize = itemRect.Size;

        m_Items.Clear();
        Toggle? prev = null;
        var list = options;
        for (int i = 0; i < list.Count; i++)
        {
            var item = AddItem(list[i], m_Value == i, itemTemplate, m_Items);
            if (item?.toggle is not { } toggle) continue;
            // Set before the listener is attached, so marking the current option does not count as
            // a pick and close the list while it is being built.
            toggle.isOn = m_Value == i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
            if (toggle.isOn) toggle.Select();
            // Links neighbours into an explicit chain: item 0 leads down and right to item 1,
            // which leads up and left back to item 0. Items without a toggle are skipped, so the
            // chain passes over them.
            if (prev != null)
            {
                var prevNav = prev.Navigation;
                var nav = toggle.Navigation;
                prevNav.mode = Navigation.Mode.Explicit;
                nav.mode = Navigation.Mode.Explicit;
                prevNav.selectOnDown = toggle;
                prevNav.selectOnRight = toggle;
                nav.selectOnLeft = prev;
                nav.selectOnUp = prev;
                prev.Navigation = prevNav;
                toggle.Navigation = nav;
            }
            prev = toggle;
        }

        var size = content.SizeDelta;
        // Item heights plus both paddings: three items of 20 with offsets 4 and -4 give 60 + 4 + 4
        // = 68.
        size.Y = itemSize.Y * m_Items.Count + offsetMin.Y - offsetMax.Y;
        content.SizeDelta = size;
        // Shrinks the list when the options do not fill it: height 150 with content 68 loses 82.
        // Longer content leaves the list at the template's height.
        float extra = dropdownRect.Rect.Height - content.Rect.Height;
        if (extra > 0) dropdownRect.SizeDelta = new Vector2(dropdownRect.SizeDelta.X, dropdownRect.SizeDelta.Y - extra);

        // Runs after the shrink, so the final size decides whether the list has to flip.
        KeepInside(dropdownRect, (RectTransform)rootCanvas.Transform);

        for (int i = 0; i < m_Items.Count; i++)
        {
            var rt = m_Items[i].rectTransform!;
            // Anchored to the content's bottom edge, so positions count upwards and the first
            // option gets the largest one. With offset 4, height 20, pivot 0.5 and three items,
            // item 0 lands at 4 + 40 + 10 = 54 and item 2 at 14.
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 0);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 0);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, offsetMin.Y + itemSize.Y * (m_Items.Count - 1 - i) + itemSize.Y * rt.Pivot.Y);
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, itemSize.Y);
        }

        AlphaFadeList(FadeSeconds, 0f, 1f);
        template.SceneObject.SetActive(false);
        // This is the item inside the copied list. It is hidden, not removed, because OnSelectItem
        // counts on it being the first child.
        itemTemplate.SceneObject.SetActive(false);
        // Comes after the list is complete, as the blocker takes its sorting layer and order from
        // the list's canvas.
        m_Blocker = CreateBlocker(rootCanvas);
        m_isOn = true;
    }

    // A list that would stick out of the root canvas on an axis is flipped on that axis (opens up instead of down).
    static void KeepInside(RectTransform list, RectTransform root)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        list.GetWorldCorners(corners);
        var rootRect = root.Rect;
        var toRoot = root.WorldToLocalMatrix;
        for (int axis = 0; axis < 2; axis++)
        {
            bool outside = false;
            for (int i = 0; i < 4; i++)
            {
                // Corners are brought into the root's local space, where its rect is defined. One
                // corner clearly outside is enough to flip the axis.
                var c = Vector3.Transform(corners[i], toRoot);
                float v = axis == 0 ? c.X : c.Y;
                float min = axis == 0 ? rootRect.XMin : rootRect.YMin;
                float max = axis == 0 ? rootRect.XMax : rootRect.YMax;
                if ((v < min && !Approximately(v, min)) || (v > max && !Approximately(v, max)))
                {
                    outside = true;
                    break;
                }
            }
            if (outside) RectTransformUtility.FlipLayoutOnAxis(list, axis, false, false);
        }
    }

    /// <summary>
    /// The tolerance grows with the values and has a floor: about 0.001 near 1000, and 0.00001 for
    /// magnitudes up to 10. A list flush with the canvas edge is therefore not flipped over
    /// rounding.
    /// </summary>
    static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);

    /// <summary>
    /// Called with m_Dropdown already set and carrying a canvas. An override should keep the
    /// blocker sorted below the list, otherwise it would take the clicks meant for the items.
    /// </summary>
    protected virtual SceneObject CreateBlocker(Canvas rootCanvas)
    {
        var blocker = new SceneObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.Transform;
        rt.SetParent(rootCanvas.Transform, false);
        // Anchors at the two opposite corners with no size difference stretch the blocker over the
        // whole root canvas.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        var listCanvas = m_Dropdown!.GetComponent<Canvas>()!;
        canvas.SortingLayerID = listCanvas.SortingLayerID;
        canvas.SortingOrder = listCanvas.SortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        // Invisible, but gives the raycaster a graphic to hit so that the button receives the
        // click.
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    protected virtual void DestroyBlocker(SceneObject blocker) => Destroy(blocker);

    protected virtual SceneObject CreateDropdownList(SceneObject template) => Instantiate(template);

    protected virtual void DestroyDropdownList(SceneObject dropdownList) => Destroy(dropdownList);

    protected virtual DropdownItem CreateItem(DropdownItem itemTemplate) => Instantiate(itemTemplate);

    /// <summary>
    /// Empty because items are children of the list and go with it; an override can release
    /// whatever its CreateItem set up.
    /// </summary>
    protected virtual void DestroyItem(DropdownItem item) { }

    DropdownItem? AddItem(OptionData data, bool selected, DropdownItem itemTemplate, List<DropdownItem> items)
    {
        var item = CreateItem(itemTemplate);
        // Placed under the same parent as the item template, so child order follows option order,
        // which OnSelectItem turns back into an index.
        item.Transform.SetParent(itemTemplate.Transform.Parent, false);
        item.SceneObject.SetActive(true);
        // The count is read before the item is added, so names start at zero, such as "Item 0:
        // Low", or just "Item 0" when the text is null.
        item.SceneObject.Name = "Item " + items.Count + (data.text != null ? ": " + data.text : "");
        if (item.toggle != null) item.toggle.isOn = false;
        if (item.text != null) item.text.TextValue = data.text ?? "";
        if (item.image != null)
        {
            item.image.Sprite = data.image;
            item.image.Enabled = item.image.Sprite != null;
        }
        items.Add(item);
        return item;
    }

    /// <summary>
    /// Starts from the current opacity, so hiding during the fade-in continues from, say, 0.4
    /// without a jump. It still takes the full duration.
    /// </summary>
    void AlphaFadeList(float duration, float end) => AlphaFadeList(duration, m_Dropdown?.GetComponent<CanvasGroup>()?.Alpha ?? end, end);

    void AlphaFadeList(float duration, float start, float end)
    {
        if (m_Dropdown?.GetComponent<CanvasGroup>() is not { } group) return;
        // The previous fade is stopped first, or two tweens would write the same opacity.
        _alphaTween?.Kill();
        _alphaTween = null;
        if (start == end)
        {
            group.Alpha = end;
            return;
        }
        group.Alpha = start;
        if (!IsActive())
        {
            group.Alpha = end;
            return;
        }
        // Runs on unscaled time, matching the real-time wait before destruction. The setter checks
        // the group because the list can be destroyed in the middle of a fade.
        _alphaTween = TweenRunner.Default.To(() => group.Alpha, a => { if (!group.IsDestroyed) group.Alpha = a; }, end, duration)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(group);
    }

    /// <summary>An item's toggle changed: turned off it turns on again (which picks it); turned on it picks its option
    /// (its child index − 1, the first child being the hidden item template) and closes the list.</summary>
    void OnSelectItem(Toggle toggle)
    {
        // Clicking the option already chosen turns its toggle off. Turning it back on raises the
        // change again, and that second call does the picking; SetValue then normally ignores the
        // unchanged value and the list just closes.
        if (!toggle.isOn)
        {
            toggle.isOn = true;
            return;
        }
        var tr = toggle.Transform;
        var parent = tr.Parent;
        int selected = -1;
        if (parent != null)
            for (int i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i) == tr)
                {
                    // The hidden template is child 0, so child 3 is option 2. The template itself
                    // would give -1 and is rejected below, as is a toggle without a parent.
                    selected = i - 1;
                    break;
                }
        if (selected < 0) return;
        SetValue(selected, true);
        Hide();
    }

    public void Hide()
    {
        if (m_Dropdown != null)
        {
            AlphaFadeList(FadeSeconds, 0f);
            // One pending destruction at a time, so a second Hide during the fade cannot outlive it.
            StopRoutine(_destroyRoutine);
            _destroyRoutine = IsActive() ? StartRoutine(DelayedDestroyDropdownList(FadeSeconds)) : null;
        }
        // Removed at once rather than after the fade, so the rest of the canvas takes clicks again
        // immediately.
        if (m_Blocker != null) DestroyBlocker(m_Blocker);
        m_Blocker = null;
        // Returns the selection to the control, since the selected item is about to disappear with
        // the list.
        Select();
        m_isOn = false;
    }

    IEnumerator DelayedDestroyDropdownList(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        _destroyRoutine = null;
        ImmediateDestroyDropdownList();
    }

    /// <summary>
    /// Shared by the delayed destruction and OnDisable. Clearing the items and the reference makes
    /// a repeated call harmless and lets Show open a new list.
    /// </summary>
    void ImmediateDestroyDropdownList()
    {
        foreach (var item in m_Items) if (item != null) DestroyItem(item);
        m_Items.Clear();
        if (m_Dropdown != null) DestroyDropdownList(m_Dropdown);
        m_Dropdown = null;
    }
}
