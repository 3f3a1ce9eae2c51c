/*
 * Gives a codec access to message members by field number, with one stateless accessor class per
 * message type. SetValue stores one value per call under its number, and GetValue returns the
 * value for the same number, so the two switches of a class must agree. Numeric members pass
 * through ProtoValueBox, while byte arrays, nested messages and lists are handed over as
 * references. Recycle comes last for a message: where it has a body, it gives byte arrays back to
 * ProtoBytePool or empties a list, so nothing may still be reading them. A field number has
 * meaning only within its own class.
 */
namespace Client.Net.Protocol;

// Field accessors by field number: the codec reads and writes pooled messages through these instead of reflection.

public sealed class CS_Lua_RunRequestProtoWarp : ICustomProtoSerializer
{
    /// <summary>
    /// Sets one member and leaves the others alone, so a message is filled by one call per field,
    /// in whatever order they come. A number without a case falls through the switch and changes
    /// nothing, without an error.
    /// </summary>
    public void SetValue(object target, object? value, int fieldNumber)
    {
        // The pattern fails for null as well as for another type, so a wrong target is skipped
        // without an exception and m is not null below.
        if (target is not CS_Lua_RunRequest m) return;
        switch (fieldNumber)
        {
            // The value arrives as object, so the Take method chosen here decides which numeric
            // type is read out. It has to fit the member and pair with the Get call for the same
            // number in GetValue.
            case 1: m.opcode = ProtoValueBox.TakeUInt32(value); break;
            // Keeps the reference and makes no copy, so the message holds this very array until
            // Recycle returns it. Null is accepted; a value of another type throws
            // InvalidCastException.
            case 2: m.parameters = (byte[]?)value; break;
        }
    }

    /// <summary>
    /// Null has three causes a caller cannot tell apart: a target of another type, a number without
    /// an arm, or a parameters array that is not set. Field 2 hands out the message's own array,
    /// which must not be used after Recycle.
    /// </summary>
    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not CS_Lua_RunRequest m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.opcode),
            2 => m.parameters,
            _ => null,
        };
    }

    /// <summary>
    /// Call this only when the payload is no longer read, because a pool may hand the same array to
    /// its next user. Only parameters is touched; opcode keeps its value.
    /// </summary>
    public void Recycle(object target)
    {
        if (target is not CS_Lua_RunRequest m) return;
        ProtoBytePool.Return(m.parameters);
        // Cleared after the return, as the reference is needed for that call. Without this step a
        // second Recycle would return the same array again, and two later users could end up
        // sharing it.
        m.parameters = null;
    }
}

/// <summary>
/// Has the same numbering and the same array ownership as the CS_Lua_RunRequest accessor, but
/// matches only its own message type: a CS_Lua_RunRequest passed here is ignored on set and reads
/// as null.
/// </summary>
public sealed class SC_Lua_RunRequestProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_Lua_RunRequest m) return;
        switch (fieldNumber)
        {
            case 1: m.opcode = ProtoValueBox.TakeUInt32(value); break;
            // The array becomes the message's own by reference, and Recycle below is where it goes
            // back to the pool. An array that others still use must therefore not be stored here.
            case 2: m.parameters = (byte[]?)value; break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_Lua_RunRequest m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.opcode),
            2 => m.parameters,
            _ => null,
        };
    }

    public void Recycle(object target)
    {
        if (target is not SC_Lua_RunRequest m) return;
        ProtoBytePool.Return(m.parameters);
        // Drops the reference so that the message cannot reach an array that the pool may already
        // have lent out again.
        m.parameters = null;
    }
}

