/*
 * Builds the script-facing surface of the UI toolkit in one pass: each type is handed to the
 * script host under a string name, with a builder callback that lists the member names scripts may
 * use. The toolkit's helper class comes after the pointer event data, then the image, radar,
 * dropdown, loop-scroll and drag-item widgets. No state is kept here; the result lives in the host
 * passed in. Members are named by string literals, so the compiler does not notice when a C#
 * rename leaves a name here behind.
 */
using Client.Lua;
using Client.Ui.Widgets;
using Engine.Ui.Events;

namespace Client.Ui;

/// <summary>What the scripts may call of the UI toolkit and its widgets. Runs after the other UI registrations, so the
/// widgets inherit the members their engine base classes expose.</summary>
public static class ToolkitLuaBindings
{
    public static void Register(LuaHost host)
    {
        // Only this type is checked first: if an earlier registration has already exposed it, that
        // member list stands and the names below are not applied. The types after it are exposed
        // without such a check.
        if (!host.IsExposed(typeof(PointerEventData)))
            host.Expose<PointerEventData>("PointerEventData", b => b
                .Members("position", "delta", "pressPosition", "pointerId", "clickCount", "dragging", "pointerPress", "pointerDrag", "pointerEnter"));

        // Passed as a Type object instead of a type argument, the form C# requires for static
        // classes. The "New" entry pushes one fresh table and returns 1, the number of results
        // left for the script.
        host.Expose(typeof(UIUtil), "UIUtil", b => b
            .Members("errorMsg", "defaultCanvas", "cacheCanvas",
                // finders
                "FindRectTransform", "FindButton", "FindToggle", "FindToggleGroup", "FindTextLabel", "FindInputFieldEx", "FindImage",
                "FindLayoutElement", "FindSlider", "FindAnimation", "FindScrollRect", "FindLoopList", "FindAnimator", "FindTextSelector",
                // pointer callbacks
                "AddClick", "RemoveClick", "AutoClick", "SimClick", "EnableOrDisableClick", "IsHaveClick", "AddDrag", "RemoveDrag",
                "AddHover", "RemoveHover", "AddPress", "RemovePress", "AddLongPress", "RemoveLongPress", "AddGuide", "RemoveGuide",
                "UIButtonOn", "UIButtonUp", "DetClickUI", "InitTextSelector", "ShowGameError", "EscapeRichText",
                // value-change callbacks
                "AddScrollBarListener", "RemoveAllScrollBarListener", "AddScrollListener", "RemoveAllScrollListener",
                "AddToggleListener", "RemoveToggleListener", "AddSliderListener", "RemoveSliderListener",
                "AddInputFieldOnValueChanged", "RemoveInputFieldOnValueChanged", "AddInputFieldOnEndEdit", "RemoveInputFieldOnEndEdit",
                // text, image and string helpers
                "SetTextAlignment", "SetTextLabelAlignment", "AddTextOutline", "SetInputField", "CopyText",
                "SetImage", "SetImageFillType", "SetImageAlpha", "SetImageColor", "AddButtonEffect", "RemoveButtonEffect", "CreateMaterial",
                "GetAtlasNameByPath", "GetFileName", "ReverseStr",
                // layout, positions, draw order
                "SetRectSize", "SetRectAnchor", "SetRectAttachment", "SetRectPivot", "SetAnchoredPosition", "SetFullFromParentEdge",
                "GetUIPosition", "SetUIPosition", "GetPlatformRealCanvasSize", "RectOverlap", "GetContentSizeFitterPreferredSize",
                "GetAbsPositionToRoot", "TransRotateSelfSpace", "SetUIRenderLayer", "GetRenderArray", "AddCanvas", "SetRenderSortingLayerAndOrder",
                // particles, animation, flights
                "ResetShowEffect", "AddUIParticleEffect", "AddUIParticleEffect3D", "PlayAnimator", "PlayAnimation", "SetScrollViewDynamicEffect",
                "MoneyToIconUIBezierAnim", "ItemsToBagUIBezierAnim", "MoneyStartBoomUIBezierAnim", "Vibrate")
            // constructing the toolkit is allowed and gives a handle with no members
            .StaticMethod("New", (h, L) => { L.NewTable(); return 1; }));

        // Scripts can read depth but not assign it, unlike the names given to Members.
        host.Expose<Pz_Image>("Pz_Image", b => b.Members("SetSprite", "assetKey", "canvasRenderer").ReadOnly("depth"));
        host.Expose<PropertyRadar>("PropertyRadar", b => b.Members("ShowInfo", "GetMaxPoints"));

        // IsExpanded is read-only, so a script opens or closes the list through Show and Hide
        // instead of setting the flag.
        host.Expose<DropdownEx>("DropdownEx", b => b
            .Members("SetValueWithoutNotify", "RefreshShownValue", "AddOptions", "ClearOptions", "OnPointerClick", "OnSubmit", "OnCancel",
                "Show", "Hide", "onValueUnchangedCanCallBack", "overrideSorting", "template", "captionText", "captionImage", "itemText",
                "itemImage", "options", "onValueChanged", "value")
            .ReadOnly("IsExpanded"));
        // Constructor() lets scripts create this nested type themselves; the same holds for
        // OptionData below, while DropdownEx gets no such call.
        host.Expose<DropdownEx.DropdownEvent>("DropdownEx.DropdownEvent", b => b.Constructor()
            .Members("AddListener", "RemoveListener", "RemoveAllListeners", "Invoke"));
        host.Expose<DropdownEx.OptionData>("DropdownEx.OptionData", b => b.Constructor().Members("text", "image"));

        // The pointer and drag handlers are listed beside the paging calls, so a script can invoke
        // them directly as well.
        host.Expose<ScrollViewLoop>("ScrollViewLoop", b => b
            .Members("Init", "SetPage", "GetCurrentIndex", "GetItemIndex", "GetPosition", "OnPointerEnter", "OnPointerExit",
                "OnBeginDrag", "OnDrag", "OnEndDrag", "PositionXCurve", "PositionYCurve", "TurnPage"));
        host.Expose<ScrollViewLoopItem>("ScrollViewLoopItem", b => b.Members("Init", "Drag", "rect", "v"));

        // Shared by the three item types below, so a name added or removed here changes all of
        // them. A name meant for one type belongs in its own Members call, as with "scro" and
        // "parGob" on PlotChangeItem.
        string[] drag = ["OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerDown", "OnPointerUp", "GetMousePosition", "SetItemInfo", "SetLuaFunction"];
        host.Expose<PlotChangeItem>("PlotChangeItem", b => b.Members(drag).Members("scro", "parGob"));
        host.Expose<PlotChangeItem2>("PlotChangeItem2", b => b.Members(drag));
        host.Expose<ExChangeItem>("ExChangeItem", b => b.Members(drag));
    }
}
