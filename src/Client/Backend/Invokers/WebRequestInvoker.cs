using System.Text;
using Client.Core;
using Engine.Net;

namespace Client.Backend;

/// <summary>
/// The persistent host on which web requests of the backend are stepped. <see cref="Update"/> is the
/// per-frame pump: the frame owner calls it once per frame on the main thread, and every reply callback
/// runs inside it, in the frame its request finishes.
/// </summary>
public sealed class DefaultProxy
{
    /// <summary>Name of the one persistent host object all invokers share.</summary>
    public const string ObjectName = "__APPS_PROXY__";

    #pragma warning disable IDE1006 // the system's given name
    private static readonly Lazy<DefaultProxy> Shared = new(() => new DefaultProxy());
    #pragma warning restore IDE1006

    /// <summary>A host of its own (tests, tools); the application uses <see cref="Default"/>.</summary>
    public DefaultProxy()
    {
    }

    private readonly List<Job> _jobs = [];
    private readonly List<Job> _finished = [];
    private readonly List<Ticker> _tickers = [];
    private readonly List<Ticker> _stepping = [];
    private bool _updating;

    /// <summary>A per-frame step; it runs each frame until it returns false.</summary>
    public sealed class Ticker(Func<float, bool> step)
    {
        internal readonly Func<float, bool> Step = step;
        internal bool Stopped;
    }

    /// <summary>Starts a per-frame step with the frame's duration. Main thread.</summary>
    public Ticker StartTicker(Func<float, bool> step)
    {
        var t = new Ticker(step);
        _tickers.Add(t);
        return t;
    }

    /// <summary>Stops a step; it never runs again. Main thread.</summary>
    public void StopTicker(Ticker ticker)
    {
        ticker.Stopped = true;
        _tickers.Remove(ticker);
    }

    /// <summary>
    /// The host used by every invoker built without an explicit one. Inside a running engine it is pumped by
    /// the persistent scene object "__APPS_PROXY__", created here on first use. Main thread.
    /// </summary>
    public static DefaultProxy Default()
    {
        var proxy = Shared.Value;
        var engine = Engine.EngineHost.CurrentOrNull;
        if (engine != null && !engine.IsShutDown) DefaultProxyHost.Ensure(engine, proxy);
        return proxy;
    }

    /// <summary>Pumps the shared host; the frame owner calls it once per frame on the main thread.</summary>
    public static void UpdateDefault()
    {
        if (Shared.IsValueCreated) Shared.Value.Update();
    }

    /// <summary>Requests still in flight.</summary>
    public int Count => _jobs.Count + _tickers.Count;

    /// <summary>A request stepped by the host, with the handler its completion goes to.</summary>
    public sealed class Job(WebRequest request, Action<WebRequest> done)
    {
        internal readonly WebRequest RequestObject = request;
        internal readonly Action<WebRequest> Done = done;
        internal bool Stopped;
    }

    /// <summary>Starts stepping a sent request. Main thread.</summary>
    public Job Start(WebRequest request, Action<WebRequest> done)
    {
        var job = new Job(request, done);
        _jobs.Add(job);
        return job;
    }

    /// <summary>Stops a job: its handler never runs and its request is released. Main thread.</summary>
    public void Stop(Job job)
    {
        if (job.Stopped) return;
        job.Stopped = true;
        _jobs.Remove(job);
        job.RequestObject.Abort();
        job.RequestObject.Dispose();
    }

    /// <summary>Hands each finished request to its handler, then releases it. Main thread, once per frame.</summary>
    public void Update() => Update(0f);

    /// <summary>As <see cref="Update()"/>, with the frame's duration in seconds for the per-frame steps.</summary>
    public void Update(float deltaTime)
    {
        // A callback that pumps the host again must not walk the lists the outer pump is walking.
        if (_updating) return;
        _updating = true;
        try
        {
            Step(deltaTime);
        }
        finally
        {
            _updating = false;
        }
    }

    private void Step(float deltaTime)
    {
        if (_tickers.Count > 0) StepTickers(deltaTime);
        if (_jobs.Count == 0) return;
        for (var i = _jobs.Count - 1; i >= 0; i--)
        {
            if (_jobs[i].RequestObject.IsDone)
            {
                _finished.Add(_jobs[i]);
                _jobs.RemoveAt(i);
            }
        }
        for (var i = _finished.Count - 1; i >= 0; i--)
        {
            var job = _finished[i];
            if (job.Stopped) continue;
            job.Stopped = true;
            try
            {
                job.Done(job.RequestObject);
            }
            catch (Exception e)
            {
                Loger.Error("DefaultProxy.Update(): reply callback failed (" + e.GetType().Name + ": " + e.Message + ")");
            }
            finally
            {
                job.RequestObject.Dispose();
            }
        }
        _finished.Clear();
    }

