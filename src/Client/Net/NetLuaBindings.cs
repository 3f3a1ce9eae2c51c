/*
 * Passes the Lua host, type by type, the member names scripts may use, split into Members and
 * ReadOnly; the names are plain strings, so the compiler does not catch one left behind by a C#
 * rename.
 */
using Client.Lua;

namespace Client.Net;

/// <summary>What the scripts may call, read and write of the game connection. The app registers it on its Lua host.</summary>
public static class NetLuaBindings
{
    public static void Register(LuaHost host)
    {
        host.ExposeEnum(typeof(ConnectState), "ConnectState");
        host.Expose<SocketState>("SocketState", b => b.ReadOnly("connectState", "message"));
        host.Expose<SocketClient>("SocketClient", b => b.Members("isConnecting").ReadOnly("timeoutMSec"));
        // The call recycles the message after its last part, so a script must not use that message
        // afterwards.
        host.Expose<MessageHandler>("MessageHandler", b => b.Members("DispatchReceiveMessage"));
        // NetworkManager pumps only its MainConnection; a connection a script constructs itself
        // needs its own Update calls.
        host.Expose<Connection>("Connection", b => b
            .Constructor()
            .Members("Connect", "Close", "Update", "SendMessage", "RunLuaRequest", "OnMessageReceive", "GetDeltaServerTimestamp", "SocketState", "SocketStateQueue")
            .ReadOnly("ip", "port", "delayTime", "ServerTimestamp", "ServerTimestampSec", "ClientTimestamp", "ClientTimestampSec",
                "socketClient", "msgHandler", "isConnecting"));
        // While MainConnection is null, SocketState throws, but ClientTimestamp gives 0 and Close
        // does nothing.
        host.Expose<NetworkManager>("NetworkManager", b => b
            .Members("CreateConnection", "Close", "StopHeartBeat", "RestartHeartBeat", "Startup", "Dispose", "DestroySelf", "PackageSerialNumber")
            .ReadOnly("MainConnection", "SocketState", "ClientTimestamp", "Instance", "ApplicationIsQuit"));
        // Passed by typeof because a static class cannot be a type argument; C# code can still set
        // both properties.
        host.Expose(typeof(NetSettings), "NetSettings", b => b.ReadOnly("GameServerHost", "GameServerPort"));
        host.Expose(typeof(HeartBeat), "HeartBeat", b => b
            .Members("StartHeartBeat", "StopHeartBeat", "SendHeartBeatMessage", "UpdateHeartBeat", "delayTimestamp")
            .ReadOnly("sendHeartIntervalTime", "receiveHeartIntervalTime", "fluctuationTime", "deltaTime", "ClientTimestamp",
                "ClientTimestampSec", "ServerTimestamp", "ServerSecondTimestamp", "IsUnanswered"));
    }
}
