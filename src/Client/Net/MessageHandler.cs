using Client.Net.Protocol;

namespace Client.Net;

/// <summary>Hands each decoded message to its fixed script handler on the main thread, then gives it back to its pool.</summary>
public sealed class MessageHandler
{
    /// <summary>The scripts' handlers, wired by the app; none means messages are only recycled.</summary>
    public static INetScriptCallOuts? CallOuts { get; set; }

    // Exact-length arrays per count, reused: the call-outs take whole arrays, and parts are at most
    // MaxEntitiesPerCall long, so after the first messages of each size nothing is allocated.
    private readonly ExactArrays<uint> _ids = new();
    private readonly ExactArrays<float> _x = new(), _y = new(), _z = new(), _o = new();
    private readonly ExactArrays<byte[]> _info = new();

    /// <summary>Main thread. Hands the whole message to its handler (in parts for long entity lists) and recycles it.</summary>
    public void DispatchReceiveMessage(int action, object message)
    {
        int offset = 0;
        while (!DispatchPart(action, message, ref offset))
        {
        }
    }

    /// <summary>
    /// Main thread. Hands the next part of the message to its handler: the whole message, or for a create or
    /// destroy list longer than <see cref="NetSettings.MaxEntitiesPerCall"/> the next that many entries from
    /// <paramref name="offset"/>, which it advances. True when the message is done and has gone back to its pool.
    /// Calling the handler with consecutive parts in order is what one call with the whole list does.
    /// </summary>
    internal bool DispatchPart(int action, object message, ref int offset)
    {
        var outs = CallOuts;
        bool done = true;
        try
        {
            switch (message)
            {
                case SC_Lua_RunRequest lua when action == 3:
                    outs?.OnLuaMessage(lua.opcode, lua.parameters ?? Array.Empty<byte>());
                    break;
                case SC_MOVE_SYNC move when action == 5:
                    if (move.SyncPostion is not { } p)
                    {
                        NetLog.Warning("MessageHandler::DispatchReceiveMessage():SC_MOVE_SYNC without SyncPostion, dropped");
                        break;
                    }
                    outs?.EntityMove(unchecked((int)move.SceneID), p.ProxyID, p.DestX, p.DestY, p.DestZ, p.Speed, p.Orientation,
                        NetworkManager.Existing?.MainConnection?.delayTime ?? HeartBeat.deltaTime);
                    break;
                case SC_STOP_MOVE_SYNC stop when action == 7:
                    if (stop.SyncPostion.Count == 0) break;
                    var s = stop.SyncPostion[0];
                    outs?.EntityStopMove(unchecked((int)stop.SceneID), s.ProxyID, s.DestX, s.DestY, s.DestZ, s.Orientation);
                    break;
                case SC_FORCE_MOVE force when action == 9:
                    outs?.EntitySetPosition(unchecked((int)force.SceneID), force.ProxyID, force.DestX, force.DestY, force.DestZ);
                    break;
                case SC_CREATE_ENTITY create when action == 12:
                    DispatchCreate(outs, create, ref offset, ref done);
                    break;
                case SC_DESTROY_ENTITY destroy when action == 13:
                    DispatchDestroy(outs, destroy, ref offset, ref done);
                    break;
            }
        }
        catch (Exception e)
        {
            NetLog.Error("MessageHandler::DispatchReceiveMessage():handler of action " + action + " failed: " + e);
        }
        finally
        {
            if (done) ProtoFactory.Recycle(message);
        }
        return done;
    }

    // The part [offset, offset + n) of a list of `total`; the offset moves past it.
    private static int TakePart(int total, ref int offset)
    {
        int n = Math.Min(total - offset, NetSettings.MaxEntitiesPerCall);
        offset += n;
        return n;
    }

    // `done` is set before the handler runs: a part whose handler throws does not hold back the parts after it.
    private void DispatchDestroy(INetScriptCallOuts? outs, SC_DESTROY_ENTITY destroy, ref int offset, ref bool done)
    {
        var list = destroy.EntitiesDestroy;
        if (list.Count == 0 || outs == null) return;
        int from = offset;
        int n = TakePart(list.Count, ref offset);
        done = offset >= list.Count;
        var ids = _ids.For(n);
        for (int i = 0; i < n; i++) ids[i] = list[from + i];
        outs.DestroyEntities(ids, unchecked((int)destroy.SceneID));
    }

    private void DispatchCreate(INetScriptCallOuts? outs, SC_CREATE_ENTITY create, ref int offset, ref bool done)
    {
        if (outs == null) return;
        var list = create.EntitiesCreate;
        int from = offset;
        int n = TakePart(list.Count, ref offset);
        done = offset >= list.Count;
        var ids = _ids.For(n);
        var x = _x.For(n);
        var y = _y.For(n);
        var z = _z.For(n);
        var o = _o.For(n);
        var info = _info.For(n);
        for (int i = 0; i < n; i++)
        {
            var e = list[from + i];
            ids[i] = e.ProxyID;
            if (e.EntityPos is { } p)
            {
                x[i] = p.DestX;
                y[i] = p.DestY;
                z[i] = p.DestZ;
                o[i] = p.Orientation;
            }
            else
            {
                x[i] = y[i] = z[i] = o[i] = 0;
                NetLog.Warning("MessageHandler::DispatchCreate():entity " + e.ProxyID + " without EntityPos, placed at 0");
            }
            info[i] = e.EntityInfo ?? Array.Empty<byte>();
        }
        try
        {
            outs.CreateEntities(ids, x, y, z, o, info, unchecked((int)create.SceneID));
        }
        finally
        {
            // The byte runs go back to their pool with the message: the reused array must not keep them.
            Array.Clear(info);
        }
    }
}

/// <summary>One array per exact length, made on first use and reused after (one thread).</summary>
internal sealed class ExactArrays<T>
{
    private T[]?[] _bySize = new T[]?[16];

    public T[] For(int length)
    {
        if (length == 0) return Array.Empty<T>();
        if (length >= _bySize.Length) Array.Resize(ref _bySize, Math.Max(length + 1, _bySize.Length * 2));
        return _bySize[length] ??= new T[length];
    }
}
