/*
 * Gives a LuaHost the UI types that scripts work with, pairing a .NET type with the name Lua sees
 * and the member names open to it. ShellLuaBindings.Register calls the one method here after it
 * has exposed Component, Transform and SceneObject, and carries on afterwards with Text and the UI
 * managers. The class keeps no state, as the result lives in the host passed in. Member names are
 * plain strings, so the compiler does not notice when a widget member is renamed and its entry
 * here is not.
 */
using Client.Lua;
using Client.Ui.Widgets;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Client.App;

/// <summary>
/// The UI as the scripts reach it: the engine's widgets with their events, graphics and rect transforms, and the
/// client's listeners, press button, scroll list and text widgets. Registered after the scene graph (Component).
/// </summary>
public static class LuaUiBindings
{
    /// <summary>
    /// Needs a host on which Component is already exposed. The order inside matters too: a base
    /// class goes in before the classes that inherit its members, so Graphic stands ahead of Image
    /// and Selectable ahead of Button.
    /// </summary>
    public static void Register(LuaHost host)
    {
        // The pointer's data can only be read; Use is the one entry that acts on the event.
        host.Expose(typeof(Engine.Ui.Events.PointerEventData), "PointerEventData", b => b
            .ReadOnly("pointerId", "button", "position", "delta", "pressPosition", "used").Members("Use"));

        // widget events: scripts pass functions; the same function removes what it added
        host.Expose(typeof(UiEvent), "UiEvent", b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));
        // A closed generic is a type of its own, so UiEvent<bool> is not covered by the UiEvent
        // entry and gets a separate name. An event with a new payload type needs its own line
        // here.
        host.Expose(typeof(UiEvent<bool>), "UiEventBool", b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));
        host.Expose(typeof(UiEvent<float>), "UiEventFloat", b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));
        host.Expose(typeof(UiEvent<string>), "UiEventString", b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));
        host.Expose(typeof(UiEvent<System.Numerics.Vector2>), "UiEventVector2", b => b.Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));

        // Rect is read-only: scripts change the rectangle through the anchors, pivot, size and
        // offsets.
        host.Expose(typeof(RectTransform), "RectTransform", b => b
            .Members("AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition", "OffsetMin", "OffsetMax", "ForceUpdateRectTransforms")
            .ReadOnly("Rect"));
        host.Expose(typeof(Graphic), "Graphic", b => b.Members("Color", "RaycastTarget", "SetAllDirty").ReadOnly("Depth", "RectTransform"));
        host.Expose(typeof(Image), "Image", b => b.Members("SpriteKey", "FillAmount", "FillClockwise", "FillOrigin", "PreserveAspect", "SetNativeSize").ReadOnly("IsMissing"));
        host.Expose(typeof(RawImage), "RawImage", b => b.Members("TextureKey", "SetNativeSize").ReadOnly("IsMissing"));

        host.Expose(typeof(Selectable), "Selectable", b => b.Members("Interactable", "IsInteractable", "Select"));
        host.Expose(typeof(Button), "Button", b => b.Members("onClick"));
        host.Expose(typeof(Toggle), "Toggle", b => b.Members("isOn", "onValueChanged", "group", "SetIsOnWithoutNotify"));
        host.Expose(typeof(ToggleGroup), "ToggleGroup", b => b.Members("allowSwitchOff", "AnyTogglesOn", "SetAllTogglesOff"));
        host.Expose(typeof(Slider), "Slider", b => b.Members("value", "minValue", "maxValue", "wholeNumbers", "normalizedValue", "onValueChanged", "SetValueWithoutNotify"));
        host.Expose(typeof(Scrollbar), "Scrollbar", b => b.Members("value", "size", "numberOfSteps", "onValueChanged", "SetValueWithoutNotify"));
        // Focus is read from isFocused but changed by calling ActivateInputField or
        // DeactivateInputField, not by assignment.
        host.Expose(typeof(InputField), "InputField", b => b
            .Members("text", "onValueChanged", "onEndEdit", "characterLimit", "readOnly", "caretPosition", "SetTextWithoutNotify",
                "ActivateInputField", "DeactivateInputField")
            .ReadOnly("isFocused", "multiLine", "SelectedText"));
        // Registers the type under its own name while adding no members, so what scripts use on it
        // must come from another entry, such as InputField above.
        host.Expose(typeof(InputFieldEx), "InputFieldEx", _ => { });
        // velocity and IsDragging only report the movement; scripts act on it with StopMovement or
        // by setting a normalized position.
        host.Expose(typeof(ScrollRect), "ScrollRect", b => b
            .Members("content", "viewport", "horizontal", "vertical", "inertia", "elasticity", "decelerationRate", "scrollSensitivity",
                "normalizedPosition", "horizontalNormalizedPosition", "verticalNormalizedPosition", "onValueChanged", "StopMovement")
            .ReadOnly("velocity", "IsDragging"));

        // the client's widgets
        host.Expose(typeof(UIRichMultiScroller), "UIRichMultiScroller", b => b
            .Members("SetData", "OnItemUpdate", "OnPull", "layout", "itemFixedSize", "isDataVisible", "getFloatSize", "DelItem", "scrollRect")
            .ReadOnly("contentSize", "dataItem", "viewSize")
            .EnumValues(typeof(UIRichMultiScroller.Layout)));
        host.Expose(typeof(UISlider), "UISlider", b => b.Members("detailTxt", "tipsTxt", "InitCountInfo"));
        host.Expose(typeof(UIButton), "UIButton", b => b.Members("duration", "fromColor", "toColor", "toScale", "pointerDown", "pointerUp").ReadOnly("bDown"));
        // The five listener types share the entry name Get; this is the one that also offers
        // Remove.
        host.Expose(typeof(ClickEventListener), "ClickEventListener", b => b
            .Members("Get", "Remove", "onClick", "onPress", "durationThreshold", "delayTime", "disTouchCount")
            .ReadOnly("isPointerDown"));
        // Lua names are case-sensitive, so onDrag and OnDrag are two separate members. A wrong
        // capital in this list would expose the other one.
        host.Expose(typeof(DragEventListener), "DragEventListener", b => b
            .Members("Get", "onBeginDrag", "onDrag", "onEndDrag", "onForwardDrag", "OnBeginDrag", "OnDrag", "OnEndDrag"));
        host.Expose(typeof(HoverEventListener), "HoverEventListener", b => b.Members("Get", "onHover", "OnPointerEnter", "OnPointerExit"));
        host.Expose(typeof(PressEventListener), "PressEventListener", b => b.Members("Get", "onPress", "OnPointerDown", "OnPointerUp"));
        host.Expose(typeof(LongPressEventListener), "LongPressEventListener", b => b
            .Members("Get", "onLongPress", "bdragCancel", "respondTime", "dragRange", "OnPointerDown", "OnPointerUp", "OnPointerExit"));
        host.Expose(typeof(TextSelectorEx), "TextSelectorEx", b => b
            .Members("Clear", "m_Canvas", "onPointerClick", "onPointerUp", "onPointerEnter", "onPointerExit", "onEmptyLinkClick",
                "OnPointerClick", "OnPointerEnter", "OnPointerExit", "OnPointerUp"));
        host.Expose(typeof(UIStaticEffectList), "UIStaticEffectList", b => b.Members("AutoSetEffectSorting", "sortingOrderAdd", "EffectList"));
        host.Expose(typeof(Pz_GraphicRaycaster), "Pz_GraphicRaycaster", b => b
            .Members("GetGraphicCanvasRenderer", "ignoreReversedGraphics", "blockingObjects")
            .ReadOnly("sortOrderPriority", "renderOrderPriority", "IsOutScreen"));
        // This enum is registered under a name of its own, while UIRichMultiScroller.Layout is
        // passed to EnumValues on its class.
        host.ExposeEnum(typeof(BlockingObjects), "BlockingObjects");
        host.Expose(typeof(Client.Ui.UIUtil), "UIUtil", b => b.Members("AddCanvas", "SetRenderSortingLayerAndOrder"));
    }
}
