using System.Runtime.CompilerServices;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The UI pass of one engine host, run in the frame's UI-rebuild phase: place and scale the root canvases for the
/// current screen, run the layout and graphic rebuild queues, then build the sorted draw queue that the renderer
/// (if any) draws. Made with the host's render registry (the first camera or renderer enabled) or on first use.
/// Main thread only.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineHost, UiSystem> _systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();
    private readonly RenderRegistry _render;
    internal readonly Dictionary<Canvas, List<Graphic>> RaycastGraphics = new();
    internal readonly Dictionary<Graphic, Canvas> RaycastCanvasOf = new();

    private UiSystem(EngineHost host)
    {
        Host = host;
        _render = RenderRegistry.For(host);
        host.AddSystem(FramePhase.UiRebuild, FrameOrder.Ui, this);
    }

    public EngineHost Host { get; }
    public CanvasUpdateRegistry Updates { get; } = new();
    public UiDrawQueue Queue { get; } = new();
    /// <summary>Scene-wide lighting and fog values of this host (kept by its render registry).</summary>
    public RenderSettingsData RenderSettings => _render.RenderSettings;
    /// <summary>Simulated safe-area insets (left, bottom, right, top pixels) of this host's screen.</summary>
    public System.Numerics.Vector4 SafeAreaInsets { get; set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IReadOnlyList<Graphic> Graphics => _graphics;
    /// <summary>Enabled cameras in enabling order (kept by the render registry).</summary>
    public IReadOnlyList<Camera> Cameras => _render.Cameras;

    /// <summary>Raised at the end of the UI pass, after the queue was built.</summary>
    public event Action<UiSystem>? QueueBuilt;

    public static UiSystem For(EngineHost host)
    {
        if (_systems.TryGetValue(host, out var s)) return s;
        // The registry first: making it starts this pass (its Created event), so the pass is made once.
        RenderRegistry.For(host);
        return _systems.GetValue(host, static h => new UiSystem(h));
    }

    public static UiSystem Current => For(EngineHost.Current);

    internal void Register(Canvas c) { SceneChanges.Touch(); if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) { SceneChanges.Touch(); _canvases.Remove(c); }
    internal void Register(Graphic g) { SceneChanges.Touch(); if (!_graphics.Contains(g)) _graphics.Add(g); }
    internal void Unregister(Graphic g) { SceneChanges.Touch(); _graphics.Remove(g); }
    /// <summary>Adds an outside renderer to the sorted queue until removed.</summary>
    public void AddSource(IScreenDrawSource s) => _render.AddSource(s);
    public bool RemoveSource(IScreenDrawSource s) => _render.RemoveSource(s);

    public void RunFrame(EngineHost host) => Update();

    /// <summary>Runs the whole UI pass now (the frame loop calls it; tests may too).</summary>
    public void Update()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            if (c.GetComponent<CanvasScaler>() is { IsActiveAndEnabled: true } scaler) scaler.Handle();
            c.DriveRootRect();
        }
        Updates.PerformUpdate();
        EngineHost.CurrentOrNull?.AllocationProbe?.Charge("UI rebuild queues");
        Queue.Build(_canvases, _graphics, _render.Sources, _render.Cameras);
        QueueBuilt?.Invoke(this);
    }
}
