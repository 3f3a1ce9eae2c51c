using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// What one engine host draws with: its enabled cameras, the renderers outside the canvas tree that join the
/// sorted screen queue, and its render settings. Cameras and renderers list themselves here while enabled; the UI
/// pass and the world's render passes read it. Main thread only.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<EngineHost, RenderRegistry> _registries = new();

    private readonly List<Camera> _cameras = new();
    private readonly List<IScreenDrawSource> _sources = new();

    private RenderRegistry(EngineHost host) => Host = host;

    /// <summary>
    /// Raised once per host when its registry is made (the first camera or renderer enabled, or the first read):
    /// the pass that builds the screen queue from it starts running then.
    /// </summary>
    public static event Action<RenderRegistry>? Created;

    public EngineHost Host { get; }

    /// <summary>Scene-wide lighting and fog values of this host.</summary>
    public RenderSettingsData RenderSettings { get; } = new();

    /// <summary>Enabled cameras in enabling order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Renderers outside the canvas tree, in enabling order.</summary>
    public IReadOnlyList<IScreenDrawSource> Sources => _sources;

    public static RenderRegistry For(EngineHost host)
    {
        if (_registries.TryGetValue(host, out var r)) return r;
        r = _registries.GetValue(host, static h => new RenderRegistry(h));
        Created?.Invoke(r);
        return r;
    }

    public static RenderRegistry Current => For(EngineHost.Current);

    internal void Register(Camera c) { SceneChanges.Touch(); if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) { SceneChanges.Touch(); _cameras.Remove(c); }

    /// <summary>Adds an outside renderer to the sorted queue until removed.</summary>
    public void AddSource(IScreenDrawSource s) { SceneChanges.Touch(); if (!_sources.Contains(s)) _sources.Add(s); }
    public bool RemoveSource(IScreenDrawSource s) { SceneChanges.Touch(); return _sources.Remove(s); }
}
