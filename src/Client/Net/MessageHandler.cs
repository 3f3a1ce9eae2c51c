using Client.Net.Protocol;

namespace Client.Net;

/// <summary>Hands each decoded message to its fixed script handler on the main thread, then gives it back to its pool.</summary>
public sealed class MessageHandler
{
    /// <summary>The scripts' handlers, wired by the app; none means messages are only recycled.</summary>
    public static INetScriptCallOuts? CallOuts { get; set; }

    public void DispatchReceiveMessage(int action, object message)
    {
        var outs = CallOuts;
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
                    DispatchCreate(outs, create);
                    break;
                case SC_DESTROY_ENTITY destroy when action == 13:
                    if (destroy.EntitiesDestroy.Count > 0) outs?.DestroyEntities(destroy.EntitiesDestroy, unchecked((int)destroy.SceneID));
                    break;
            }
        }
        catch (Exception e)
        {
            NetLog.Error("MessageHandler::DispatchReceiveMessage():handler of action " + action + " failed: " + e);
        }
        finally
        {
            ProtoFactory.Recycle(message);
        }
    }

    private static void DispatchCreate(INetScriptCallOuts? outs, SC_CREATE_ENTITY create)
    {
        if (outs == null) return;
        int n = create.EntitiesCreate.Count;
        var ids = new uint[n];
        var x = new float[n];
        var y = new float[n];
        var z = new float[n];
        var o = new float[n];
        var info = new byte[n][];
        for (int i = 0; i < n; i++)
        {
            var e = create.EntitiesCreate[i];
            ids[i] = e.ProxyID;
            if (e.EntityPos is { } p)
            {
                x[i] = p.DestX;
                y[i] = p.DestY;
                z[i] = p.DestZ;
                o[i] = p.Orientation;
            }
            else NetLog.Warning("MessageHandler::DispatchCreate():entity " + e.ProxyID + " without EntityPos, placed at 0");
            info[i] = e.EntityInfo ?? Array.Empty<byte>();
        }
        outs.CreateEntities(ids, x, y, z, o, info, unchecked((int)create.SceneID));
    }
}
