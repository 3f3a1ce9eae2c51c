using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Client.Core;
using Client.Sdk.Interop;

namespace Client.Sdk.Desktop;

/// <summary>
/// The desktop stand-in for the platform's Java side and the SDK plugin in it. It defines the plugin class, the
/// text map class and the engine player's activity on its own <see cref="JavaVM"/>; it has a UI thread that runs
/// posted runnables in order and a plugin thread that delivers every result through the callback proxy, each
/// asynchronous method answering under the request code named after it. <c>query</c>, <c>tool</c>,
/// <c>toolExtend</c>, <c>setAlias</c> and <c>delAlias</c> answer on the caller's thread and never wait for the
/// plugin thread. Outcomes can be scripted per request code; every call is recorded.
/// </summary>
public sealed class DesktopPlugin : IDisposable
{
    public const string PluginClass = "com.nqplugin.engine.NqEngineHelper";
    public const string CallbackInterface = "com.nqplugin.engine.NqEngineHelper$INqEngineCallback";
    public const string HashMapClass = "java.util.HashMap";
    public const string PlayerClass = "engine.player.EnginePlayer";
    public const string ActivityClass = "engine.player.EngineActivity";
    public const string SettingsFileName = "SdkPlugin.json";

    /// <summary>The query key whose answer "true" says that login data carries the maker's account fields.</summary>
    public const string ChannelFlagKey = "is_nq_channel";

    static readonly object _lock = new();
    static DesktopPlugin? _active;
    static string? _defaultLoginToken;

    readonly UiLooper _ui;
    readonly PluginWorker _worker;
    readonly object _activity = new();
    readonly List<PluginCall> _calls = new();
    readonly Dictionary<int, PluginOutcome> _outcomes = new();
    readonly Dictionary<string, string?> _queries = new(StringComparer.Ordinal);
    readonly Dictionary<string, int?> _answerCodes = new(StringComparer.Ordinal);
    JavaProxy? _lastProxy;

    public DesktopPlugin(JavaVM? vm = null)
    {
        VM = vm ?? new JavaVM();
        _ui = new UiLooper("sdk-ui");
        _worker = new PluginWorker("sdk-plugin");
        _queries["imei"] = "000000000000000";
        _queries["shumei_deviceid"] = "DESKTOP-DEVICE-0001";
        _queries[ChannelFlagKey] = "true";
        LoginToken = "T-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        DefineClasses();
        // the default token is read where this stand-in becomes the active one, so a token set meanwhile on another
        // thread (the desktop starts its login service beside the start-up) reaches it one way or the other
        lock (_lock)
        {
            if (_defaultLoginToken is { } token) LoginToken = token;
            _active = this;
        }
    }

    public JavaVM VM { get; }

    /// <summary>The stand-in created last (the one the running client talks to); null before any.</summary>
    public static DesktopPlugin? Active
    {
        get { lock (_lock) return _active; }
    }

    /// <summary>The token of the default login payload, for stand-ins created from now on; null: a random one each.</summary>
    public static string? DefaultLoginToken
    {
        get { lock (_lock) return _defaultLoginToken; }
        set { lock (_lock) _defaultLoginToken = value; }
    }

    /// <summary>Makes <paramref name="token"/> the default and gives it to the active stand-in, in one step; that stand-in, or null.</summary>
    public static DesktopPlugin? UseLoginToken(string token)
    {
        lock (_lock)
        {
            _defaultLoginToken = token;
            if (_active is { } active) active.LoginToken = token;
            return _active;
        }
    }

    /// <summary>The settings file with scripted outcomes read by <see cref="CreateDefault"/>; null: none.</summary>
    public static string? SettingsPath { get; set; }

    /// <summary>The account token the default login result carries.</summary>
    public string LoginToken { get; set; }

    /// <summary>Milliseconds between a call and its answer when its outcome sets none.</summary>
    public int DefaultDelayMs { get; set; } = 5;

    public int UiThreadId => _ui.ThreadId;
    public int PluginThreadId => _worker.ThreadId;

    public IReadOnlyList<PluginCall> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public IReadOnlyList<PluginCall> CallsOf(string method)
    {
        lock (_calls) return _calls.Where(c => c.Method == method).ToArray();
    }

    public void ClearCalls()
    {
        lock (_calls) _calls.Clear();
    }

    /// <summary>How results under <paramref name="requestCode"/> are answered from now on; null restores the default.</summary>
    public void SetOutcome(int requestCode, PluginOutcome? outcome)
    {
        lock (_outcomes)
        {
            if (outcome == null) _outcomes.Remove(requestCode);
            else _outcomes[requestCode] = outcome;
        }
    }

