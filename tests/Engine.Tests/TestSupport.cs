/*
 * Shared helpers for the engine tests: components that record or count their own hook calls, and a
 * factory for a host with a chosen fixed step. A test calls Recorder.Start first; from then on the
 * hooks of Recording components append "name.Type.Hook" lines to the returned list, which the test
 * compares with the order it expects.
 */
using Engine;

namespace Engine.Tests;

// Hook calls of the current test, in order; async-local so parallel test classes do not mix.
internal static class Recorder
{
    private static readonly AsyncLocal<List<string>?> _current = new();

    public static List<string> Start()
    {
        var list = new List<string>();
        _current.Value = list;
        return list;
    }

    /// <summary>
    /// Without an earlier Start in the same async flow the list is null and the entry is dropped.
    /// </summary>
    public static void Add(string entry) => _current.Value?.Add(entry);
}

internal class Recording : Component
{
    public string Id => Name + "." + GetType().Name;
    protected override void Awake() => Recorder.Add(Id + ".Awake");
    protected override void OnEnable() => Recorder.Add(Id + ".OnEnable");
    protected override void Start() => Recorder.Add(Id + ".Start");
    protected override void FixedUpdate() => Recorder.Add(Id + ".FixedUpdate");
    protected override void Update() => Recorder.Add(Id + ".Update");
    protected override void LateUpdate() => Recorder.Add(Id + ".LateUpdate");
    protected override void OnDisable() => Recorder.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Recorder.Add(Id + ".OnDestroy");
    protected override void OnApplicationQuit() => Recorder.Add(Id + ".Quit");
}

internal sealed class Counter : Component
{
    public int Updates;
    public int Starts;
    protected override void Start() => Starts++;
    protected override void Update() => Updates++;
}

internal static class Hosts
{
    public static EngineHost Headless(float fixedStep = 0.02f) => new(new EngineOptions { FixedDeltaTime = fixedStep });
}
