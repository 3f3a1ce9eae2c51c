using Client.App;

namespace Client.Net;

/// <summary>The dispatcher's handlers as the app's Lua call-outs (main thread). Set once at start-up:
/// <c>MessageHandler.CallOuts = new UtilCallOuts()</c>.</summary>
public sealed class UtilCallOuts : INetScriptCallOuts
{
    private uint[] _ids = Array.Empty<uint>();

    public void OnLuaMessage(uint opcode, byte[] parameters) => Util.CallMethod_MessageManager_OnLuaMessage(opcode, parameters);

    public void DestroyEntities(IReadOnlyList<uint> proxyIds, int sceneId)
    {
        // Util takes an exact array: the dispatcher hands one over; any other list is copied into one kept while
        // its count repeats.
        if (proxyIds is uint[] exact)
        {
            Util.CallMethod_AOIManager_DestroyEntities(exact, sceneId);
            return;
        }
        if (_ids.Length != proxyIds.Count) _ids = new uint[proxyIds.Count];
        for (int i = 0; i < _ids.Length; i++) _ids[i] = proxyIds[i];
        Util.CallMethod_AOIManager_DestroyEntities(_ids, sceneId);
    }

    public void CreateEntities(uint[] proxyId, float[] posX, float[] posY, float[] posZ, float[] orientation, byte[][] info, int sceneId) =>
        Util.CallMethod_AOIManager_CreateEntities(proxyId, posX, posY, posZ, orientation, info, sceneId);

    public void EntityMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float speed, float rotation, int delayTime) =>
        Util.CallMethod_AOIManager_EntityMove(sceneId, proxyId, posX, posY, posZ, speed, rotation, delayTime);

    public void EntityStopMove(int sceneId, uint proxyId, float posX, float posY, float posZ, float rotation) =>
        Util.CallMethod_AOIManager_EntityStopMove(sceneId, proxyId, posX, posY, posZ, rotation);

    public void EntitySetPosition(int sceneId, uint proxyId, float posX, float posY, float posZ) =>
        Util.CallMethod_AOIManager_EntitySetPosition(sceneId, proxyId, posX, posY, posZ);
}