    /// <summary>The request code a method answers under (for the methods that have none by default); null: no answer.</summary>
    public void SetAnswerCode(string method, int? requestCode)
    {
        lock (_answerCodes) _answerCodes[method] = requestCode;
    }

    /// <summary>The answer of the synchronous "query" for a key; null answers null.</summary>
    public void SetQuery(string key, string? answer)
    {
        lock (_queries) _queries[key] = answer;
    }

    /// <summary>Delivers a result on the plugin thread now, whatever was called, through the callback proxy known last.</summary>
    public void Deliver(int requestCode, int resultCode, string? data, int delayMs = 0) =>
        Schedule(null, delayMs, requestCode, resultCode, data, textForm: false);

    /// <summary>The same through the callback's text-code form.</summary>
    public void DeliverText(string requestCode, int resultCode, string? data, int delayMs = 0) =>
        _worker.Schedule(delayMs, () => Invoke(null, requestCode, resultCode, data));

    /// <summary>Holds the UI thread before its next runnable until the handle is disposed.</summary>
    public IDisposable HoldUiThread() => _ui.Hold();

    /// <summary>Runs an action on the UI thread, as a posted runnable would.</summary>
    public void PostToUi(Action action) => _ui.Post(action);

    /// <summary>Waits until the UI queue and the plugin queue are both empty; false when the time ran out.</summary>
    public bool WaitIdle(TimeSpan timeout) => WaitUntil(() => _ui.Pending == 0 && _worker.Pending == 0, timeout);

    /// <summary>Waits until the plugin queue is empty (the UI thread may be held); false when the time ran out.</summary>
    public bool WaitPluginIdle(TimeSpan timeout) => WaitUntil(() => _worker.Pending == 0, timeout);

    static bool WaitUntil(Func<bool> done, TimeSpan timeout)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        // The UI queue is read first: a runnable schedules its answer before it counts as done.
        while (!done())
        {
            if (Environment.TickCount64 > end) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _worker.Dispose();
        lock (_lock)
            if (_active == this) _active = null;
    }

    /// <summary>The stand-in the running client uses when nothing else was installed: outcomes from <see cref="SettingsPath"/>.</summary>
    public static DesktopPlugin CreateDefault()
    {
        var plugin = new DesktopPlugin();
        if (SettingsPath is { } path && File.Exists(path)) plugin.LoadSettings(path);
        return plugin;
    }

    /// <summary>
    /// Reads scripted outcomes from a JSON file: {"delayMs": N, "outcomes": {"1": {...}}, "queries": {"key": "text"}}.
    /// A file that cannot be read or parsed is reported in one error line and changes nothing.
    /// </summary>
    public bool LoadSettings(string path)
    {
        string reason;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (ApplySettings(root, out reason)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            reason = e.Message;
        }
        Loger.Error("DesktopPlugin::LoadSettings():settings refused(" + path + ") " + reason);
        return false;
    }