/// <summary>
/// Accesses the nested position that several movement messages carry as a single object. Those
/// accessors only swap the whole Position reference; its six members are reached through this
/// class.
/// </summary>
public sealed class PositionProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not Position m) return;
        switch (fieldNumber)
        {
            // Field 1 is read as an unsigned integer and fields 2 to 6 as floats. Mixing up the
            // Take methods here would read a boxed value as the wrong type.
            case 1: m.ProxyID = ProtoValueBox.TakeUInt32(value); break;
            case 2: m.DestX = ProtoValueBox.TakeSingle(value); break;
            case 3: m.DestY = ProtoValueBox.TakeSingle(value); break;
            case 4: m.DestZ = ProtoValueBox.TakeSingle(value); break;
            case 5: m.Orientation = ProtoValueBox.TakeSingle(value); break;
            case 6: m.Speed = ProtoValueBox.TakeSingle(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not Position m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.ProxyID),
            2 => ProtoValueBox.Get(m.DestX),
            3 => ProtoValueBox.Get(m.DestY),
            4 => ProtoValueBox.Get(m.DestZ),
            5 => ProtoValueBox.Get(m.Orientation),
            6 => ProtoValueBox.Get(m.Speed),
            _ => null,
        };
    }

    /// <summary>
    /// Nothing to give back: the six members are plain numbers and hold no pooled array.
    /// </summary>
    public void Recycle(object target) { }
}

/// <summary>
/// The numbering has a gap: 1, 2, 5 and 6 are in use. Setting field 3 or 4 changes nothing and
/// getting it returns null, so the later members must keep 5 and 6 rather than be closed up.
/// </summary>
public sealed class CS_CLIENT_MOVEProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not CS_CLIENT_MOVE m) return;
        switch (fieldNumber)
        {
            // Replaces the whole nested object and does not merge into an earlier one: if field 1
            // is set twice, the second Position stays. Null clears it, and another type throws
            // InvalidCastException.
            case 1: m.MyPostion = (Position?)value; break;
            case 2: m.clienttime = ProtoValueBox.TakeUInt64(value); break;
            case 5: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
            case 6: m.moveType = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not CS_CLIENT_MOVE m) return null;
        return fieldNumber switch
        {
            1 => m.MyPostion,
            2 => ProtoValueBox.Get(m.clienttime),
            5 => ProtoValueBox.Get(m.SceneID),
            6 => ProtoValueBox.Get(m.moveType),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Uses the same numbers as CS_CLIENT_MOVE, including the gap at 3 and 4, but field 2 is servertime
/// here where the other message has clienttime.
/// </summary>
public sealed class SC_MOVE_SYNCProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_MOVE_SYNC m) return;
        switch (fieldNumber)
        {
            // SyncPostion is a single Position in this message. In SC_STOP_MOVE_SYNC the member of
            // the same name is a collection that is added to, so the two cases are not
            // interchangeable.
            case 1: m.SyncPostion = (Position?)value; break;
            case 2: m.servertime = ProtoValueBox.TakeUInt64(value); break;
            case 5: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
            case 6: m.moveType = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_MOVE_SYNC m) return null;
        return fieldNumber switch
        {
            1 => m.SyncPostion,
            2 => ProtoValueBox.Get(m.servertime),
            5 => ProtoValueBox.Get(m.SceneID),
            6 => ProtoValueBox.Get(m.moveType),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Numbers its members without a gap, so SceneID is field 3 here but field 5 in CS_CLIENT_MOVE.
/// There is no moveType, and field 6 is ignored.
/// </summary>
public sealed class CS_STOP_MOVEProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not CS_STOP_MOVE m) return;
        switch (fieldNumber)
        {
            case 1: m.MyPostion = (Position?)value; break;
            case 2: m.clienttime = ProtoValueBox.TakeUInt64(value); break;
            case 3: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not CS_STOP_MOVE m) return null;
        return fieldNumber switch
        {
            1 => m.MyPostion,
            2 => ProtoValueBox.Get(m.clienttime),
            3 => ProtoValueBox.Get(m.SceneID),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Field 1 is a repeated field, so setting and getting are not symmetrical: SetValue takes one
/// Position per call, while GetValue returns the whole collection.
/// </summary>
public sealed class SC_STOP_MOVE_SYNCProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_STOP_MOVE_SYNC m) return;
        switch (fieldNumber)
        {
            // Adds one element per call, so three positions take three calls with field number 1.
            // A null or a value of another type is skipped rather than thrown on, which keeps null
            // elements out. The collection itself must already exist on the message, as it is not
            // created here.
            case 1: if (value is Position e) m.SyncPostion.Add(e); break;
            case 2: m.servertime = ProtoValueBox.TakeUInt64(value); break;
            case 3: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    /// <summary>
    /// For field 1 the caller gets the live collection and not a copy, so changes made through it
    /// show in the message. A codec has to walk its elements itself.
    /// </summary>
    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_STOP_MOVE_SYNC m) return null;
        return fieldNumber switch
        {
            1 => m.SyncPostion,
            2 => ProtoValueBox.Get(m.servertime),
            3 => ProtoValueBox.Get(m.SceneID),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Carries its coordinates directly as fields 2 to 4 instead of in a nested Position. Field 5 is
/// SceneID, an unsigned integer, whereas field 5 of Position is the float Orientation.
/// </summary>
public sealed class SC_FORCE_MOVEProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_FORCE_MOVE m) return;
        switch (fieldNumber)
        {
            case 1: m.ProxyID = ProtoValueBox.TakeUInt32(value); break;
            case 2: m.DestX = ProtoValueBox.TakeSingle(value); break;
            case 3: m.DestY = ProtoValueBox.TakeSingle(value); break;
            case 4: m.DestZ = ProtoValueBox.TakeSingle(value); break;
            case 5: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_FORCE_MOVE m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.ProxyID),
            2 => ProtoValueBox.Get(m.DestX),
            3 => ProtoValueBox.Get(m.DestY),
            4 => ProtoValueBox.Get(m.DestZ),
            5 => ProtoValueBox.Get(m.SceneID),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Fields 1 to 4 match SC_FORCE_MOVE, but field 5 is the float Direction and SceneID moves to 6.