    // Steps a copy in start order: a step may start or stop other steps (a reply callback cancelling
    // another call) without shifting the walk; a step stopped by an earlier one does not run.
    private void StepTickers(float deltaTime)
    {
        _stepping.AddRange(_tickers);
        try
        {
            for (var i = 0; i < _stepping.Count; i++)
            {
                var t = _stepping[i];
                if (t.Stopped) continue;
                bool again;
                try
                {
                    again = t.Step(deltaTime);
                }
                catch (Exception e)
                {
                    again = false;
                    Loger.Error("DefaultProxy.Update(): step failed (" + e.GetType().Name + ": " + e.Message + ")");
                }
                if (!again)
                {
                    t.Stopped = true;
                    _tickers.Remove(t);
                }
            }
        }
        finally
        {
            _stepping.Clear();
        }
    }
}

/// <summary>The persistent component that pumps the shared proxy once per engine frame.</summary>
public sealed class DefaultProxyHost : Engine.Component
{
    internal DefaultProxy? Proxy;

    internal static void Ensure(Engine.EngineHost engine, DefaultProxy proxy)
    {
        var found = Engine.SceneObject.Find(DefaultProxy.ObjectName);
        var host = found?.GetComponent<DefaultProxyHost>();
        if (host != null && !host.IsDestroyed)
        {
            host.Proxy = proxy;
            return;
        }
        var obj = found ?? new Engine.SceneObject(DefaultProxy.ObjectName);
        host = obj.AddComponent<DefaultProxyHost>();
        host.Proxy = proxy;
        Engine.SceneObject.KeepAcrossSceneLoads(obj);
    }

    protected override void Update() => Proxy?.Update(Engine.Time.DeltaTime);
}

/// <summary>
/// The application's invoker path: asynchronous calls as engine web requests (full-form body, JSON content
/// type, whole-second time-out), replies delivered on the main thread by the host's pump, not the queue.
/// </summary>
public class WebRequestInvoker : JwtHttpServiceInvoker
{
    private bool _warnedTimeout;

    public WebRequestInvoker()
    {
    }

    public WebRequestInvoker(DefaultProxy proxy) => HttpProxy = proxy;

    /// <summary>The host on which requests are stepped.</summary>
    public DefaultProxy? HttpProxy { get; set; }

    /// <summary>
    /// The web request's time-out in whole seconds. A positive value below one second becomes one second:
    /// a short configured limit must not turn into none.
    /// </summary>
    public int TimeoutSeconds()
    {
        var ms = TimeoutMS;
        if (ms <= 0) return 0;
        if (ms < 1000)
        {
            if (!_warnedTimeout)
            {
                _warnedTimeout = true;
                Loger.Warning("WebRequestInvoker.TimeoutSeconds(): time-out below one second raised to one second (" + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms)");
            }
            return 1;
        }
        return ms / 1000;
    }

    public override HttpRequest CallAsync<T>(string method, IJsonWritable args, Action<Response<T>> callback)
    {
        var body = JsonRules.ToUtf8(args, JsonForm.Full);
        return Send(method, body, (code, error, text) =>
        {
            Response<T> envelope;
            if (code != 0)
            {
                envelope = Response<T>.Failure(code, error);
            }
            else
            {
                try
                {
                    envelope = Response<T>.Decode(text) ?? Response<T>.Failure(500, "json decode failed.");
                }
                catch (Exception e)
                {
                    SetLatestException(e);
                    envelope = Response<T>.Failure(500, "json decode failed.");
                }
            }
            callback?.Invoke(envelope);
        });
    }

    public override HttpRequest AsyncCall(string method, string body, HttpCallback callback) =>
        Send(method, Encoding.UTF8.GetBytes(body ?? ""), (code, error, text) =>
        {
            if (callback == null) return;
            callback(code != 0 ? JsonRules.ToJson(Response<EmptyRecord>.Failure(code, error), JsonForm.Full) : text ?? "");
        });

    private HttpRequest Send(string method, byte[] body, Action<int, string?, string?> handler)
    {
        var proxy = HttpProxy ?? throw new InvalidOperationException("WebRequestInvoker has no HttpProxy");
        var url = ApiURL(method);
        var request = new WebRequest(url, "POST") { UploadData = body, Timeout = TimeoutSeconds() };
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("Authorization", "Bearer " + Token);
        DefaultProxy.Job job;
        if (!IsTransportAllowed(url, out var why))
        {
            Loger.Error("WebRequestInvoker.CallAsync(): refused (" + why + ")");
            job = proxy.Start(request, _ => handler(500, why, null));
            request.Abort();
            request.SendWebRequest();
        }
        else
        {
            request.SendWebRequest();
            job = proxy.Start(request, done =>
            {
                if (done.Result is WebRequestResult.Success) { handler(0, "", done.DownloadText); return; }
                var code = done.ResponseCode is not (200 or 0) ? (int)done.ResponseCode : 500;
                if (done.Result == WebRequestResult.ConnectionError) code = 504;
                handler(code, done.Error, null);
            });
        }
        return new HttpRequest(job, () => proxy.Stop(job));
    }
}

/// <summary>The invoker the application builds: web requests on the shared <see cref="DefaultProxy"/>.</summary>
public class ProxyHttpInvoker : WebRequestInvoker
{
    public ProxyHttpInvoker() : base(DefaultProxy.Default())
    {
    }

    public ProxyHttpInvoker(DefaultProxy proxy) : base(proxy)
    {
    }
}