    bool ApplySettings(JsonNode? root, out string reason)
    {
        reason = "";
        if (root is not JsonObject o)
        {
            reason = "the file must hold one JSON object";
            return false;
        }
        int? delay = null;
        var outcomes = new Dictionary<int, PluginOutcome>();
        var queries = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "delayMs":
                    if (value is not JsonValue v || !v.TryGetValue<int>(out var ms) || ms < 0)
                    {
                        reason = "\"delayMs\" takes a whole number of milliseconds, 0 or more";
                        return false;
                    }
                    delay = ms;
                    break;
                case "outcomes":
                    if (value is not JsonObject table)
                    {
                        reason = "\"outcomes\" takes an object keyed by request code";
                        return false;
                    }
                    foreach (var (code, entry) in table)
                    {
                        if (!PluginOutcome.TryParseCode(code, out var c))
                        {
                            reason = "outcome key \"" + code + "\" is not a request code";
                            return false;
                        }
                        var outcome = PluginOutcome.FromJson(entry, out var error);
                        if (outcome == null)
                        {
                            reason = "outcome " + code + ": " + error;
                            return false;
                        }
                        outcomes[c] = outcome;
                    }
                    break;
                case "queries":
                    if (value is not JsonObject answers || answers.Any(a => a.Value != null && a.Value.GetValueKind() != System.Text.Json.JsonValueKind.String))
                    {
                        reason = "\"queries\" takes an object of texts";
                        return false;
                    }
                    foreach (var (k, a) in answers) queries[k] = a?.GetValue<string>();
                    break;
                default:
                    reason = "unknown key \"" + key + "\" (delayMs, outcomes, queries)";
                    return false;
            }
        }
        if (delay is { } d) DefaultDelayMs = d;
        foreach (var (c, outcome) in outcomes) SetOutcome(c, outcome);
        foreach (var (k, a) in queries) SetQuery(k, a);
        return true;
    }

    // ---- the Java side ----

    #pragma warning disable IDE1006 // the system's given name
    static readonly JavaKind[] None = [];
    static readonly JavaKind[] P = [JavaKind.Proxy];
    static readonly JavaKind[] S = [JavaKind.String];
    #pragma warning restore IDE1006
    static readonly JavaKind[] _sp = [JavaKind.String, JavaKind.Proxy];
    static readonly JavaKind[] _ss = [JavaKind.String, JavaKind.String];
    static readonly JavaKind[] _so = [JavaKind.String, JavaKind.Object];
    static readonly JavaKind[] _o = [JavaKind.Object];
    static readonly JavaKind[] _op = [JavaKind.Object, JavaKind.Proxy];
    static readonly JavaKind[] _sop = [JavaKind.String, JavaKind.Object, JavaKind.Proxy];

    void DefineClasses()
    {
        VM.Define(new JavaClassDef(HashMapClass)
            .Constructor(args => args.Length == 0 ? new JavaHashMap() : throw new JavaException("NoSuchMethodError: java.util.HashMap.<init> with arguments"))
            .Method("put", [JavaKind.String, JavaKind.String], (self, a) => ((JavaHashMap)self!).Put((string?)a[0], (string?)a[1]))
            .Method("get", S, (self, a) => ((JavaHashMap)self!).Get((string)a[0]!)));
        VM.Define(new JavaClassDef(ActivityClass)
            .Method("runOnUiThread", [JavaKind.Runnable], (_, a) =>
            {
                var runnable = (JavaRunnable?)a[0] ?? throw new JavaException("NullPointerException: runOnUiThread(null)");
                _ui.Post(runnable.Run);
                return null;
            }));
        VM.Define(new JavaClassDef(PlayerClass).StaticField("currentActivity", () => JavaObject.Wrap(VM, ActivityClass, _activity)));

        var plugin = new JavaClassDef(PluginClass);
        Answering(plugin, "init", P, NqSDKConst.REQ_INIT, _ => "");
        Answering(plugin, "login", P, NqSDKConst.REQ_LOGIN, _ => LoginPayload());
        Answering(plugin, "logout", P, NqSDKConst.REQ_LOGOUT, _ => Short("logout"));
        Answering(plugin, "exit", P, NqSDKConst.REQ_EXIT, _ => Short("exit"));
        Answering(plugin, "pay", _sp, NqSDKConst.REQ_PAY, a => (string?)a[0]);
        Answering(plugin, "share", _sp, NqSDKConst.REQ_SHARE, a => (string?)a[0]);
        Answering(plugin, "requireChannelId", P, NqSDKConst.REQ_CID, _ => "1");
        Answering(plugin, "querySkus", _sp, NqSDKConst.REQ_SKUS, _ => Short("querySkus"));
        Answering(plugin, "realNameAuth", P, NqSDKConst.REQ_REALNAMEAUTH, _ => Short("realNameAuth"));
        Answering(plugin, "checkRealName", P, NqSDKConst.REQ_CHEKREAL, _ => Short("checkRealName"));
        Answering(plugin, "link", P, NqSDKConst.REQ_LINK, _ => Short("link"));
        Answering(plugin, "link", _sp, NqSDKConst.REQ_LINK, _ => Short("link"));
        Answering(plugin, "facebookFriends", _sp, NqSDKConst.REQ_FACEBOOK_FRIENDS, _ => Short("facebookFriends"));
        Answering(plugin, "queryBindPhone", _sp, NqSDKConst.REQ_QUERY_BIND_PHONE, _ => Short("queryBindPhone"));
        Answering(plugin, "sendSMS", _sp, NqSDKConst.REQ_SEND_SMS, _ => Short("sendSMS"));
        Answering(plugin, "bindPhone", _sp, NqSDKConst.REQ_BIND_PHONE, _ => Short("bindPhone"));
        Answering(plugin, "exec", _sp, NqSDKConst.REQ_EXEC, _ => Short("exec"));
        Answering(plugin, "tool", _sp, NqSDKConst.REQ_TOOL, _ => Short("tool"));
        Answering(plugin, "gameInviteBestowal", _op, null, _ => Short("gameInviteBestowal"));
        Answering(plugin, "openHeartBeat", P, null, _ => Short("openHeartBeat"));
        plugin.Static("playAd", _op, a =>
        {
            Record("playAd", a);
            // The event type picks the code: an advert played, or only the readiness check.
            var kind = (a[0] as JavaObject)?.Instance is JavaHashMap map ? map.Get("event_type") : null;
            int? code = kind switch
            {
                "playAd" => NqSDKConst.REQ_AD,
                "couldPlayAd" => NqSDKConst.REQ_AD_READY,
                _ => AnswerCode("playAd", null),
            };
            if (code is { } c) Answer((JavaProxy?)a[1], c, Short(kind == "couldPlayAd" ? "couldPlayAd" : "playAd"));
            return null;
        });
        plugin.Static("toolExtend", _sop, a =>
        {
            Record("toolExtend", a);
            if (AnswerCode("toolExtend", NqSDKConst.REQ_TOOL) is { } c) Answer((JavaProxy?)a[2], c, Short("toolExtend"));
            return Short("toolExtend");
        });
        plugin.Static("query", S, a =>
        {
            Record("query", a);
            lock (_queries) return a[0] is string key && _queries.TryGetValue(key, out var v) ? v : null;
        });
        RecordOnly(plugin, "showFloat", None);
        RecordOnly(plugin, "hideFloat", None);
        RecordOnly(plugin, "closeHeartBeat", None);
        RecordOnly(plugin, "setGameUserInfo", _ss);
        RecordOnly(plugin, "setUid", S);
        RecordOnly(plugin, "track", _so);
        RecordOnly(plugin, "log", _so);
        RecordOnly(plugin, "openUserCenter", S);
        RecordOnly(plugin, "showFaqs", _o);
        RecordOnly(plugin, "setAlias", S);
        RecordOnly(plugin, "delAlias", S);
        VM.Define(plugin);
    }

    void Answering(JavaClassDef plugin, string method, JavaKind[] kinds, int? code, Func<object?[], string?> payload) =>
        plugin.Static(method, kinds, a =>
        {
            Record(method, a);
            if (AnswerCode(method, code) is { } c) Answer((JavaProxy?)a[^1], c, payload(a));
            return null;
        });

    void RecordOnly(JavaClassDef plugin, string method, JavaKind[] kinds) =>
        plugin.Static(method, kinds, a =>
        {
            Record(method, a);
            return null;
        });

    int? AnswerCode(string method, int? fallback)
    {
        lock (_answerCodes) return _answerCodes.TryGetValue(method, out var c) ? c : fallback;
    }

    void Record(string method, object?[] args)
    {
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            copy[i] = args[i] is JavaObject { Instance: JavaHashMap map } ? new RecordedMap(map.Snapshot(), map.CreatedOnThread, map.PutThreads) : args[i];
        var proxy = args.Length > 0 ? args[^1] as JavaProxy : null;
        lock (_calls)
        {
            _calls.Add(new PluginCall(method, copy, Environment.CurrentManagedThreadId));
            if (proxy != null) _lastProxy = proxy;
        }
    }

    void Answer(JavaProxy? proxy, int requestCode, string? payload)
    {
        PluginOutcome? outcome;
        lock (_outcomes) _outcomes.TryGetValue(requestCode, out outcome);
        if (outcome is { NoAnswer: true }) return;
        var data = outcome is { SetsData: true } ? outcome.Data : payload;
        var result = outcome?.ResultCode ?? NqSDKConst.RET_OK;
        var delay = outcome?.DelayMs ?? DefaultDelayMs;
        int times = outcome is { Twice: true } ? 2 : 1;
        for (int i = 0; i < times; i++) Schedule(proxy, delay, requestCode, result, data, outcome?.TextForm ?? false);
    }

    void Schedule(JavaProxy? proxy, int delayMs, int requestCode, int resultCode, string? data, bool textForm) =>
        _worker.Schedule(delayMs, () => Invoke(proxy, textForm ? requestCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : requestCode, resultCode, data));

    // On the plugin thread: the callback interface's method, called synchronously on the proxy.
    void Invoke(JavaProxy? proxy, object requestCode, int resultCode, string? data)
    {
        JavaProxy? target = proxy;
        if (target == null)
            lock (_calls) target = _lastProxy;
        target ??= VM.LatestProxy(CallbackInterface);
        if (target == null)
        {
            Loger.Warning("DesktopPlugin::Deliver(): no callback proxy exists yet; the result is not delivered (request:" + requestCode + ")");
            return;
        }
        target.Invoke("onNqSDKResult", [requestCode, resultCode, data]);
    }

    string LoginPayload() => new JsonObject
    {
        ["accountid"] = "10001",
        ["account"] = "tester",
        ["token"] = LoginToken,
        ["chanId"] = "1",
        ["loginType"] = "1",
    }.ToJsonString();

    static string Short(string method) => "{\"method\":\"" + method + "\"}";
}