/// Cases copied between the two accessors would put a value in the wrong member.
/// </summary>
public sealed class CS_TURN_DIRECTIONProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not CS_TURN_DIRECTION m) return;
        switch (fieldNumber)
        {
            case 1: m.ProxyID = ProtoValueBox.TakeUInt32(value); break;
            case 2: m.DestX = ProtoValueBox.TakeSingle(value); break;
            case 3: m.DestY = ProtoValueBox.TakeSingle(value); break;
            case 4: m.DestZ = ProtoValueBox.TakeSingle(value); break;
            // Must stay TakeSingle, paired with the Get of m.Direction under 5 below; its
            // neighbour, field 6, is an unsigned integer.
            case 5: m.Direction = ProtoValueBox.TakeSingle(value); break;
            case 6: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not CS_TURN_DIRECTION m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.ProxyID),
            2 => ProtoValueBox.Get(m.DestX),
            3 => ProtoValueBox.Get(m.DestY),
            4 => ProtoValueBox.Get(m.DestZ),
            5 => ProtoValueBox.Get(m.Direction),
            6 => ProtoValueBox.Get(m.SceneID),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Has the same six numbers and value types as CS_TURN_DIRECTION, so a change to the layout of one
/// needs checking against the other. The type tests still keep the two messages apart.
/// </summary>
public sealed class SC_TURN_DIRECTIONProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_TURN_DIRECTION m) return;
        switch (fieldNumber)
        {
            case 1: m.ProxyID = ProtoValueBox.TakeUInt32(value); break;
            case 2: m.DestX = ProtoValueBox.TakeSingle(value); break;
            case 3: m.DestY = ProtoValueBox.TakeSingle(value); break;
            case 4: m.DestZ = ProtoValueBox.TakeSingle(value); break;
            case 5: m.Direction = ProtoValueBox.TakeSingle(value); break;
            case 6: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_TURN_DIRECTION m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.ProxyID),
            2 => ProtoValueBox.Get(m.DestX),
            3 => ProtoValueBox.Get(m.DestY),
            4 => ProtoValueBox.Get(m.DestZ),
            5 => ProtoValueBox.Get(m.Direction),
            6 => ProtoValueBox.Get(m.SceneID),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Holds a list of entities whose byte arrays come under this accessor's care: its Recycle gives
