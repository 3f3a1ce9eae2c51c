using System.Runtime.CompilerServices;
using Engine.Templates;

namespace Client.Ui.Widgets;

/// <summary>Makes the toolkit's graphics, widgets and flights known to templates by name.</summary>
public static class ToolkitRegistration
{
    static int _done;

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        // Data assets carry curves (the flying rewards' configuration), read by the curve's own converter.
        Client.Core.EngineJson.RegisterEngineType(typeof(Engine.Animation.AnimationCurve));
        // A name another layer took already must not stop the rest from registering.
        ComponentRegistry.RegisterOrLog(nameof(ToolkitRegistration),
        [
            typeof(SymmetryImage), typeof(UIMirrorSprite), typeof(Custom_FillImage), typeof(Pz_Image), typeof(SegmetImage), typeof(BaseImage),
            typeof(VerticalText), typeof(PropertyRadar), typeof(CustomGridLayoutGroup),
            typeof(DropdownEx), typeof(DropdownEx.DropdownItem),
            typeof(ScrollViewLoop), typeof(ScrollViewLoopItem), typeof(ScrollViewEllipse), typeof(CircleDragManager),
            typeof(PlotChangeItem), typeof(PlotChangeItem2), typeof(ExChangeItem),
            typeof(SelectChapterSprite), typeof(ShowImgUI), typeof(ShowTextUI),
            typeof(MeshMask), typeof(MeshImage), typeof(MeshRawImage), typeof(UIToggle), typeof(ResizePanel),
            typeof(TwUIBezier_MoneyCommon), typeof(TwUIBezier_MoneyStartBoom), typeof(TwUIBezier_ItemCommon),
            typeof(GalleryLoader), typeof(GallerySample),
        ]);
    }
}
