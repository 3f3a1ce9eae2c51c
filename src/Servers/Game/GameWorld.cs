using System.Text;

namespace Servers.Game;

/// <summary>
/// A small deterministic world: entities walk along looping paths, stop at each corner for a while, leave the
/// world now and then and come back elsewhere. Each session sees the entities within its area of interest as
/// create, move, stop and destroy messages. Not thread-safe: the server steps it under a lock.
/// </summary>
public sealed class GameWorld
{
    public const uint SceneId = 1;

    private sealed class Walker
    {
        public uint ProxyId;
        public string Name = "";
        public List<(float X, float Z)> Path = new();
        public int Next;
        public float X, Z, Orientation;
        public float Speed;
        public float PauseLeft;
        public float AwayLeft;
        public int Laps;
        public bool Moving;
        public bool Present = true;
        public int Version;
    }

    private readonly List<Walker> _walkers = new();
    private readonly Random _random;
    // Per session: proxy id → version of the last state sent.
    private readonly Dictionary<int, Dictionary<uint, int>> _seen = new();

    public GameWorld(int seed = 7, int count = 6)
    {
        _random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var w = new Walker { ProxyId = (uint)(1001 + i), Name = "Wanderer " + (i + 1), Speed = 2f + (float)_random.NextDouble() * 2f };
            float cx = (float)(_random.NextDouble() * 30 - 15), cz = (float)(_random.NextDouble() * 30 - 15);
            float r = 3f + (float)_random.NextDouble() * 5f;
            for (int k = 0; k < 4; k++)
            {
                double a = Math.PI / 2 * k;
                w.Path.Add((cx + r * (float)Math.Cos(a), cz + r * (float)Math.Sin(a)));
            }
            (w.X, w.Z) = w.Path[0];
            w.Next = 1;
            w.PauseLeft = (float)_random.NextDouble();
            _walkers.Add(w);
        }
    }

    /// <summary>Radius of the area of interest around a player.</summary>
    public float AoiRadius { get; set; } = 25f;

    public void Step(float dt)
    {
        foreach (var w in _walkers)
        {
            if (!w.Present)
            {
                w.AwayLeft -= dt;
                if (w.AwayLeft <= 0)
                {
                    w.Present = true;
                    float dx = (float)(_random.NextDouble() * 10 - 5), dz = (float)(_random.NextDouble() * 10 - 5);
                    for (int k = 0; k < w.Path.Count; k++) w.Path[k] = (w.Path[k].X + dx, w.Path[k].Z + dz);
                    (w.X, w.Z) = w.Path[0];
                    w.Next = 1;
                    w.Version++;
                }
                continue;
            }
            if (w.PauseLeft > 0)
            {
                w.PauseLeft -= dt;
                if (w.PauseLeft <= 0)
                {
                    w.Moving = true;
                    w.Version++;
                }
                continue;
            }
            var (tx, tz) = w.Path[w.Next];
            float ddx = tx - w.X, ddz = tz - w.Z;
            float dist = MathF.Sqrt(ddx * ddx + ddz * ddz);
            float stepLen = w.Speed * dt;
            w.Orientation = MathF.Atan2(ddx, ddz) * 180f / MathF.PI;
            if (dist <= stepLen)
            {
                (w.X, w.Z) = (tx, tz);
                w.Next = (w.Next + 1) % w.Path.Count;
                w.Moving = false;
                w.PauseLeft = 1f + (float)_random.NextDouble() * 2f;
                w.Version++;
                if (w.Next == 1 && ++w.Laps % 2 == 0)
                {
                    w.Present = false;
                    w.AwayLeft = 3f;
                }
            }
            else
            {
                w.X += ddx / dist * stepLen;
                w.Z += ddz / dist * stepLen;
            }
        }
    }

    /// <summary>What one session must be told now, as (action, payload) frames.</summary>
    public List<(int Action, byte[] Payload)> Observe(int sessionId, float playerX, float playerZ, ulong serverTime)
    {
        if (!_seen.TryGetValue(sessionId, out var seen)) _seen[sessionId] = seen = new Dictionary<uint, int>();
        var frames = new List<(int, byte[])>();
        var create = new List<ServerMessages.EntityEntry>();
        var destroy = new List<uint>();
        foreach (var w in _walkers)
        {
            float dx = w.X - playerX, dz = w.Z - playerZ;
            bool visible = w.Present && dx * dx + dz * dz <= AoiRadius * AoiRadius;
            bool known = seen.TryGetValue(w.ProxyId, out int version);
            if (!visible)
            {
                if (known)
                {
                    destroy.Add(w.ProxyId);
                    seen.Remove(w.ProxyId);
                }
                continue;
            }
            if (!known)
            {
                var info = Encoding.UTF8.GetBytes("{\"name\":\"" + w.Name + "\",\"type\":1}");
                create.Add(new ServerMessages.EntityEntry(Encoding.UTF8.GetBytes("ent-" + w.ProxyId), info,
                    ServerMessages.Position(w.ProxyId, w.X, 0, w.Z, w.Orientation, 0), w.ProxyId));
                seen[w.ProxyId] = -1;
                version = -1;
            }
            if (version == w.Version) continue;
            seen[w.ProxyId] = w.Version;
            if (w.Moving)
            {
                var (tx, tz) = w.Path[w.Next];
                frames.Add((5, ServerMessages.MoveSync(SceneId, ServerMessages.Position(w.ProxyId, tx, 0, tz, w.Orientation, w.Speed * 100f), serverTime, 0)));
            }
            else
            {
                frames.Add((7, ServerMessages.StopMoveSync(SceneId, new[] { ServerMessages.Position(w.ProxyId, w.X, 0, w.Z, w.Orientation, 0) }, serverTime)));
            }
        }
        if (create.Count > 0) frames.Insert(0, (12, ServerMessages.CreateEntity(SceneId, create)));
        if (destroy.Count > 0) frames.Add((13, ServerMessages.DestroyEntity(SceneId, destroy)));
        return frames;
    }

    public void ForgetSession(int sessionId) => _seen.Remove(sessionId);
}
