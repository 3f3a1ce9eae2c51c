namespace Client.Net;

/// <summary>The state of the game connection as the scripts see it.</summary>
public enum ConnectState
{
    Unknown = 0,
    Success = 1,
    Failed = 2,
    Error = 3,
    Close = 4,
    ServerClose = 5,
    HeartDeath = 6,
}

/// <summary>A state raised on any thread and delivered to one callback on the main thread.</summary>
public sealed class SocketState
{
    public SocketState(ConnectState connectState, string message)
    {
        this.connectState = connectState;
        this.message = message ?? "";
    }

    #pragma warning disable IDE1006 // names the scripts use
    public ConnectState connectState { get; }

    public string message { get; }
    #pragma warning restore IDE1006

    public override string ToString() => connectState + " " + message;
}

/// <summary>
/// The scripts' fixed message handlers, called on the main thread by the dispatcher. The app wires this to its Lua
/// call-outs (the numbers are the call-out ids); arrays and byte runs are only valid during the call, because they
/// go back to their pools afterwards.
/// </summary>
public interface INetScriptCallOuts
{
    /// <summary>1 "MessageManager.OnLuaMessage": the script message id and its bytes (to reach Lua byte-exact).</summary>
    void OnLuaMessage(uint opcode, byte[] parameters);

    /// <summary>2 "MessageAOIManager.DestroyEntities".</summary>
    void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId);

    /// <summary>3 "MessageAOIManager.CreateEntities": one element per entity, in list order; info as byte runs.</summary>
    void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId);

    /// <summary>4 "MessageAOIManager.EntityMove": speed before rotation; delayTime is the server clock offset in ms.</summary>
    void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime);

    /// <summary>5 "MessageAOIManager.EntityStopMove".</summary>
    void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation);

    /// <summary>6 "MessageAOIManager.EntitySetPosition".</summary>
    void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ);
}
