using System.Numerics;
using Client.Core;
using Client.Net;
using Client.Net.Protocol;

namespace Client.World;

/// <summary>
/// Turns the hero's positions into throttled movement reports to the game server: moves (action 4) at most every
/// 0.2 s along a path and 0.1 s in a direction unless the heading turns by more than 1° or the state or speed
/// changes, stops (action 6) at once, turns (action 10) at most every 0.5 s. Speeds go out ×100.
/// </summary>
public sealed class SyncComp : EntityComp, ICustomComponent<SyncComp>
{
    #pragma warning disable IDE1006 // the system's given name
    public const float syncMoveForceTime = 0.2f;
    public const float syncMoveDirTime = 0.1f;
    public const float syncRotateTime = 0.5f;
    public const float syncMoveDirForceTime = 2.0f;
    #pragma warning restore IDE1006

    public float lastAngle;
    public Vector3 lastSetPos;
    public float curSyncMoveTime, curSyncRotateTime, curSyncMoveDirTime, curSyncMoveDirForceTime;
    public Vector3 lastSyncPos;
    public float lastSyncSpeed;
    public bool isStopState = true;

    /// <summary>
    /// Where reports go: (action, payload, service type) → sent. Null: the main game connection; with none (offline,
    /// before login) a report is dropped instead of failing every move step.
    /// </summary>
    public static Func<int, byte[], int, bool>? Transport { get; set; }

    protected override void ResetState()
    {
        lastAngle = 0;
        lastSetPos = Vector3.Zero;
        curSyncMoveTime = curSyncRotateTime = curSyncMoveDirTime = curSyncMoveDirForceTime = 0;
        lastSyncPos = Vector3.Zero;
        lastSyncSpeed = 0;
        isStopState = true;
    }

    public override void OnUpdate(float deltaTime)
    {
        curSyncMoveTime += deltaTime;
        curSyncRotateTime += deltaTime;
        curSyncMoveDirTime += deltaTime;
        curSyncMoveDirForceTime += deltaTime;
    }

    /// <param name="speed">Units per second; sent ×100.</param>
    public void SyncMove(Vector3 pos, MoveType moveType, float rotationY, float speed)
    {
        switch (moveType)
        {
            case MoveType.Dir:
                // Pressing against an edge: the hero hardly moved since the last report, so it reports standing.
                if (lastSyncPos != Vector3.Zero && Vector3.Distance(lastSyncPos, pos) < 0.005f) speed = 0;
                if (MathF.Abs(rotationY - lastAngle) > 1f || curSyncMoveDirTime >= syncMoveDirTime || curSyncMoveDirForceTime >= syncMoveDirForceTime
                    || isStopState || lastSyncSpeed != speed)
                {
                    SendMove(pos, rotationY, speed);
                    curSyncMoveDirTime = 0;
                    curSyncMoveDirForceTime = 0;
                    lastAngle = rotationY;
                }
                break;
            case MoveType.Pos:
                if (MathF.Abs(rotationY - lastAngle) > 1f || curSyncMoveTime >= syncMoveForceTime || isStopState)
                {
                    SendMove(pos, rotationY, speed);
                    lastAngle = rotationY;
                    curSyncMoveTime = 0;
                }
                break;
        }
        isStopState = false;
    }

    public void SyncStopMove(Vector3 des, float rotationY, float speed)
    {
        curSyncMoveTime = 0;
        isStopState = true;
        var msg = ProtoFactory.Get<CS_STOP_MOVE>();
        msg.MyPostion = MakePosition(des, rotationY, speed);
        msg.clienttime = ClientTime();
        msg.SceneID = behavior?.sceneid ?? 0;
        SendAndRecycle((int)MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_STOP_MOVE, msg);
    }

    /// <summary>A turn report; dropped (not deferred) within 0.5 s of the last one, and in the first 0.5 s.</summary>
    public void SyncSetRotation(Vector3 des, float y)
    {
        if (curSyncRotateTime <= syncRotateTime) return;
        curSyncRotateTime = 0;
        var msg = ProtoFactory.Get<CS_TURN_DIRECTION>();
        msg.DestX = des.X;
        msg.DestY = des.Y;
        msg.DestZ = des.Z;
        msg.Direction = y;
        msg.ProxyID = behavior?.proxyId ?? 0;
        msg.SceneID = behavior?.sceneid ?? 0;
        SendAndRecycle((int)MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_TURN_DIRECTION, msg);
    }

    public void SyncSetPosition(Vector3 des) { }

    private void SendMove(Vector3 pos, float rotationY, float speed)
    {
        var msg = ProtoFactory.Get<CS_CLIENT_MOVE>();
        msg.MyPostion = MakePosition(pos, rotationY, speed);
        msg.clienttime = ClientTime();
        msg.SceneID = behavior?.sceneid ?? 0;
        SendAndRecycle((int)MESSAGE_OPCODE.CLIENT_MESSAGE_OPCODE_MOVE, msg);
        lastSyncPos = pos;
        lastSyncSpeed = speed;
    }

    private Position MakePosition(Vector3 p, float rotationY, float speed)
    {
        var pos = ProtoFactory.Get<Position>();
        pos.DestX = p.X;
        pos.DestY = p.Y;
        pos.DestZ = p.Z;
        pos.ProxyID = behavior?.proxyId ?? 0;
        pos.Orientation = rotationY;
        pos.Speed = speed * 100f;
        return pos;
    }

    private static ulong ClientTime() => (ulong)Math.Max(0, NetworkManager.Existing?.ClientTimestamp is long t and > 0 ? t : HeartBeat.ClientTimestamp);

    /// <summary>Sends a pooled report and gives it back to its pool, also when there is nowhere to send or sending throws.</summary>
    private static void SendAndRecycle<T>(int action, T message) where T : class
    {
        try
        {
            var transport = Transport;
            var connection = transport == null ? NetworkManager.Existing?.MainConnection : null;
            if (transport == null && connection == null) return;
            using var ms = new MemoryStream();
            ProtoBufSerializer.Serialize(ms, message);
            var bytes = ms.ToArray();
            if (transport != null) transport(action, bytes, 0);
            else connection!.SendMessage(action, bytes, 0);
        }
        finally
        {
            ProtoFactory.Recycle(message);
        }
    }
}
