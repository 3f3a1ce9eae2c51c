using System.Text;

namespace Client.Backend;

/// <summary>
/// The backend client's single entry: connect with base URL, ids and token; a per-frame pump; one cached
/// client per service; push-event registration. Main thread only, except <see cref="StateChanged"/>
/// subscription, which is lock-free.
/// </summary>
public sealed class AppsManager
{
    public static readonly AppsManager Instance = new();

    #pragma warning disable IDE1006 // the system's given name
    private IHttpServiceInvoker? mInvoker;
    private PusherServiceWrapper? mPusher;
    private readonly Dictionary<string, IService> mService = new(StringComparer.Ordinal);
    #pragma warning restore IDE1006

    /// <summary>Push-channel state listeners; they survive <see cref="Destroy"/> and <see cref="Init(IHttpServiceInvoker)"/>.</summary>
    public event EventCometState? StateChanged;

    /// <summary>Told about a network failure (504) of the start-up probe.</summary>
    public IHttpServiceInvoker.NetworkErrorCallback? NetworkError;

    public IHttpServiceInvoker? Invoker => mInvoker;
    public PusherServiceWrapper? Pusher => mPusher;

    /// <summary>Builds the application's invoker and starts; the flag has no effect (the push channel always starts).</summary>
    public void Init(string url, string appid, string userid, string token, bool useWebSocket)
    {
        var invoker = new ProxyHttpInvoker
        {
            URL = url,
            AppId = appid,
            UserId = userid,
            Token = token,
        };
        Init(invoker);
    }

    public void Init(IHttpServiceInvoker invoker)
    {
        ArgumentNullException.ThrowIfNull(invoker);
        Destroy();
        mInvoker = invoker;
        mPusher = new PusherServiceWrapper(invoker) { StateChanged = Comet_StatChange };
        mPusher.Start();
        Service<SnowflakeService>().GetUUIDAsync(reply =>
        {
            if (reply.Code == 504) NetworkError?.Invoke(reply.Error ?? "");
        });
    }

    /// <summary>Pumps the invoker (per-frame event, queued actions) while it holds a token. Main thread, once per frame.</summary>
    public void Update(float deltaTime)
    {
        var invoker = mInvoker;
        if (invoker != null && !string.IsNullOrEmpty(invoker.Token)) invoker.Update(deltaTime);
    }

    public void Destroy()
    {
        if (mPusher != null)
        {
            mPusher.StateChanged = null;
            mPusher.Stop();
            mPusher = null;
        }
        mInvoker?.Clear();
        mService.Clear();
    }

    /// <summary>Back to the state before the first <see cref="Init(IHttpServiceInvoker)"/>: no invoker, no listeners. Tests only.</summary>
    internal void ResetForTests()
    {
        Destroy();
        mInvoker = null;
        StateChanged = null;
        NetworkError = null;
    }

    /// <summary>The client of service class T, built over the current invoker on first use.</summary>
    public T Service<T>() where T : class, IService
    {
        var key = typeof(T).Name;
        if (mService.TryGetValue(key, out var cached)) return (T)cached;
        var invoker = mInvoker ?? throw new InvalidOperationException("AppsManager is not initialised");
        var client = BackendTables.CreateService(key, invoker) as T ?? throw new InvalidOperationException("servie not found: " + key);
        mService[key] = client;
        return client;
    }

    /// <summary>The client named as given, or with "pbs."; only the closed table of clients is searched.</summary>
    public IService Service(string name)
    {
        if (mService.TryGetValue(name, out var cached)) return cached;
        var invoker = mInvoker ?? throw new InvalidOperationException("AppsManager is not initialised");
        var client = BackendTables.CreateService(name, invoker) ?? throw new InvalidOperationException("servie not found: " + name);
        mService[name] = client;
        return client;
    }

    public void Register<T>(Action<T> handler) => RequireInvoker().On(handler);
    // Removal before the first Init has nothing to remove.
    public void Unregister<T>(Action<T> handler) => mInvoker?.Off(handler);
    public void Register(string eventName, Action<string> handler) => RequireInvoker().On(eventName, handler);
    public void Unregister(string eventName, Action<string> handler) => mInvoker?.Off(eventName, handler);
    public void On<T>(string eventName, Action<T> handler) => RequireInvoker().On(eventName, handler);
    public void Off<T>(string eventName, Action<T> handler) => mInvoker?.Off(eventName, handler);

    /// <summary>Registers a handler taking any object; it cannot be removed later (only by <see cref="Clear"/>).</summary>
    public void LuaOn(string eventName, PusherServiceWrapper.EventCallback callback)
    {
        var pusher = mPusher ?? throw new InvalidOperationException("AppsManager is not initialised");
        pusher.On(eventName, callback);
    }

    public void Clear() => mInvoker?.Clear();

    public void Comet_StatChange(CometState state) => StateChanged?.Invoke(state);

    public void Http_NetworkError(string error) => NetworkError?.Invoke(error);

    /// <summary>Diagnostic text of invoker and push channel; the token shows only masked.</summary>
    public string DebugInfo()
    {
        var sb = new StringBuilder();
        sb.Append("---------------APPS DEBUG INFO---------------\n");
        sb.Append("Invoker:\n");
        if (mInvoker != null) Append(sb, mInvoker.DebugInfo);
        sb.Append("Pusher:\n");
        if (mPusher != null) Append(sb, mPusher.DebugInfo);
        sb.Append(new string('-', 44)).Append('\n');
        return sb.ToString();
    }

    private static void Append(StringBuilder sb, Action<IDictionary<string, string>> fill)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        fill(map);
        foreach (var (k, v) in map) sb.Append('\t').Append(k).Append(": ").Append(v).Append('\n');
    }

    private IHttpServiceInvoker RequireInvoker() => mInvoker ?? throw new InvalidOperationException("AppsManager is not initialised");
}
