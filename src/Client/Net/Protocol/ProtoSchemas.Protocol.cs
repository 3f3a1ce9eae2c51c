/*
 * Registers the wire layout of the movement, entity, ping, connection and Lua request messages as
 * data. Each Add call ties one message class to a factory lambda and its field rows: number, name,
 * kind, label, and the class behind a nested message or enum (null for other kinds). Nested
 * messages are linked by type only, so a table such as Position is written once and shared by the
 * messages that carry it. In protobuf's binary form the number and kind make up a field's tag and
 * the name is not sent, so changing either breaks exchange with a peer using the old layout.
 */
namespace Client.Net.Protocol;

// Field tables of the game protocol, by field number; the codec reads and writes through them.
internal static partial class ProtoSchemas
{
    /// <summary>
    /// Implements a partial method with no return value. The compiler drops calls to such a method
    /// when it has no body, so deleting this one would still compile and simply leave these classes
    /// unregistered.
    /// </summary>
    static partial void AddProtocolSchemas()
    {
        Add<CS_Lua_RunRequest>(() => new CS_Lua_RunRequest(),
            new ProtoFieldDef(1, "opcode", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "parameters", ProtoKind.Bytes, ProtoLabel.Optional, null));
        // Same numbers, kinds and labels as CS_Lua_RunRequest, so the encoded bytes do not tell
        // the two apart; the class to decode into has to be known beforehand.
        Add<SC_Lua_RunRequest>(() => new SC_Lua_RunRequest(),
            new ProtoFieldDef(1, "opcode", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "parameters", ProtoKind.Bytes, ProtoLabel.Optional, null));
        // A float takes a one-byte tag plus four bytes, so the five floats fill 25 bytes; ProxyID
        // adds a tag and a varint of 1 to 5 bytes, giving 27 to 31 bytes for a complete Position.
        Add<Position>(() => new Position(),
            new ProtoFieldDef(1, "ProxyID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "DestX", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "DestY", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(4, "DestZ", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "Orientation", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(6, "Speed", ProtoKind.Float, ProtoLabel.Required, null));
        // Numbers 3 and 4 are not used here, and SceneID sits at 5. Closing the gap would change
        // the tags: SceneID as a varint has tag 5 * 8 + 0 = 40, but at number 3 it would have 24.
        Add<CS_CLIENT_MOVE>(() => new CS_CLIENT_MOVE(),
            new ProtoFieldDef(1, "MyPostion", ProtoKind.Message, ProtoLabel.Required, typeof(Position)),
            new ProtoFieldDef(2, "clienttime", ProtoKind.UInt64, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(6, "moveType", ProtoKind.UInt32, ProtoLabel.Required, null));
        Add<SC_MOVE_SYNC>(() => new SC_MOVE_SYNC(),
            new ProtoFieldDef(1, "SyncPostion", ProtoKind.Message, ProtoLabel.Required, typeof(Position)),
            new ProtoFieldDef(2, "servertime", ProtoKind.UInt64, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(6, "moveType", ProtoKind.UInt32, ProtoLabel.Required, null));
        // SceneID is number 3 here but 5 in the CS_CLIENT_MOVE table, so rows cannot be copied
        // between the two without checking their numbers.
        Add<CS_STOP_MOVE>(() => new CS_STOP_MOVE(),
            new ProtoFieldDef(1, "MyPostion", ProtoKind.Message, ProtoLabel.Required, typeof(Position)),
            new ProtoFieldDef(2, "clienttime", ProtoKind.UInt64, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null));
        // Field 1 is repeated, unlike the single Position in CS_STOP_MOVE: one message can carry
        // several positions, which share its one servertime and SceneID.
        Add<SC_STOP_MOVE_SYNC>(() => new SC_STOP_MOVE_SYNC(),
            new ProtoFieldDef(1, "SyncPostion", ProtoKind.Message, ProtoLabel.Repeated, typeof(Position)),
            new ProtoFieldDef(2, "servertime", ProtoKind.UInt64, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null));
        // Coordinates are flat fields here, not a nested Position. Numbers 1 to 4 match
        // Position's, but 5 is an integer SceneID (tag 40) where Position has the float
        // Orientation (tag 5 * 8 + 5 = 45).
        Add<CS_FORCE_MOVE>(() => new CS_FORCE_MOVE(),
            new ProtoFieldDef(1, "ProxyID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "DestX", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "DestY", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(4, "DestZ", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null));
        Add<SC_FORCE_MOVE>(() => new SC_FORCE_MOVE(),
            new ProtoFieldDef(1, "ProxyID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "DestX", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "DestY", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(4, "DestZ", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null));
        // Direction takes number 5, which moves SceneID to 6; in the force-move tables SceneID is
        // 5.
        Add<CS_TURN_DIRECTION>(() => new CS_TURN_DIRECTION(),
            new ProtoFieldDef(1, "ProxyID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "DestX", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "DestY", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(4, "DestZ", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "Direction", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(6, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null));
        Add<SC_TURN_DIRECTION>(() => new SC_TURN_DIRECTION(),
            new ProtoFieldDef(1, "ProxyID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "DestX", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "DestY", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(4, "DestZ", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "Direction", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(6, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null));
        // Refers to Entity before Entity's own table is added by the next call; the row holds only
        // its type.
        Add<SC_CREATE_ENTITY>(() => new SC_CREATE_ENTITY(),
            new ProtoFieldDef(1, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "EntitiesCreate", ProtoKind.Message, ProtoLabel.Repeated, typeof(Entity)));
        // ProxyID is carried twice: as field 4 here and as field 1 of the nested EntityPos.
        // EntityID and EntityInfo are raw bytes whose content this table does not describe.
        Add<Entity>(() => new Entity(),
            new ProtoFieldDef(1, "EntityID", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "EntityInfo", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "EntityPos", ProtoKind.Message, ProtoLabel.Required, typeof(Position)),
            new ProtoFieldDef(4, "ProxyID", ProtoKind.UInt32, ProtoLabel.Required, null));
        // The repeated field holds plain UInt32 values, not Entity messages. A repeated field with
        // no elements puts nothing on the wire, so an empty list looks the same as an absent one.
        Add<SC_DESTROY_ENTITY>(() => new SC_DESTROY_ENTITY(),
            new ProtoFieldDef(1, "SceneID", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "EntitiesDestroy", ProtoKind.UInt32, ProtoLabel.Repeated, null));
        Add<SYNC_MOVE_PARAM>(() => new SYNC_MOVE_PARAM(),
            new ProtoFieldDef(1, "proxyId", ProtoKind.UInt32, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "gravity", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "horizontalGravity", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(4, "verticalSpeed", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(5, "horizontalSpeed", ProtoKind.Float, ProtoLabel.Required, null));
        // Three floats at five bytes each make 15 bytes; nested as field 2 of SYNC_MOVE_TO it
        // takes 17, with one byte for the tag and one for the length.
        Add<SYNC_VECTOR3>(() => new SYNC_VECTOR3(),
            new ProtoFieldDef(1, "x", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "y", ProtoKind.Float, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "z", ProtoKind.Float, ProtoLabel.Required, null));
        Add<SYNC_MOVE_TO>(() => new SYNC_MOVE_TO(),
            new ProtoFieldDef(1, "entityPos", ProtoKind.Message, ProtoLabel.Required, typeof(Position)),
            new ProtoFieldDef(2, "targetPos", ProtoKind.Message, ProtoLabel.Required, typeof(SYNC_VECTOR3)),
            new ProtoFieldDef(3, "params", ProtoKind.Message, ProtoLabel.Required, typeof(SYNC_MOVE_PARAM)),
            new ProtoFieldDef(4, "stopDis", ProtoKind.Float, ProtoLabel.Required, null));
        // Fields 1 to 3 have the same numbers and types as in SYNC_MOVE_TO; only stopDis, number 4
        // there, has no row here.
        Add<SYNC_MOVE_DIR>(() => new SYNC_MOVE_DIR(),
            new ProtoFieldDef(1, "entityPos", ProtoKind.Message, ProtoLabel.Required, typeof(Position)),
            new ProtoFieldDef(2, "dir", ProtoKind.Message, ProtoLabel.Required, typeof(SYNC_VECTOR3)),
            new ProtoFieldDef(3, "params", ProtoKind.Message, ProtoLabel.Required, typeof(SYNC_MOVE_PARAM)));
        Add<CS_PING>(() => new CS_PING(),
            new ProtoFieldDef(1, "clienttime", ProtoKind.UInt64, ProtoLabel.Required, null));
        // clienttime keeps number 1 in all three ping tables, and servertime is number 2 in both
        // that have it.
        Add<SC_PING_BACK>(() => new SC_PING_BACK(),
            new ProtoFieldDef(1, "clienttime", ProtoKind.UInt64, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "servertime", ProtoKind.UInt64, ProtoLabel.Required, null));
        Add<CS_PING_BACK_BACK>(() => new CS_PING_BACK_BACK(),
            new ProtoFieldDef(1, "clienttime", ProtoKind.UInt64, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "servertime", ProtoKind.UInt64, ProtoLabel.Required, null));
        // For an enum row the last argument names the enum type, as it names the nested class for
        // a message row. Only entityid and authmsg may be left out.
        Add<ConnectServerRequest>(() => new ConnectServerRequest(),
            new ProtoFieldDef(1, "type", ProtoKind.Enum, ProtoLabel.Required, typeof(RequestType)),
            new ProtoFieldDef(2, "deviceid", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(3, "entityid", ProtoKind.Bytes, ProtoLabel.Optional, null),
            new ProtoFieldDef(4, "authmsg", ProtoKind.Bytes, ProtoLabel.Optional, null));
        Add<ConnectServerReply>(() => new ConnectServerReply(),
            new ProtoFieldDef(1, "type", ProtoKind.Enum, ProtoLabel.Required, typeof(ReplyType)),
            new ProtoFieldDef(2, "extramsg", ProtoKind.Bytes, ProtoLabel.Optional, null));
        // The entity is identified by a bytes entityid, not by the numeric ProxyID that the
        // Position-based messages use.
        Add<CS_RUN_STATE_CHANGE>(() => new CS_RUN_STATE_CHANGE(),
            new ProtoFieldDef(1, "entityid", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "isrunning", ProtoKind.Bool, ProtoLabel.Required, null));
        Add<SC_RUN_STATE_CHANGE>(() => new SC_RUN_STATE_CHANGE(),
            new ProtoFieldDef(1, "entityid", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "isrunning", ProtoKind.Bool, ProtoLabel.Required, null));
        // Field 2 is a float (tag 2 * 8 + 5 = 21), while the run-state tables have a bool at that
        // number (tag 16), so the two layouts are not interchangeable although both start with
        // entityid.
        Add<CS_ROTATE_CHANGE>(() => new CS_ROTATE_CHANGE(),
            new ProtoFieldDef(1, "entityid", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "rotationY", ProtoKind.Float, ProtoLabel.Required, null));
        Add<SC_ROTATE_CHANGE>(() => new SC_ROTATE_CHANGE(),
            new ProtoFieldDef(1, "entityid", ProtoKind.Bytes, ProtoLabel.Required, null),
            new ProtoFieldDef(2, "rotationY", ProtoKind.Float, ProtoLabel.Required, null));
    }
}
