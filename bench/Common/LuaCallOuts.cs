/*
 * Forwards each EntityMove call to the Lua function MessageAOIManager.EntityMove and counts the
 * calls in Count, which a benchmark can reset and read to get a message rate; the other call-outs
 * do nothing.
 */
using Client.Net;
using KeraLua;

namespace Bench;

// Pushes the arguments straight onto the Lua stack, as the app's call-outs do.
public sealed class LuaCallOuts : INetScriptCallOuts
{
    private readonly Lua _lua;

    public LuaCallOuts(Lua lua) => _lua = lua;

    public long Count;

    public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime)
    {
        _lua.GetGlobal("MessageAOIManager");
        _lua.GetField(-1, "EntityMove");
        _lua.PushInteger(sceneId);
        _lua.PushInteger(proxyId);
        _lua.PushNumber(posX);
        _lua.PushNumber(posY);
        _lua.PushNumber(posZ);
        _lua.PushNumber(speed);
        _lua.PushNumber(rotation);
        _lua.PushInteger(delayTime);
        // The 8 is the number of values pushed after the function, in the order of its Lua
        // parameters; adding or dropping a push means changing it too.
        _lua.PCall(8, 0, 0);
        _lua.Pop(1);
        Count++;
    }

    public void OnLuaMessage(uint opcode, byte[] parameters) { }
    public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId) { }
    public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) { }
    public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) { }
    public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) { }
}
