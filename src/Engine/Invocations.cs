/*
 * Holds delayed and repeating calls in one list and runs the due ones against the host's scaled
 * time. Add turns a method name into a delegate, or takes one ready made, and appends an entry.
 * Cancel and finished one-shot calls only flag entries; RunPass alone removes them, after its
 * loop, so actions may add or cancel calls while the list is being walked.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Named delayed and repeating calls on components, run in the routine pass on scaled time.</summary>
public sealed class InvocationScheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Rate; // < 0: once
        public bool Cancelled;
    }

    /// <summary>
    /// Failed lookups are stored too, as null, so a repeated wrong name skips the reflection but is
    /// still reported.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    private readonly EngineHost _host;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();
    private bool _anyCancelled;

    internal InvocationScheduler(EngineHost host) => _host = host;

    public int Count => _entries.Count;

    internal void Add(Component owner, string name, Action? action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(name);
        _host.CheckMainThread("Invoke");
        if (owner.IsDestroyed) return;
        if (action is null)
        {
            var method = _methods.GetOrAdd((owner.GetType(), name), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
            {
                _host.Console.Add(ConsoleEntryKind.Error, "Invoke: method '" + name + "' with no parameters not found on " + owner.GetType().Name + ".");
                return;
            }
            action = method.CreateDelegate<Action>(owner);
        }
        var e = _free.Count > 0 ? _free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Action = action;
        e.Due = _host.Time.TimeSinceStartAsDouble + Math.Max(delay, 0f);
        e.Rate = rate;
        e.Cancelled = false;
        _entries.Add(e);
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Each level is searched by itself because a lookup on the derived type would not return
        // private methods of its base types. The most derived match wins.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && !m.ContainsGenericParameters) return m;
        }
        return null;
    }

    internal void Cancel(Component owner, string? name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner && !e.Cancelled && (name is null || e.Name == name))
            {
                e.Cancelled = true;
                _anyCancelled = true;
            }
        }
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Owner == owner && !e.Cancelled && (name is null || e.Name == name)) return true;
        }
        return false;
    }

    internal void RunPass()
    {
        double now = _host.Time.TimeSinceStartAsDouble;
        // Calls added by an action land beyond this count and wait for the next pass, even with a
        // delay of 0.
        int frameStartCount = _entries.Count;
        for (int i = 0; i < frameStartCount; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due - 1e-9) continue;
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                _anyCancelled = true;
                continue;
            }
            if (e.Rate < 0f)
            {
                // Flagged before the action runs, so IsInvoking no longer counts this call inside
                // it and an exception cannot make it run twice.
                e.Cancelled = true;
                _anyCancelled = true;
            }
            else
            {
                // Once per frame at most; a late frame catches up over the following frames.
                e.Due += e.Rate > 0f ? e.Rate : 0.0;
            }
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                _host.LogException(ex, e.Owner);
            }
        }
        if (!_anyCancelled) return;
        _anyCancelled = false;
        int w = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled) _entries[w++] = e;
            else
            {
                // A pooled entry must not keep its component or delegate alive.
                e.Owner = null!;
                e.Action = null!;
                _free.Push(e);
            }
        }
        _entries.RemoveRange(w, _entries.Count - w);
    }
}
