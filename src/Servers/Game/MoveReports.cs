namespace Servers.Game;

/// <summary>One movement report a client sent: a move (action 4), a stop (6) or a turn (10), decoded.</summary>
/// <param name="Orientation">The heading of a move or stop, the direction of a turn (degrees).</param>
/// <param name="Speed">As sent: hundredths of a unit per second (0 for a turn).</param>
public readonly record struct MoveReport(int Action, uint ProxyId, float X, float Y, float Z, float Orientation, float Speed, uint SceneId, uint MoveType, ulong ClientTime);
