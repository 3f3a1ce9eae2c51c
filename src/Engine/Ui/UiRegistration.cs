using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Engine.Templates;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Makes the UI types known to templates when the engine assembly loads: the "rectTransform" node key
/// ({position, rotation, scale, anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot}) and the component names.
/// </summary>
public static class UiRegistration
{
    private static int _done;

    // A library initializer on purpose: any host that loads templates must know the UI types without a set-up call.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Init() => Register();
#pragma warning restore CA2255

    public static void Register()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        // A host that draws anything builds its screen queue in the UI pass.
        RenderRegistry.Created += static r => UiSystem.For(r.Host);
        DebugOverlay.UiCounters = static (EngineHost host, ref FrameCounters c) =>
        {
            var ui = UiSystem.For(host);
            c.Vertices = ui.Queue.Vertices.Count;
            c.TextureBinds = ui.Queue.TextureBinds;
            c.GraphicRebuilds = ui.Updates.LastGraphicRebuilds;
            c.GraphicsCulled = ui.Queue.GraphicsCulled;
        };
        TransformKinds.Register("rectTransform", typeof(RectTransform), ReadRect, WriteRect);
        ComponentRegistry.RegisterOrLog(nameof(UiRegistration),
        [
            typeof(Canvas), typeof(CanvasScaler), typeof(CanvasGroup), typeof(Image), typeof(RawImage),
            typeof(Text), typeof(Mask), typeof(RectMask2D), typeof(Shadow), typeof(Outline),
        ]);
    }

    private static void ReadRect(Transform t, JsonObject node, FieldReader reader)
    {
        var rt = (RectTransform)t;
        float z = rt.LocalPosition.Z;
        if (node.TryGetPropertyValue("anchorMin", out var n)) rt.AnchorMin = reader.Read<Vector2>(n, "rectTransform.anchorMin");
        if (node.TryGetPropertyValue("anchorMax", out n)) rt.AnchorMax = reader.Read<Vector2>(n, "rectTransform.anchorMax");
        if (node.TryGetPropertyValue("pivot", out n)) rt.Pivot = reader.Read<Vector2>(n, "rectTransform.pivot");
        if (node.TryGetPropertyValue("sizeDelta", out n)) rt.SizeDelta = reader.Read<Vector2>(n, "rectTransform.sizeDelta");
        if (node.TryGetPropertyValue("anchoredPosition", out n))
        {
            var ap = reader.Read<Vector2>(n, "rectTransform.anchoredPosition");
            rt.AnchoredPosition3D = new Vector3(ap, z);
        }
    }

    private static void WriteRect(Transform t, JsonObject node, FieldWriter writer)
    {
        var rt = (RectTransform)t;
        node["anchorMin"] = writer.WriteValue(rt.AnchorMin, typeof(Vector2));
        node["anchorMax"] = writer.WriteValue(rt.AnchorMax, typeof(Vector2));
        node["anchoredPosition"] = writer.WriteValue(rt.AnchoredPosition, typeof(Vector2));
        node["sizeDelta"] = writer.WriteValue(rt.SizeDelta, typeof(Vector2));
        node["pivot"] = writer.WriteValue(rt.Pivot, typeof(Vector2));
    }
}
