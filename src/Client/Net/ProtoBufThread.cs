using System.Collections.Concurrent;
using System.Diagnostics;
using Client.Core;
using Client.Net.Protocol;

namespace Client.Net;

/// <summary>
/// The decoder thread: decodes received payloads of the actions the client understands into pooled messages, which
/// the main thread then dispatches. Runs below normal priority for the life of the application.
/// </summary>
public sealed class ProtoBufThread : Singleton<ProtoBufThread>
{
    #pragma warning disable IDE1006 // the system's given name
    private Thread? threadHandler;
    #pragma warning restore IDE1006
    private volatile bool _disposed;
    #pragma warning disable IDE1006 // the system's given name
    private readonly ConcurrentQueue<(int Action, byte[] Payload)> unDeserializeMessageList = new();
    #pragma warning restore IDE1006
    // Each decoded message keeps the size of its payload, settled when it is dispatched.
    #pragma warning disable IDE1006 // the system's given name
    private readonly ConcurrentQueue<(int Action, object Message, int Bytes)> deserializeMessageList = new();
    #pragma warning restore IDE1006
    private static long _pendingBytes;
    #pragma warning disable IDE1006 // the system's given name
    private MessageHandler? msgHandler;
    #pragma warning restore IDE1006
    // A message whose entity list is being handed over in parts (main thread only), and how far it got.
    private (int Action, object? Message, int Bytes, int Offset) _inHand;
    // The decoder sleeps on these instead of polling: work arrived, or the decoded queue has room again.
    private readonly ManualResetEventSlim _work = new(false);
    private readonly ManualResetEventSlim _room = new(false);

    public MessageHandler MsgHandler => msgHandler ??= new MessageHandler();

    /// <summary>Messages decoded and waiting for the main thread (one handed over in parts included).</summary>
    public int DecodedCount => deserializeMessageList.Count + (_inHand.Message != null ? 1 : 0);

    /// <summary>Payloads waiting to be decoded.</summary>
    public int PendingCount => unDeserializeMessageList.Count;

    /// <summary>Bytes of payloads received and not yet dispatched or dropped, in every queue (any thread).</summary>
    public static long PendingBytes => Interlocked.Read(ref _pendingBytes);

    /// <summary>Counts a payload as received (the read thread, as it queues it).</summary>
    internal static void Receive(int bytes) => Interlocked.Add(ref _pendingBytes, bytes);

    /// <summary>Counts a payload as done with: dispatched, dropped or cleared.</summary>
    internal static void Settle(int bytes) => Interlocked.Add(ref _pendingBytes, -bytes);

    public override void Init()
    {
        base.Init();
        if (threadHandler != null) return;
        threadHandler = WorkerThread.Run("ProtoBufThread", DecodeLoop, ThreadPriority.BelowNormal).Thread;
    }

    public override void Dispose()
    {
        _disposed = true;
        _work.Set();
        _room.Set();
        threadHandler = null;
    }

    /// <summary>
    /// Main thread: moves entries of the connection's receive queue to the decoder, in order, while the decoder's
    /// queue has room (<see cref="NetSettings.DecodeQueueCapacity"/>); the rest stay for a later frame.
    /// </summary>
    public void UnDeserializeMessage(ConcurrentQueue<(int Action, byte[] Payload)> queue)
    {
        int room = NetSettings.DecodeQueueCapacity - unDeserializeMessageList.Count;
        bool moved = false;
        while (room-- > 0 && queue.TryDequeue(out var item))
        {
            unDeserializeMessageList.Enqueue(item);
            moved = true;
        }
        if (moved) _work.Set();
    }

