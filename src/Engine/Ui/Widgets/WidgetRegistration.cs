/*
 * Registers a fixed list of component types, so that templates can refer to them, and hands the
 * ray-cast ordering its sorting-layer lookup. Init runs Register when the module is initialized;
 * Register is public, so other code can call it too. The _done flag makes repeated calls do
 * nothing.
 */
using System.Runtime.CompilerServices;
using Engine.Templates;
using Engine.Ui.Events;
using Engine.Ui.LayoutGroups;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>Makes the event system, the widgets and the layout components known to templates by name.</summary>
public static class WidgetRegistration
{
    static int _done;

#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        // Exchange sets the flag and returns its old value in one atomic step, so of several
        // threads just one gets 0 and goes on.
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        // Ray-cast hits on a later-drawn sorting layer come first.
        RaycastComparer.SortingLayerValue = SortingLayer.GetLayerValueFromID;
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Scrollbar>();
        ComponentRegistry.Register<ScrollRect>();
        ComponentRegistry.Register<InputField>();
        ComponentRegistry.Register<LayoutElement>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<UiParticleRenderer>();
        ComponentRegistry.Register<LoopListView>();
    }
}
