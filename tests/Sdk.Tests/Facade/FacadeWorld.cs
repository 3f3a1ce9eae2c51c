using System.Diagnostics;
using Client.App;
using Client.Lua;
using Client.Backend;
using Client.Sdk;
using Servers.Backend;

namespace Sdk.Tests.Facade;

/// <summary>
/// A headless engine with the real Lua host and the SDK manager, against a local backend on a free port. Scripts
/// record in the global table Rec what reaches them: replies by key, and the push call-outs in arrival order.
/// </summary>
public sealed class FacadeWorld : IDisposable
{
    public const string Token = "tok-facade";
    public const string AppId = "app1";
    public const string UserId = "u1";

    const string Recorder = """
        Rec = { replies = {}, counts = {}, pushes = {} }
        function Rec.cb(key)
          return function(text)
            Rec.counts[key] = (Rec.counts[key] or 0) + 1
            Rec.replies[key] = text
          end
        end
        SDKCallLua = {}
        for _, name in ipairs({ "ChatMessageRet", "SystemNoticeMessageRet", "ClubInfoRet", "SystemLegionMessageRet",
                                "SystemLegionRedPacketRet", "SystemLegionOccupyRet" }) do
          SDKCallLua[name] = function(text) Rec.pushes[#Rec.pushes + 1] = name .. "=" .. tostring(text) end
        end
        Sdk = SDKManager.Instance
        """;

    public FacadeWorld(bool demoData = false)
    {
        var options = new BackendServerOptions { HeartbeatInterval = TimeSpan.Zero, DemoData = demoData, DemoReplyDelay = TimeSpan.FromMilliseconds(20) };
        options.Tokens.Add(Token);
        Server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        AppsManager.Instance.ResetForTests();
        Client.Core.GameSingletons.ResetForNewRun();
        Host = new Engine.EngineHost();
        Client.Core.CorePlatform.Console = Log;
        Client.Core.Loger.SetInfo(Client.Core.LogLevel.All, false, 2, false);
        LuaBindings.AddClientRegistrations();
        Lua = LuaManager.Instance!.lua!;
        Sdk = SDKManager.Instance!;
        Run(Recorder);
    }

    public BackendServer Server { get; }
    public Engine.EngineHost Host { get; }
    public LuaHost Lua { get; }
    public SDKManager Sdk { get; }
    /// <summary>Every log line while the world lives.</summary>
    public LogLines Log { get; } = new();

    /// <summary>How many log lines hold the fragment.</summary>
    public int LogCount(string fragment) => Log.All.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Connects as the test user with the given token (the accepted one by default).</summary>
    public void Connect(string token = Token, string userId = UserId) =>
        Run($"Sdk:CommonServerConnect('{AppId}', '{userId}', '{token}', '{Server.BaseUrl}')");

    /// <summary>Connects and waits until the push channel is open on both ends.</summary>
    public void ConnectAndOpen()
    {
        Connect();
        PumpUntil(() => Server.OpenConnections == 1 && Log.Any("Comet State => {0}:OPEN"));
    }

    /// <summary>Runs a chunk; a Lua error fails the test with its text.</summary>
    public object?[] Run(string lua)
    {
        var errors = Lua.ErrorCount;
        var results = Lua.DoString(lua, "=test");
        if (results == null || Lua.ErrorCount != errors) throw new Xunit.Sdk.XunitException("Lua failed: " + Lua.LastError);
        return results;
    }

    /// <summary>Runs a chunk under pcall: null when it ran, else the error text the script saw.</summary>
    public string? ErrorOf(string lua)
    {
        var r = Run("local ok, e = pcall(function() " + lua + " end) return ok and '' or tostring(e)");
        var text = (string)r[0]!;
        return text.Length == 0 ? null : text;
    }

    public string? Reply(string key) => Lua.GetGlobal("Rec.replies." + key) as string;

    public long Count(string key) => Lua.GetGlobal("Rec.counts." + key) is long n ? n : 0;

    public string[] Pushes() => ((string)Run("return table.concat(Rec.pushes, '\\n')")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Steps frames until the condition holds; network hops take real time, so it polls.</summary>
    public void PumpUntil(Func<bool> condition, int timeoutMs = 15000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Host.Step();
            if (condition()) return;
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("condition not reached; log:\n" + Log);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits for the server on the test's own thread: the Lua state belongs to it, and an await could resume elsewhere.</summary>
    public void Wait(Task task) => task.GetAwaiter().GetResult();

    /// <summary>Steps frames for a while (for things that must not happen).</summary>
    public void Pump(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The recorded requests of one call, oldest first.</summary>
    public RecordedRequest[] Requests(string call) => Server.Requests.Where(r => r.CallName == call).ToArray();

    /// <summary>A request body with its leading identity fields taken out, as sent (the identity is checked apart).</summary>
    public static string WithoutIdentity(string body)
    {
        var rest = body[1..];
        foreach (var field in new[] { "\"appid\":\"" + AppId + "\"", "\"userid\":\"" + UserId + "\"" })
        {
            if (!rest.StartsWith(field, StringComparison.Ordinal)) continue;
            rest = rest[field.Length..];
            if (rest.StartsWith(',')) rest = rest[1..];
        }
        return "{" + rest;
    }

    public void Dispose()
    {
        try
        {
            Sdk.RemoveEvents();
            AppsManager.Instance.ResetForTests();
            LuaManager.Current?.Close();
            Host.Dispose();
            foreach (var f in LuaManager.MessageCallLuaMethod.Values) f.Dispose();
            LuaManager.MessageCallLuaMethod.Clear();
            // the host's quit marks the managers as quitting: the next world starts them afresh
            Client.Core.GameSingleton<LuaManager>.ResetStatics();
            SDKManager.ResetForTests();
        }
        finally
        {
            Client.Core.Loger.SetInfo(Client.Core.LogLevel.Off, false, 2, false);
            Client.Core.CorePlatform.Console = Client.Core.EngineCoreConsole.Instance;
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
