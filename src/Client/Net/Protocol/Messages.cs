// Message classes of the game protocol: one property per field, nested messages start absent,
// repeated fields are get-only lists, unknown fields live in the extension slot.
namespace Client.Net.Protocol;

/// <summary>
/// Plain data carriers that the protocol's codecs fill and write and that the pools empty for
/// reuse. Decoding takes an object from its pool, or makes a new one, and merges the wire fields
/// into it; fields the codec does not know are collected through GetExtensionObject and written out
/// again on encode. When a pooled message is given back, its pool's ClearNetData resets it and
/// passes nested messages on to their own pools. A property added to a pooled class therefore needs
/// a matching reset there, or its old value shows up in a later message.
/// </summary>
public sealed class CS_Lua_RunRequest : IExtensible
{
    public uint opcode { get; set; }
    /// <summary>
    /// Null and an empty array encode alike, as length 0, and a zero-length field decodes to an
    /// empty array. With 200 bytes the size helper counts 202: two for the length prefix plus the
    /// content. A decoded array belongs to the message, so copy it if it must outlive the message's
    /// return to the pool.
    /// </summary>
    public byte[]? parameters { get; set; }

    private ProtoExtension? _extension;
    /// <summary>
    /// Passing false only looks: an empty slot stays null, so sizing and writing a message without
    /// unknown fields allocates nothing. Passing true creates the object once and stores it, and
    /// later calls with either argument return that same instance.
    /// </summary>
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

/// <summary>
/// Codec and pool are looked up by class, so this cannot stand in for CS_Lua_RunRequest although
/// the fields match.
/// </summary>
public sealed class SC_Lua_RunRequest : IExtensible
{
    public uint opcode { get; set; }
    public byte[]? parameters { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

/// <summary>
/// Nested in several messages whose pools recycle it along with the parent. Give each parent its
/// own instance: one shared by two parents would be returned to the pool twice.
/// </summary>
public sealed class Position : IExtensible
{
    public uint ProxyID { get; set; }
    public float DestX { get; set; }
    public float DestY { get; set; }
    public float DestZ { get; set; }
    public float Orientation { get; set; }
    /// <summary>
    /// The plain properties carry no presence flag, so a speed of 0 reads the same whether it was
    /// sent or never set.
    /// </summary>
    public float Speed { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_CLIENT_MOVE : IExtensible
{
    /// <summary>
    /// Null until set or decoded. The pool recycles this object and then clears the reference, so
    /// copy the values out if they are needed after the message is given back.
    /// </summary>
    public Position? MyPostion { get; set; }
    public ulong clienttime { get; set; }
    public uint SceneID { get; set; }
    public uint moveType { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_MOVE_SYNC : IExtensible
{
    public Position? SyncPostion { get; set; }
    public ulong servertime { get; set; }
    public uint SceneID { get; set; }
    public uint moveType { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_STOP_MOVE : IExtensible
{
    public Position? MyPostion { get; set; }
    public ulong clienttime { get; set; }
    public uint SceneID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_STOP_MOVE_SYNC : IExtensible
{
    /// <summary>
    /// The list object stays with the message across reuse: the pool recycles each position and
    /// then empties the list. Code that keeps the list or its elements would see them cleared or
    /// refilled by a later message.
    /// </summary>
    public List<Position> SyncPostion { get; } = new();
    public ulong servertime { get; set; }
    public uint SceneID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

/// <summary>
/// The coordinates sit directly in the message rather than in a Position, so there is no nested
/// object to release.
/// </summary>
public sealed class CS_FORCE_MOVE : IExtensible
{
    public uint ProxyID { get; set; }
    public float DestX { get; set; }
    public float DestY { get; set; }
    public float DestZ { get; set; }
    public uint SceneID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_FORCE_MOVE : IExtensible
{
    public uint ProxyID { get; set; }
    public float DestX { get; set; }
    public float DestY { get; set; }
    public float DestZ { get; set; }
    public uint SceneID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_TURN_DIRECTION : IExtensible
{
    public uint ProxyID { get; set; }
    public float DestX { get; set; }
    public float DestY { get; set; }
    public float DestZ { get; set; }
    public float Direction { get; set; }
    public uint SceneID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_TURN_DIRECTION : IExtensible
{
    public uint ProxyID { get; set; }
    public float DestX { get; set; }
    public float DestY { get; set; }
    public float DestZ { get; set; }
    public float Direction { get; set; }
    public uint SceneID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_CREATE_ENTITY : IExtensible
{
    public uint SceneID { get; set; }
    /// <summary>
    /// On return the pool recycles each element's EntityPos and clears the list, but does not
    /// recycle the Entity objects themselves. An Entity taken from here still points at a recycled
    /// position afterwards, so copy what is needed first. Elements must not be null, because that
    /// loop dereferences each one.
    /// </summary>
    public List<Entity> EntitiesCreate { get; } = new();

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class Entity : IExtensible
{
    /// <summary>
    /// Arrays compare by reference, so matching two ids needs a content comparison such as
    /// SequenceEqual.
    /// </summary>
    public byte[]? EntityID { get; set; }
    public byte[]? EntityInfo { get; set; }
    public Position? EntityPos { get; set; }
    public uint ProxyID { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_DESTROY_ENTITY : IExtensible
{
    public uint SceneID { get; set; }
    /// <summary>
    /// Decoding appends to what the list already holds: merging three ids into a list of two gives
    /// five. The pool's Clear is what lets a reused message start empty.
    /// </summary>
    public List<uint> EntitiesDestroy { get; } = new();

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SYNC_MOVE_PARAM : IExtensible
{
    public uint proxyId { get; set; }
    public float gravity { get; set; }
    public float horizontalGravity { get; set; }
    public float verticalSpeed { get; set; }
    public float horizontalSpeed { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SYNC_VECTOR3 : IExtensible
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SYNC_MOVE_TO : IExtensible
{
    public Position? entityPos { get; set; }
    public SYNC_VECTOR3? targetPos { get; set; }
    /// <summary>
    /// The @ only escapes the C# keyword; the property's name is params. Like the two nested
    /// messages above, it is recycled separately and then set to null.
    /// </summary>
    public SYNC_MOVE_PARAM? @params { get; set; }
    public float stopDis { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SYNC_MOVE_DIR : IExtensible
{
    public Position? entityPos { get; set; }
    /// <summary>
    /// Holds the same vector type as SYNC_MOVE_TO.targetPos, so the compiler will not catch a
    /// direction and a target being swapped.
    /// </summary>
    public SYNC_VECTOR3? dir { get; set; }
    public SYNC_MOVE_PARAM? @params { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_PING : IExtensible
{
    public ulong clienttime { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_PING_BACK : IExtensible
{
    public ulong clienttime { get; set; }
    /// <summary>
    /// Both times are unsigned, so subtracting a larger one wraps instead of going negative: 5 - 7
    /// gives 18446744073709551614. Compare before subtracting.
    /// </summary>
    public ulong servertime { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_PING_BACK_BACK : IExtensible
{
    public ulong clienttime { get; set; }
    public ulong servertime { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class ConnectServerRequest : IExtensible
{
    /// <summary>
    /// An enum, so an untouched request holds whichever member has the value 0.
    /// </summary>
    public RequestType type { get; set; }
    public byte[]? deviceid { get; set; }
    public byte[]? entityid { get; set; }
    public byte[]? authmsg { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class ConnectServerReply : IExtensible
{
    public ReplyType type { get; set; }
    public byte[]? extramsg { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_RUN_STATE_CHANGE : IExtensible
{
    public byte[]? entityid { get; set; }
    public bool isrunning { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_RUN_STATE_CHANGE : IExtensible
{
    public byte[]? entityid { get; set; }
    public bool isrunning { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class CS_ROTATE_CHANGE : IExtensible
{
    public byte[]? entityid { get; set; }
    public float rotationY { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}

public sealed class SC_ROTATE_CHANGE : IExtensible
{
    public byte[]? entityid { get; set; }
    public float rotationY { get; set; }

    private ProtoExtension? _extension;
    public ProtoExtension? GetExtensionObject(bool createIfMissing) => _extension ??= createIfMissing ? new ProtoExtension() : null;
}
