namespace Client.Net.Protocol;

// One pool per pooled message class; each resets every field when an object comes back.

public sealed class CS_Lua_RunRequestPool : ProtoPoolBase<CS_Lua_RunRequest>
{
    protected override void RecycleChildren(CS_Lua_RunRequest data) => ProtoBufSerializer.Recycle<CS_Lua_RunRequest>(data);

    protected override void ClearNetData(CS_Lua_RunRequest data)
    {
        data.opcode = 0;
        data.parameters = null;
    }
}

public sealed class SC_Lua_RunRequestPool : ProtoPoolBase<SC_Lua_RunRequest>
{
    protected override void RecycleChildren(SC_Lua_RunRequest data) => ProtoBufSerializer.Recycle<SC_Lua_RunRequest>(data);

    protected override void ClearNetData(SC_Lua_RunRequest data)
    {
        data.opcode = 0;
        data.parameters = null;
    }
}

public sealed class PositionPool : ProtoPoolBase<Position>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(Position data) { }

    protected override void ClearNetData(Position data)
    {
        data.ProxyID = 0;
        data.DestX = 0;
        data.DestY = 0;
        data.DestZ = 0;
        data.Orientation = 0;
        data.Speed = 0;
    }
}

public sealed class CS_CLIENT_MOVEPool : ProtoPoolBase<CS_CLIENT_MOVE>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(CS_CLIENT_MOVE data) { }

    protected override void ClearNetData(CS_CLIENT_MOVE data)
    {
        ProtoFactory.Recycle(data.MyPostion);
        data.MyPostion = null;
        data.clienttime = 0;
        data.SceneID = 0;
        data.moveType = 0;
    }
}

public sealed class SC_MOVE_SYNCPool : ProtoPoolBase<SC_MOVE_SYNC>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SC_MOVE_SYNC data) { }

    protected override void ClearNetData(SC_MOVE_SYNC data)
    {
        ProtoFactory.Recycle(data.SyncPostion);
        data.SyncPostion = null;
        data.servertime = 0;
        data.SceneID = 0;
        data.moveType = 0;
    }
}

public sealed class CS_STOP_MOVEPool : ProtoPoolBase<CS_STOP_MOVE>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(CS_STOP_MOVE data) { }

    protected override void ClearNetData(CS_STOP_MOVE data)
    {
        ProtoFactory.Recycle(data.MyPostion);
        data.MyPostion = null;
        data.clienttime = 0;
        data.SceneID = 0;
    }
}

public sealed class SC_STOP_MOVE_SYNCPool : ProtoPoolBase<SC_STOP_MOVE_SYNC>
{
    protected override void RecycleChildren(SC_STOP_MOVE_SYNC data) { }

    protected override void ClearNetData(SC_STOP_MOVE_SYNC data)
    {
        foreach (var e in data.SyncPostion) ProtoFactory.Recycle(e);
        data.SyncPostion.Clear();
        data.servertime = 0;
        data.SceneID = 0;
    }
}

public sealed class SC_FORCE_MOVEPool : ProtoPoolBase<SC_FORCE_MOVE>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SC_FORCE_MOVE data) { }

    protected override void ClearNetData(SC_FORCE_MOVE data)
    {
        data.ProxyID = 0;
        data.DestX = 0;
        data.DestY = 0;
        data.DestZ = 0;
        data.SceneID = 0;
    }
}

public sealed class CS_TURN_DIRECTIONPool : ProtoPoolBase<CS_TURN_DIRECTION>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(CS_TURN_DIRECTION data) { }

    protected override void ClearNetData(CS_TURN_DIRECTION data)
    {
        data.ProxyID = 0;
        data.DestX = 0;
        data.DestY = 0;
        data.DestZ = 0;
        data.Direction = 0;
        data.SceneID = 0;
    }
}

