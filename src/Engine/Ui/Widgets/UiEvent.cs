namespace Engine.Ui.Widgets;

/// <summary>
/// A widget event with two listener lists: the authored ones (set up by the object template, copied with the
/// object) and the run-time ones (added by code and scripts). <see cref="UiEventBase.RemoveAllListeners"/> drops only the
/// run-time list. Authored listeners run first. A listener that throws is logged and the others still run.
/// Main thread only.
/// </summary>
public abstract class UiEventBase
{
    /// <summary>Where listener exceptions are reported.</summary>
    public static Action<string> LogError { get; set; } = s => Console.Error.WriteLine("[E] " + s);

    public abstract int GetPersistentEventCount();
    public abstract int GetRuntimeEventCount();

    /// <summary>Drops every run-time listener; authored ones stay.</summary>
    public abstract void RemoveAllListeners();

    protected static void Report(Delegate d, Exception e) =>
        LogError("UiEvent.Invoke(): listener " + (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name +
                 " threw (" + e.GetType().Name + ": " + e.Message + ")");
}

public class UiEvent : UiEventBase
{
    readonly List<Action> _persistent = new();
    readonly List<Action> _runtime = new();
    Action[] _snapshot = Array.Empty<Action>();
    bool _dirty = true;

    public void AddPersistentListener(Action call) { _persistent.Add(call); _dirty = true; }
    public void RemovePersistentListener(Action call) { _persistent.Remove(call); _dirty = true; }
    public void AddListener(Action call) { _runtime.Add(call); _dirty = true; }
    public void RemoveListener(Action call) { _runtime.Remove(call); _dirty = true; }
    public override void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public override int GetPersistentEventCount() => _persistent.Count;
    public override int GetRuntimeEventCount() => _runtime.Count;

    /// <summary>Copies the authored listeners (not the run-time ones) onto <paramref name="other"/>.</summary>
    public void CopyPersistentTo(UiEvent other)
    {
        foreach (var p in _persistent) other.AddPersistentListener(p);
    }

    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = new Action[_persistent.Count + _runtime.Count];
            _persistent.CopyTo(_snapshot, 0);
            _runtime.CopyTo(_snapshot, _persistent.Count);
            _dirty = false;
        }
        var calls = _snapshot;
        for (int i = 0; i < calls.Length; i++)
        {
            try { calls[i](); }
            catch (Exception e) { Report(calls[i], e); }
        }
    }
}

/// <summary>An event with one argument (int, float, bool, string, 2D vector...).</summary>
public class UiEvent<T> : UiEventBase
{
    readonly List<Action<T>> _persistent = new();
    readonly List<Action<T>> _runtime = new();
    Action<T>[] _snapshot = Array.Empty<Action<T>>();
    bool _dirty = true;

    public void AddPersistentListener(Action<T> call) { _persistent.Add(call); _dirty = true; }
    public void RemovePersistentListener(Action<T> call) { _persistent.Remove(call); _dirty = true; }
    public void AddListener(Action<T> call) { _runtime.Add(call); _dirty = true; }
    public void RemoveListener(Action<T> call) { _runtime.Remove(call); _dirty = true; }
    public override void RemoveAllListeners() { _runtime.Clear(); _dirty = true; }
    public override int GetPersistentEventCount() => _persistent.Count;
    public override int GetRuntimeEventCount() => _runtime.Count;

    public void CopyPersistentTo(UiEvent<T> other)
    {
        foreach (var p in _persistent) other.AddPersistentListener(p);
    }

    public void Invoke(T arg)
    {
        if (_dirty)
        {
            _snapshot = new Action<T>[_persistent.Count + _runtime.Count];
            _persistent.CopyTo(_snapshot, 0);
            _runtime.CopyTo(_snapshot, _persistent.Count);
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
}