/// them back, as EntityAccessor does nothing in its own.
/// </summary>
public sealed class SC_CREATE_ENTITYProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_CREATE_ENTITY m) return;
        switch (fieldNumber)
        {
            case 1: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
            // Appends one decoded Entity per call; null or another type is left out. Recycle
            // relies on this, since it dereferences each element without a null test.
            case 2: if (value is Entity e) m.EntitiesCreate.Add(e); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_CREATE_ENTITY m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.SceneID),
            2 => m.EntitiesCreate,
            _ => null,
        };
    }

    /// <summary>
    /// Reaches through the message into its entities, because the pooled arrays sit one level down.
    /// With two entities it makes four Return calls, two for each. An empty collection makes none.
    /// </summary>
    public void Recycle(object target)
    {
        if (target is not SC_CREATE_ENTITY m) return;
        foreach (var e in m.EntitiesCreate)
        {
            ProtoBytePool.Return(e.EntityID);
            ProtoBytePool.Return(e.EntityInfo);
            // Both references are cleared once their arrays are returned, so an entity met again
            // by a later Recycle does not give the same array back twice.
            e.EntityID = null;
            e.EntityInfo = null;
        }
    }
}

/// <summary>
/// Serves the Entity elements of SC_CREATE_ENTITY. It is internal, unlike the other accessors here,
/// so only code in this assembly can name it.
/// </summary>
internal sealed class EntityAccessor : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not Entity m) return;
        switch (fieldNumber)
        {
            // Stores the array by reference. It is returned to the pool when the SC_CREATE_ENTITY
            // that lists this entity is recycled.
            case 1: m.EntityID = (byte[]?)value; break;
            case 2: m.EntityInfo = (byte[]?)value; break;
            case 3: m.EntityPos = (Position?)value; break;
            case 4: m.ProxyID = ProtoValueBox.TakeUInt32(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not Entity m) return null;
        return fieldNumber switch
        {
            1 => m.EntityID,
            2 => m.EntityInfo,
            3 => m.EntityPos,
            4 => ProtoValueBox.Get(m.ProxyID),
            _ => null,
        };
    }

    /// <summary>
    /// Left empty here: the two arrays are returned by the Recycle of SC_CREATE_ENTITY, so
    /// recycling an Entity by itself gives nothing back.
    /// </summary>
    public void Recycle(object target) { }
}

/// <summary>
/// Field 2 is a repeated number: SetValue adds one id per call and GetValue returns the live
/// collection, so an encoder must treat that result as many values and not one.
/// </summary>
public sealed class SC_DESTROY_ENTITYProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_DESTROY_ENTITY m) return;
        switch (fieldNumber)
        {
            case 1: m.SceneID = ProtoValueBox.TakeUInt32(value); break;
            // Unlike the entity list of SC_CREATE_ENTITY, there is no type test before the Add;
            // whatever TakeUInt32 yields is added.
            case 2: m.EntitiesDestroy.Add(ProtoValueBox.TakeUInt32(value)); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_DESTROY_ENTITY m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.SceneID),
            2 => m.EntitiesDestroy,
            _ => null,
        };
    }

    public void Recycle(object target)
    {
        // SetValue only ever adds, so ids left from one use would mix with those of the next:
        // after 7 and 9, a reuse that sets 4 would hold three ids instead of one. Clearing keeps
        // the same collection object, so a caller still holding it from GetValue sees it become
        // empty.
        if (target is SC_DESTROY_ENTITY m) m.EntitiesDestroy.Clear();
    }
}