public sealed class SC_TURN_DIRECTIONPool : ProtoPoolBase<SC_TURN_DIRECTION>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SC_TURN_DIRECTION data) { }

    protected override void ClearNetData(SC_TURN_DIRECTION data)
    {
        data.ProxyID = 0;
        data.DestX = 0;
        data.DestY = 0;
        data.DestZ = 0;
        data.Direction = 0;
        data.SceneID = 0;
    }
}

public sealed class SC_CREATE_ENTITYPool : ProtoPoolBase<SC_CREATE_ENTITY>
{
    protected override void RecycleChildren(SC_CREATE_ENTITY data) => ProtoBufSerializer.Recycle<SC_CREATE_ENTITY>(data);

    protected override void ClearNetData(SC_CREATE_ENTITY data)
    {
        data.SceneID = 0;
        foreach (var e in data.EntitiesCreate) ProtoFactory.Recycle(e.EntityPos);
        data.EntitiesCreate.Clear();
    }
}

public sealed class SC_DESTROY_ENTITYPool : ProtoPoolBase<SC_DESTROY_ENTITY>
{
    protected override void RecycleChildren(SC_DESTROY_ENTITY data) => ProtoBufSerializer.Recycle<SC_DESTROY_ENTITY>(data);

    protected override void ClearNetData(SC_DESTROY_ENTITY data)
    {
        data.SceneID = 0;
        data.EntitiesDestroy.Clear();
    }
}

public sealed class SYNC_MOVE_PARAMPool : ProtoPoolBase<SYNC_MOVE_PARAM>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SYNC_MOVE_PARAM data) { }

    protected override void ClearNetData(SYNC_MOVE_PARAM data)
    {
        data.proxyId = 0;
        data.gravity = 0;
        data.horizontalGravity = 0;
        data.verticalSpeed = 0;
        data.horizontalSpeed = 0;
    }
}

public sealed class SYNC_VECTOR3Pool : ProtoPoolBase<SYNC_VECTOR3>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SYNC_VECTOR3 data) { }

    protected override void ClearNetData(SYNC_VECTOR3 data)
    {
        data.x = 0;
        data.y = 0;
        data.z = 0;
    }
}

public sealed class SYNC_MOVE_TOPool : ProtoPoolBase<SYNC_MOVE_TO>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SYNC_MOVE_TO data) { }

    protected override void ClearNetData(SYNC_MOVE_TO data)
    {
        ProtoFactory.Recycle(data.entityPos);
        data.entityPos = null;
        ProtoFactory.Recycle(data.targetPos);
        data.targetPos = null;
        ProtoFactory.Recycle(data.@params);
        data.@params = null;
        data.stopDis = 0;
    }
}

public sealed class SYNC_MOVE_DIRPool : ProtoPoolBase<SYNC_MOVE_DIR>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SYNC_MOVE_DIR data) { }

    protected override void ClearNetData(SYNC_MOVE_DIR data)
    {
        ProtoFactory.Recycle(data.entityPos);
        data.entityPos = null;
        ProtoFactory.Recycle(data.dir);
        data.dir = null;
        ProtoFactory.Recycle(data.@params);
        data.@params = null;
    }
}

public sealed class CS_PINGPool : ProtoPoolBase<CS_PING>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(CS_PING data) { }

    protected override void ClearNetData(CS_PING data)
    {
        data.clienttime = 0;
    }
}

public sealed class SC_PING_BACKPool : ProtoPoolBase<SC_PING_BACK>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(SC_PING_BACK data) { }

    protected override void ClearNetData(SC_PING_BACK data)
    {
        data.clienttime = 0;
        data.servertime = 0;
    }
}

public sealed class CS_PING_BACK_BACKPool : ProtoPoolBase<CS_PING_BACK_BACK>
{
    // Its accessor releases nothing: the reset below is all there is.
    protected override void RecycleChildren(CS_PING_BACK_BACK data) { }

    protected override void ClearNetData(CS_PING_BACK_BACK data)
    {
        data.clienttime = 0;
        data.servertime = 0;
    }
}
