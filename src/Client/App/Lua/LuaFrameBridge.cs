using Engine;

namespace Client.App.Lua;

/// <summary>
/// Raises the scripts' per-frame events. The binding layer's base script ("bindlua.lua") defines the global
/// functions <c>Update(deltaTime, unscaledDeltaTime)</c>, <c>LateUpdate()</c> and <c>FixedUpdate(fixedDeltaTime)</c>,
/// which dispatch to the listeners of <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c>.
/// A Lua error in a listener is logged with its traceback; the frame goes on.
/// </summary>
public sealed class LuaFrameBridge : IDisposable
{
    public const string UpdateFunction = "Update";
    public const string LateUpdateFunction = "LateUpdate";
    public const string FixedUpdateFunction = "FixedUpdate";

    readonly LuaHost _host;
    LuaFunctionRef? _update, _late, _fixed;

    public LuaFrameBridge(LuaHost host)
    {
        _host = host;
        _update = host.GetFunction(UpdateFunction);
        _late = host.GetFunction(LateUpdateFunction);
        _fixed = host.GetFunction(FixedUpdateFunction);
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _host.DrainReleased();
        if (_update is not { IsAlive: true }) return;
        int top = _update.BeginCall(out var L);
        L.PushNumber(deltaTime);
        L.PushNumber(unscaledDeltaTime);
        _update.EndCall(L, top, 2);
    }

    public void LateUpdate()
    {
        _late?.Call0();
        _host.StepGC();
    }

    public void FixedUpdate(float fixedDeltaTime) => _fixed?.Call1(fixedDeltaTime);

    public void Dispose()
    {
        _update?.Dispose();
        _late?.Dispose();
        _fixed?.Dispose();
        _update = _late = _fixed = null;
    }
}

/// <summary>The component that drives <see cref="LuaFrameBridge"/> from the engine's frame hooks.</summary>
public sealed class LuaLooper : Component
{
    public LuaFrameBridge? Bridge { get; set; }

    protected override void Update() => Bridge?.Update(Engine.Time.DeltaTime, Engine.Time.UnscaledDeltaTime);

    protected override void LateUpdate() => Bridge?.LateUpdate();

    protected override void FixedUpdate() => Bridge?.FixedUpdate(Engine.Time.FixedDeltaTime);

    protected override void OnDestroy()
    {
        Bridge?.Dispose();
        Bridge = null;
    }
}