/// <summary>
/// Accesses the nested parameters shared by SYNC_MOVE_TO and SYNC_MOVE_DIR, which store the object
/// under their field 3.
/// </summary>
public sealed class SYNC_MOVE_PARAMProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SYNC_MOVE_PARAM m) return;
        switch (fieldNumber)
        {
            case 1: m.proxyId = ProtoValueBox.TakeUInt32(value); break;
            case 2: m.gravity = ProtoValueBox.TakeSingle(value); break;
            case 3: m.horizontalGravity = ProtoValueBox.TakeSingle(value); break;
            case 4: m.verticalSpeed = ProtoValueBox.TakeSingle(value); break;
            case 5: m.horizontalSpeed = ProtoValueBox.TakeSingle(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SYNC_MOVE_PARAM m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.proxyId),
            2 => ProtoValueBox.Get(m.gravity),
            3 => ProtoValueBox.Get(m.horizontalGravity),
            4 => ProtoValueBox.Get(m.verticalSpeed),
            5 => ProtoValueBox.Get(m.horizontalSpeed),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Accesses the three-float vector that is targetPos in SYNC_MOVE_TO and dir in SYNC_MOVE_DIR.
/// </summary>
public sealed class SYNC_VECTOR3ProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SYNC_VECTOR3 m) return;
        switch (fieldNumber)
        {
            case 1: m.x = ProtoValueBox.TakeSingle(value); break;
            case 2: m.y = ProtoValueBox.TakeSingle(value); break;
            case 3: m.z = ProtoValueBox.TakeSingle(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SYNC_VECTOR3 m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.x),
            2 => ProtoValueBox.Get(m.y),
            3 => ProtoValueBox.Get(m.z),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Combines three nested messages with one number. Each nested type has its own accessor, so the
/// objects must be built before they are set here; only stopDis goes through ProtoValueBox.
/// </summary>
public sealed class SYNC_MOVE_TOProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SYNC_MOVE_TO m) return;
        switch (fieldNumber)
        {
            case 1: m.entityPos = (Position?)value; break;
            case 2: m.targetPos = (SYNC_VECTOR3?)value; break;
            // The @ only lets the C# keyword params serve as a member name. The cast accepts null
            // and throws InvalidCastException for another type.
            case 3: m.@params = (SYNC_MOVE_PARAM?)value; break;
            case 4: m.stopDis = ProtoValueBox.TakeSingle(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SYNC_MOVE_TO m) return null;
        return fieldNumber switch
        {
            1 => m.entityPos,
            2 => m.targetPos,
            3 => m.@params,
            4 => ProtoValueBox.Get(m.stopDis),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Shares fields 1 to 3 with SYNC_MOVE_TO by type, but field 2 is a direction instead of a target,
/// and there is no field 4: a stopDis value sent here is ignored.
/// </summary>
public sealed class SYNC_MOVE_DIRProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SYNC_MOVE_DIR m) return;
        switch (fieldNumber)
        {
            case 1: m.entityPos = (Position?)value; break;
            case 2: m.dir = (SYNC_VECTOR3?)value; break;
            case 3: m.@params = (SYNC_MOVE_PARAM?)value; break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SYNC_MOVE_DIR m) return null;
        return fieldNumber switch
        {
            1 => m.entityPos,
            2 => m.dir,
            3 => m.@params,
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Starts the clock exchange with clienttime alone. The two ping replies keep it under field 1 and
/// add servertime as field 2.
/// </summary>
public sealed class CS_PINGProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not CS_PING m) return;
        switch (fieldNumber)
        {
            case 1: m.clienttime = ProtoValueBox.TakeUInt64(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not CS_PING m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.clienttime),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

public sealed class SC_PING_BACKProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not SC_PING_BACK m) return;
        switch (fieldNumber)
        {
            case 1: m.clienttime = ProtoValueBox.TakeUInt64(value); break;
            // Both times are read as 64-bit values, so a swap of fields 1 and 2 would raise no
            // type error and only show as wrong times.
            case 2: m.servertime = ProtoValueBox.TakeUInt64(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not SC_PING_BACK m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.clienttime),
            2 => ProtoValueBox.Get(m.servertime),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}

/// <summary>
/// Mirrors SC_PING_BACK in numbers and types, though the type test means neither accessor can fill
/// the other's message.
/// </summary>
public sealed class CS_PING_BACK_BACKProtoWarp : ICustomProtoSerializer
{
    public void SetValue(object target, object? value, int fieldNumber)
    {
        if (target is not CS_PING_BACK_BACK m) return;
        switch (fieldNumber)
        {
            case 1: m.clienttime = ProtoValueBox.TakeUInt64(value); break;
            case 2: m.servertime = ProtoValueBox.TakeUInt64(value); break;
        }
    }

    public object? GetValue(object target, int fieldNumber)
    {
        if (target is not CS_PING_BACK_BACK m) return null;
        return fieldNumber switch
        {
            1 => ProtoValueBox.Get(m.clienttime),
            2 => ProtoValueBox.Get(m.servertime),
            _ => null,
        };
    }

    public void Recycle(object target) { }
}
