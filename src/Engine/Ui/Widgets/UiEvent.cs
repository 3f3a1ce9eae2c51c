namespace Engine.Ui.Widgets;

/// <summary>
/// A widget event with two listener lists: the authored ones (stored in the object template, copied with the
/// object, or added by set-up code as persistent) and the run-time ones (added by code and scripts).
/// <see cref="UiEventBase.RemoveAllListeners"/> drops only the run-time list. Authored listeners run first. A listener
/// that throws is logged and the others still run. Main thread only.
/// </summary>
public abstract class UiEventBase
{
    /// <summary>Where listener exceptions and unbindable authored calls are reported: the current host's console
    /// (standard error without a host).</summary>
    public static Action<string> LogError { get; set; } = static s =>
    {
        if (EngineHost.CurrentOrNull is { } host) host.Console.Add(ConsoleEntryKind.Error, s);
        else Console.Error.WriteLine("[E] " + s);
    };

    /// <summary>Authored calls, as templates store them.</summary>
    public PersistentCall[] m_PersistentCalls = Array.Empty<PersistentCall>();

    public abstract int GetPersistentEventCount();
    public abstract int GetRuntimeEventCount();

    /// <summary>Drops every run-time listener; authored ones stay.</summary>
    public abstract void RemoveAllListeners();

    // Names the object the pointer or key event was sent to, when the event was raised by one.
    protected static void Report(Delegate d, Exception e)
    {
        var target = Events.ExecuteEvents.CurrentTarget;
        LogError("UiEvent.Invoke(): listener " + (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name +
                 (target != null ? " on '" + Events.ExecuteEvents.PathOf(target) + "'" : "") +
                 " threw (" + e.GetType().Name + ": " + e.Message + ")\n" + e.StackTrace);
    }
}

/// <summary>An event with one argument (int, float, bool, string, 2D vector...).</summary>
[Serializable]
public class UiEvent<T> : UiEventBase
{
    readonly List<Action<T>> _persistent = new();
    readonly List<Action<T>> _runtime = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _dirty = true;
    PersistentCall[]? _boundFrom;
    readonly List<Action<T>> _bound = new();

    public void AddPersistentListener(Action<T> call) { _persistent.Add(call); _dirty = true; }
    public void RemovePersistentListener(Action<T> call) { _persistent.Remove(call); _dirty = true; }
    public void AddListener(Action<T> call) { _runtime.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { _runtime.Remove(call); _dirty = true; }
    public override void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public override int GetPersistentEventCount() => m_PersistentCalls.Length + _persistent.Count;
    public override int GetRuntimeEventCount() => _runtime.Count;

    public void Invoke(T arg)
    {
        if (!ReferenceEquals(_boundFrom, m_PersistentCalls)) Bind();
        if (_dirty)
        {
            _snapshot = new Action<T>[_bound.Count + _persistent.Count + _runtime.Count];
            _bound.CopyTo(_snapshot, 0);
            _persistent.CopyTo(_snapshot, _bound.Count);
            _runtime.CopyTo(_snapshot, _bound.Count + _persistent.Count);
            _dirty = false;
        }
        // The snapshot is immutable, so listeners may add or remove listeners while being called.
        var calls = _snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](arg); }
            catch (Exception e) { Report(calls[i], e); }
        }
    }

    // Authored calls bind once, on first use, so their targets exist by then.
    void Bind()
    {
        _boundFrom = m_PersistentCalls;
        _bound.Clear();
        foreach (var call in m_PersistentCalls ?? Array.Empty<PersistentCall>())
        {
            var d = call.Bind<T>(out var error);
            if (d != null) _bound.Add(d);
            else LogError("UiEvent.Invoke(): authored listener " + call.component + "." + call.method + " skipped (" + error + ")");
        }
        _dirty = true;
    }
}

/// <summary>An event without an argument.</summary>
[Serializable]
public class UiEvent : UiEventBase
{
    readonly UiEvent<NoArgument> _inner = new();
    readonly Dictionary<Action, Action<NoArgument>> _wrappers = new();

    public void AddPersistentListener(Action call) => _inner.AddPersistentListener(Wrap(call));
    public void RemovePersistentListener(Action call) { if (_wrappers.TryGetValue(call, out var w)) _inner.RemovePersistentListener(w); }
    public void AddListener(Action call) => _inner.AddListener(Wrap(call));
    public void RemoveListener(Action call) { if (_wrappers.Remove(call, out var w)) _inner.RemoveListener(w); }
    public override void RemoveAllListeners() => _inner.RemoveAllListeners();
    public override int GetPersistentEventCount() => m_PersistentCalls.Length + _inner.GetPersistentEventCount() - _inner.m_PersistentCalls.Length;
    public override int GetRuntimeEventCount() => _inner.GetRuntimeEventCount();

    public void Invoke()
    {
        _inner.m_PersistentCalls = m_PersistentCalls;
        _inner.Invoke(default);
    }

    Action<NoArgument> Wrap(Action call)
    {
        if (!_wrappers.TryGetValue(call, out var w)) _wrappers[call] = w = _ => call();
        return w;
    }
}
