using System.Collections.Concurrent;
using Client.App;
using Client.Assets;
using Client.Core;
using Client.Sdk;
using Client.Sdk.Desktop;
using Engine;

namespace Sdk.Tests;

/// <summary>Every log line, in order, from any thread.</summary>
public sealed class LogLines : ICoreConsole
{
    readonly List<string> _all = new();

    /// <summary>Runs on the logging thread with each line, outside the list's lock.</summary>
    public Action<string>? OnLine { get; set; }

    public void Log(string iText)
    {
        lock (_all) _all.Add(iText);
        OnLine?.Invoke(iText);
    }
    public void LogWarning(string iText) => Log(iText);
    public void LogError(string iText) => Log(iText);

    public List<string> All
    {
        get { lock (_all) return _all.ToList(); }
    }

    public int IndexOf(string part) => All.FindIndex(l => l.Contains(part, StringComparison.Ordinal));

    public bool Any(string part) => IndexOf(part) >= 0;

    public override string ToString() => string.Join("\n", All);
}

/// <summary>Counts the heartbeat stops and restarts the SDK asks for.</summary>
public sealed class CountingHeartBeat : IGameHeartBeat
{
    public readonly ConcurrentQueue<string> Calls = new();
    public void StopHeartBeat() => Calls.Enqueue("stop");
    public void RestartHeartBeat(string name) => Calls.Enqueue("restart " + name);
    public int Restarts => Calls.Count(c => c.StartsWith("restart", StringComparison.Ordinal));
}

/// <summary>
/// A headless engine with the desktop plugin, real Lua holding a recorder of the two SDK call-outs, the settings of
/// one platform and build, and the SDK manager created from them. Frames are stepped by the test.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    const string Recorder = """
        calls = {}
        SDKCallLua = {}
        function SDKCallLua.NqSDKCallback(res, req, data)
          calls[#calls + 1] = string.format("sdk %s %d %d %s", math.type(res), res, req, data == nil and "nil" or data)
          Util.LogWarning("callout " .. req)
          if req == 50 then SDKManager.Instance:AddNqSDKMessage(51, 0, "again") end
          if req == 66 then error("script failure") end
        end
        function SDKCallLua.LoginServiceCallback(ok, step, text)
          calls[#calls + 1] = string.format("login %s %s %s", tostring(ok), math.type(step) .. ":" .. step, text)
        end
        """;

    readonly string _root = Directory.CreateTempSubdirectory("sdk-tests-").FullName;

    public PluginRig Rig { get; }
    public DesktopPlugin Plugin => Rig.Plugin;
    public EngineHost Host { get; }
    public LogLines Log { get; } = new();
    public CountingHeartBeat HeartBeat { get; } = new();
    public SDKManager Sdk { get; }

    public SdkWorld(PlatformType platform = PlatformType.Android_Nq, BuildMode mode = BuildMode.Dev, bool lua = true)
    {
        Rig = new PluginRig();
        CorePlatform.Console = Log;
        Loger.SetInfo(LogLevel.All, false, 2, false);
        GameSettings.SetInstance(new GameSettings { PlatformType = platform, BuildMode = mode });
        SDKManager.HeartBeat = HeartBeat;
        Host = new EngineHost(new EngineOptions
        {
            PersistentDataPath = Path.Combine(_root, "persistent"),
            TemporaryCachePath = Path.Combine(_root, "cache"),
            DataPath = Path.Combine(_root, "data"),
            PackageContentPath = Path.Combine(_root, "package"),
        });
        if (lua)
        {
            LuaBindings.AddClientRegistrations();
            LuaManager.Instance!.lua!.DoString(Recorder, "=recorder");
        }
        Sdk = SDKManager.Instance!;
    }

    public void Frame() => Host.Step(1f / 60f);

    /// <summary>Waits for a server on the test's own thread: the Lua state belongs to it, and an await could resume elsewhere.</summary>
    public void Wait(Task task) => task.GetAwaiter().GetResult();

    /// <summary>Steps frames until <paramref name="done"/> holds, with a real-time bound (the plugin and HTTP run on their own threads).</summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what + "\n" + Log);
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>What the recorder heard, one line per call-out: "sdk integer RES REQ DATA" or "login OK integer:STEP TEXT".</summary>
    public List<string> Callouts()
    {
        var text = LuaManager.Current?.lua?.DoString("return table.concat(calls, '\\n')")?.FirstOrDefault() as string;
        return string.IsNullOrEmpty(text) ? [] : text.Split('\n').ToList();
    }

    public void Dispose()
    {
        LuaManager.Current?.Close();
        Host.Dispose();
        foreach (var f in LuaManager.MessageCallLuaMethod.Values) f.Dispose();
        LuaManager.MessageCallLuaMethod.Clear();
        GameSingleton<LuaManager>.ResetStatics();
        Client.Net.NetworkManager.ResetForTests();
        SDKManager.ResetForTests();
        SDKManager.HeartBeat = NetworkHeartBeat.Instance;
        SDKManager.LoginServiceUrl = null;
        SDKManager.RunningPlatform = RuntimePlatform.LinuxPlayer;
        SDKManager.LoginTimeoutSeconds = 15;
        AppConst.TestLoginOrder = 0;
        GameSettings.ReleaseInstance();
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        CorePlatform.Console = EngineCoreConsole.Instance;
        Rig.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
