using System.Globalization;
using System.Text;
using Client.Core;

namespace Client.Backend;

/// <summary>The per-frame event fired on the invoker's bus by every <c>Update</c>.</summary>
public sealed class UpdateEvent
{
    /// <summary>The frame's duration in seconds.</summary>
    public float deltaTime;
}

/// <summary>Handle of an asynchronous backend call: the transport's request and an action that cancels it.</summary>
public sealed class HttpRequest(object? request, Action closer)
{
    public object? Request { get; } = request;
    public Action Closer { get; } = closer;
}

/// <summary>
/// The invoker every backend call, push event and deferred action goes through: connection settings, the
/// typed event bus and the call operations the transports fill in. Registration and dispatch are main-thread only.
/// </summary>
public abstract partial class IHttpServiceInvoker
{
    public delegate void HttpCallback(string data);
    public delegate void NetworkErrorCallback(string data);

    private readonly struct Handler(Delegate target, Type parameter, Action<object?> call)
    {
        public readonly Delegate Target = target;
        public readonly Type Parameter = parameter;
        public readonly Action<object?> Call = call;
    }

    #pragma warning disable IDE1006 // the system's given name
    private readonly Dictionary<string, List<Handler>> handlers = new(StringComparer.Ordinal);
    private readonly UpdateEvent upEvent = new();
    private readonly string updateEventName = nameof(UpdateEvent);
    #pragma warning restore IDE1006
    protected int frame;
    protected Exception? latestEx;
    protected long pending;

    // Snapshots are rented per dispatch so a handler that dispatches again cannot clear the list being walked.
    private readonly Stack<List<Handler>> _snapshots = new();

    protected IHttpServiceInvoker()
    {
        _snapshots.Push(new List<Handler>(8));
        _snapshots.Push(new List<Handler>(8));
    }

    public abstract string? AppId { get; set; }
    public abstract string? UserId { get; set; }

    /// <summary>The bearer token; read when each request is built. Never logged.</summary>
    public abstract string? Token { get; set; }

    /// <summary>The backend's base URL.</summary>
    public abstract string? URL { get; set; }

    /// <summary>Time-out of each stage of an exchange, in milliseconds.</summary>
    public abstract int TimeoutMS { get; set; }

    /// <summary>The last error a transport or the push channel caught.</summary>
    public Exception? LatestException => Volatile.Read(ref latestEx);

    /// <summary>Number of frames pumped so far.</summary>
    public int Frame => frame;

    /// <summary>Requests in flight on the system HTTP client.</summary>
    public long Pending => Interlocked.Read(ref pending);

    /// <summary>Records the last caught error; any thread.</summary>
    public void SetLatestException(Exception e) => Volatile.Write(ref latestEx, e);

    /// <summary>Adds the invoker's diagnostic entries; the token appears only as its length.</summary>
    public virtual void DebugInfo(IDictionary<string, string> info)
    {
        info["Type"] = GetType().Name;
        info["AppId"] = AppId ?? "null";
        info["UserId"] = UserId ?? "null";
        info["URL"] = URL ?? "null";
        info["TimeoutMS"] = TimeoutMS.ToString(CultureInfo.InvariantCulture);
        info["Token"] = MaskToken(Token);
        info["Handlers"] = handlers.Count.ToString(CultureInfo.InvariantCulture);
        info["Frame"] = frame.ToString(CultureInfo.InvariantCulture);
        info["Pending"] = Interlocked.Read(ref pending).ToString(CultureInfo.InvariantCulture);
        var ex = LatestException;
        info["LatestException"] = ex == null ? "null" : ex.Message;
    }

    /// <summary>The fixed masked form of a token for diagnostics: its length only.</summary>
    public static string MaskToken(string? token) =>
        token == null ? "null" : "***(" + token.Length.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>Counts the frame and fires <see cref="UpdateEvent"/> inline. Main thread.</summary>
    public virtual void Update(float deltaTime)
    {
        frame++;
        upEvent.deltaTime = deltaTime;
        doFire(updateEventName, upEvent);
    }

    public virtual void Fire<T>(string type, T arg) => doFire(type, arg);

    public virtual void FireObject(string type, object? arg, string? rawJson) => DoFireObject(type, arg, rawJson);

    public virtual void Invoke(Action action) => action();

    /// <summary>Request URL: the base URL, "/" unless it ends with one, the call name.</summary>
    public string ApiURL(string method)
    {
        var url = URL ?? "";
        return url.EndsWith('/') ? url + method : url + "/" + method;
    }

    // ---- registration (main thread) ----
    public void On<T>(Action<T> handler) => On(typeof(T).Name, handler);

    public void On<T>(string ev, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryGetValue(ev, out var set))
        {
            set = new List<Handler>(4);
            handlers.Add(ev, set);
        }
        foreach (var h in set)
        {
            if (h.Target.Equals(handler)) return;
        }
        set.Add(new Handler(handler, typeof(T), o => handler((T)o!)));
    }

    public void On(string eventName, Action<string> handler) => On<string>(eventName, handler);

    public void Off<T>(Action<T> handler) => Off(typeof(T).Name, handler);

    public void Off<T>(string ev, Action<T> handler)
    {
        if (handler == null || !handlers.TryGetValue(ev, out var set)) return;
        for (var i = 0; i < set.Count; i++)
        {
            if (set[i].Target.Equals(handler)) { set.RemoveAt(i); return; }
        }
    }

    public void Off(string eventName, Action<string> handler) => Off<string>(eventName, handler);

    /// <summary>Drops every handler (the push channel's per-frame handler too).</summary>
    public void Clear()
    {
        handlers.Clear();
        foreach (var s in _snapshots) s.Clear();
    }

    /// <summary>Number of handlers registered under a name.</summary>
    public int HandlerCount(string ev) => handlers.TryGetValue(ev, out var set) ? set.Count : 0;

    // ---- dispatch (main thread) ----
    #pragma warning disable IDE1006 // the system's given name
    protected void doFire<T>(string type, T arg)
    #pragma warning restore IDE1006
    {
        if (!handlers.TryGetValue(type, out var set) || set.Count == 0) return;
        var snapshot = Rent(set);
        try
        {
            foreach (var h in snapshot)
            {
                if (h.Target is not Action<T> typed)
                    throw new InvalidCastException($"handler under \"{type}\" takes {h.Parameter.Name}, not {typeof(T).Name}");
                typed(arg);
            }
        }
        finally
        {
            Return(snapshot);
        }
    }

    protected void DoFireObject(string type, object? arg, string? rawJson)
    {
        if (!handlers.TryGetValue(type, out var set) || set.Count == 0) return;
        var snapshot = Rent(set);
        try
        {
            foreach (var h in snapshot)
            {
                if (arg != null && h.Parameter.IsInstanceOfType(arg)) h.Call(arg);
                else if (h.Parameter == typeof(string) || h.Parameter == typeof(object)) h.Call(rawJson);
            }
        }
        finally
        {
            Return(snapshot);
        }
    }

    private List<Handler> Rent(List<Handler> set)
    {
        var list = _snapshots.Count > 0 ? _snapshots.Pop() : new List<Handler>(8);
        list.AddRange(set);
        return list;
    }

    private void Return(List<Handler> list)
    {
        list.Clear();
        _snapshots.Push(list);
    }
}
