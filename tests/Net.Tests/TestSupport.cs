using System.Collections.Concurrent;
using Client.Net;
using Client.Net.Protocol;

// Heartbeat, factory and network manager are process-wide: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Net.Tests;

internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes).ToLowerInvariant();
}

/// <summary>Records the script call-outs in order, as text, for table-driven assertions.</summary>
internal sealed class CallRecorder : INetScriptCallOuts
{
    public ConcurrentQueue<string> Calls { get; } = new();
    public ConcurrentQueue<byte[]> LuaBodies { get; } = new();

    private static string F(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    public void OnLuaMessage(uint opcode, byte[] parameters)
    {
        LuaBodies.Enqueue(parameters.ToArray());
        Calls.Enqueue($"OnLuaMessage({opcode},{Hex.Of(parameters)})");
    }

    public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) =>
        Calls.Enqueue($"DestroyEntities([{string.Join(",", proxyIds)}],{sceneId})");

    public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) =>
        Calls.Enqueue($"CreateEntities([{string.Join(",", proxyId)}],[{string.Join(",", posX.Select(F))}],[{string.Join(",", posY.Select(F))}]," +
                      $"[{string.Join(",", posZ.Select(F))}],[{string.Join(",", orientation.Select(F))}],[{string.Join(",", info.Select(i => Hex.Of(i)))}],{sceneId})");

    public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) =>
        Calls.Enqueue($"EntityMove({sceneId},{proxyId},{F(posX)},{F(posY)},{F(posZ)},{F(speed)},{F(rotation)},{delayTime})");

    public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) =>
        Calls.Enqueue($"EntityStopMove({sceneId},{proxyId},{F(posX)},{F(posY)},{F(posZ)},{F(rotation)})");

    public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) =>
        Calls.Enqueue($"EntitySetPosition({sceneId},{proxyId},{F(posX)},{F(posY)},{F(posZ)})");
}

/// <summary>Collects the connection's log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public LogCapture() => NetLog.Line += OnLine;

    private void OnLine(string level, string text) => Lines.Enqueue(level + " " + text);

    public bool Has(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => NetLog.Line -= OnLine;
}

internal static class Wait
{
    // Generous: a heart death takes dozens of wake-ups of the real heartbeat thread, which a loaded machine can
    // spread over more than ten seconds. Only a failing wait runs this long.
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    public static bool Until(Func<bool> condition, TimeSpan? timeout = null) => SpinWait.SpinUntil(condition, timeout ?? Long);

    /// <summary>Pumps the connection like the frame loop does until the condition holds.</summary>
    public static bool Pump(Connection connection, Func<bool> condition, TimeSpan? timeout = null)
    {
        var end = DateTime.UtcNow + (timeout ?? Long);
        while (DateTime.UtcNow < end)
        {
            connection.Update();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}

/// <summary>Brings the process-wide parts of the connection back to a known state around each test.</summary>
public abstract class NetTestBase : IDisposable
{
    protected readonly Engine.EngineHost Host = new();

    protected NetTestBase()
    {
        // Each test is a new run: managers left by an earlier test's host (the Lua manager) are not found again.
        Client.Core.GameSingletons.ResetForNewRun();
        _ = ProtoBufSerializer.Instance();
        HeartBeat.StopHeartBeat();
        HeartBeat.Clock = TimeProvider.System;
        HeartBeat.TickIntervalMs = 1000;
        NetSettings.ScrambleKey = NetSettings.DefaultScrambleKey;
        NetSettings.MaxFrameLength = NetSettings.DefaultMaxFrameLength;
        ResetQueueSettings();
        MessageHandler.CallOuts = null;
        ProtoBufThread.Instance().Clear();
    }

    private static void ResetQueueSettings()
    {
        NetSettings.MaxMessagesPerFrame = NetSettings.DefaultMaxMessagesPerFrame;
        NetSettings.ReceiveQueueCapacity = NetSettings.DefaultReceiveQueueCapacity;
        NetSettings.DecodeQueueCapacity = NetSettings.DefaultDecodeQueueCapacity;
        NetSettings.MaxPendingBytes = NetSettings.DefaultMaxPendingBytes;
        NetSettings.MaxDispatchMsPerFrame = NetSettings.DefaultMaxDispatchMsPerFrame;
        NetSettings.MaxEntitiesPerCall = NetSettings.DefaultMaxEntitiesPerCall;
        NetSettings.MaxSendBytesOutstanding = NetSettings.DefaultMaxSendBytesOutstanding;
    }

    public virtual void Dispose()
    {
        NetworkManager.Existing?.Close();
        HeartBeat.StopHeartBeat();
        HeartBeat.Clock = TimeProvider.System;
        HeartBeat.TickIntervalMs = 1000;
        MessageHandler.CallOuts = null;
        NetworkManager.ResetForTests();
        ResetQueueSettings();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
