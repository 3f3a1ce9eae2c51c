using System.Runtime.CompilerServices;

namespace Engine.Ui.Events;

/// <summary>
/// A ray-cast module. Registered with <see cref="RaycasterManager"/> while enabled; the event system asks every
/// registered module for hits on each pointer event and merges them with <see cref="RaycastComparer"/>.
/// </summary>
public interface IRaycaster
{
    #pragma warning disable IDE1006 // the system's given name
    /// <summary>The camera the module casts through, none for overlay canvases.</summary>
    object? eventCamera { get; }
    #pragma warning restore IDE1006
    /// <summary>Depth of <see cref="eventCamera"/>; none without a camera.</summary>
    float? EventCameraDepth { get; }
    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Higher is hit first. <see cref="RaycasterManager.DefaultPriority"/> when the module has no say.</summary>
    int sortOrderPriority { get; }
    int renderOrderPriority { get; }
    #pragma warning restore IDE1006
    /// <summary>False while the module should not be asked (its component is disabled or inactive).</summary>
    bool IsRaycasterActive { get; }
    /// <summary>Appends this module's hits for the pointer to <paramref name="resultAppendList"/>.</summary>
    void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);
}

/// <summary>The modules currently enabled in each engine host, in the order they were enabled. Main thread only.</summary>
public static class RaycasterManager
{
    public const int DefaultPriority = int.MinValue;

    static readonly ConditionalWeakTable<EngineHost, List<IRaycaster>> _byHost = new();
    static readonly List<IRaycaster> _none = new();

    /// <summary>The modules of the current host.</summary>
    public static IReadOnlyList<IRaycaster> Raycasters => GetRaycasters(EngineHost.CurrentOrNull);

    public static List<IRaycaster> GetRaycasters(EngineHost? host) =>
        host == null ? _none : _byHost.GetValue(host, static _ => new List<IRaycaster>());

    public static void AddRaycaster(IRaycaster raycaster)
    {
        var list = GetRaycasters(EngineHost.CurrentOrNull);
        if (!list.Contains(raycaster)) list.Add(raycaster);
    }

    public static void RemoveRaycaster(IRaycaster raycaster) => GetRaycasters(EngineHost.CurrentOrNull).Remove(raycaster);
}