    /// <summary>
    /// Main thread: dispatches the messages decoded so far, in arrival order, until the frame's share is used: at
    /// most <see cref="NetSettings.MaxMessagesPerFrame"/> handler calls and, once
    /// <see cref="NetSettings.MaxDispatchMsPerFrame"/> has passed, no further one. A long entity list goes to its
    /// handler in parts, possibly over several frames; nothing after it is dispatched before its last part.
    /// </summary>
    public void ProcessReceiveMessage()
    {
        var handler = MsgHandler;
        int budget = NetSettings.MaxMessagesPerFrame;
        long start = Stopwatch.GetTimestamp();
        long share = (long)(NetSettings.MaxDispatchMsPerFrame * Stopwatch.Frequency / 1000.0);
        while (budget-- > 0)
        {
            if (_inHand.Message == null)
            {
                if (!deserializeMessageList.TryDequeue(out var item)) break;
                _inHand = (item.Action, item.Message, item.Bytes, 0);
            }
            int offset = _inHand.Offset;
            bool done = handler.DispatchPart(_inHand.Action, _inHand.Message, ref offset);
            if (done)
            {
                Settle(_inHand.Bytes);
                _inHand = default;
            }
            else _inHand.Offset = offset;
            if (Stopwatch.GetTimestamp() - start >= share) break;
        }
        if (deserializeMessageList.Count < NetSettings.DecodeQueueCapacity) _room.Set();
    }

    /// <summary>Drops everything not yet dispatched (main thread, on close); the objects go back to their pools.</summary>
    public void Clear()
    {
        if (_inHand.Message != null)
        {
            Settle(_inHand.Bytes);
            ProtoFactory.Recycle(_inHand.Message);
            _inHand = default;
        }
        while (deserializeMessageList.TryDequeue(out var decoded))
        {
            Settle(decoded.Bytes);
            ProtoFactory.Recycle(decoded.Message);
        }
        while (unDeserializeMessageList.TryDequeue(out var pending))
        {
            Settle(pending.Payload.Length);
            ProtoBytePool.Return(pending.Payload);
        }
        _room.Set();
    }

    private void DecodeLoop()
    {
        while (!_disposed)
        {
            if (deserializeMessageList.Count >= NetSettings.DecodeQueueCapacity)
            {
                // Re-checked after the reset, so a dispatch that made room meanwhile is not missed.
                _room.Reset();
                if (deserializeMessageList.Count >= NetSettings.DecodeQueueCapacity && !_disposed) _room.Wait();
                continue;
            }
            if (!unDeserializeMessageList.TryDequeue(out var item))
            {
                _work.Reset();
                if (unDeserializeMessageList.IsEmpty && !_disposed) _work.Wait();
                continue;
            }
            Decode(item.Action, item.Payload);
        }
    }

    // A payload that fails to decode is logged and skipped; the thread goes on with the next one.
    private void Decode(int action, byte[] payload)
    {
        try
        {
            object? message = action switch
            {
                3 => ProtoBufSerializer.DeserializeBytes<SC_Lua_RunRequest>(payload, 0, payload.Length),
                5 => ProtoBufSerializer.DeserializeBytes<SC_MOVE_SYNC>(payload, 0, payload.Length),
                7 => ProtoBufSerializer.DeserializeBytes<SC_STOP_MOVE_SYNC>(payload, 0, payload.Length),
                9 => ProtoBufSerializer.DeserializeBytes<SC_FORCE_MOVE>(payload, 0, payload.Length),
                11 => ProtoBufSerializer.DeserializeBytes<SC_TURN_DIRECTION>(payload, 0, payload.Length),
                12 => ProtoBufSerializer.DeserializeBytes<SC_CREATE_ENTITY>(payload, 0, payload.Length),
                13 => ProtoBufSerializer.DeserializeBytes<SC_DESTROY_ENTITY>(payload, 0, payload.Length),
                _ => null,
            };
            if (message != null) deserializeMessageList.Enqueue((action, message, payload.Length));
            else Settle(payload.Length);
        }
        catch (Exception e)
        {
            Settle(payload.Length);
            NetLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "ProtoBufThread::Decode():payload of action {0} ({1} bytes) failed to decode, dropped: {2}", action, payload.Length, e.Message));
        }
        finally
        {
            ProtoBytePool.Return(payload);
        }
    }
}
