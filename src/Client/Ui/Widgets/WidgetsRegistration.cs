/*
 * Registers widget component types with the template registry when the module is initialised, and
 * a one-shot flag keeps a further call to Register from registering them again.
 */
using System.Runtime.CompilerServices;
using Engine.Templates;

namespace Client.Ui.Widgets;

/// <summary>Makes the listeners, labels and lists of this folder known to templates by name.</summary>
public static class WidgetsRegistration
{
    static int _done;

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        // Exchange returns the earlier value: the first caller gets 0 and registers, a later one
        // gets 1 and leaves. A concurrent second caller can therefore return while the first is
        // still registering.
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        ComponentRegistry.Register<ClickEventListener>();
        ComponentRegistry.Register<DragEventListener>();
        ComponentRegistry.Register<HoverEventListener>();
        ComponentRegistry.Register<PressEventListener>();
        ComponentRegistry.Register<LongPressEventListener>();
        ComponentRegistry.Register<GuideEventListener>();
        ComponentRegistry.Register<UIButton>();
        ComponentRegistry.Register<TextLabelEx>();
        ComponentRegistry.Register<InputFieldEx>();
        ComponentRegistry.Register<TextSelectorEx>();
        ComponentRegistry.Register<Pz_GraphicRaycaster>();
        ComponentRegistry.Register<UIStaticEffectList>();
        ComponentRegistry.Register<UIRichMultiScroller>();
        ComponentRegistry.Register<UISlider>();
    }
}
