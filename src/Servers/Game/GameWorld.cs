using System.Text;

namespace Servers.Game;

/// <summary>
/// A small deterministic world: entities walk along looping paths, stop at each corner for a while (turning there
/// to face the next leg), dash along every third leg, leave the world now and then and come back elsewhere. Each
/// session sees the entities within its area of interest as create, move, stop, turn and destroy messages, and
/// dashes as script messages (<see cref="DashOpcode"/>, a JSON body {"id", "x", "y", "z", "time"}). Not
/// thread-safe: the server steps it under a lock.
/// </summary>
public sealed class GameWorld
{
    public const uint SceneId = 1;
    /// <summary>Script-message opcode of a dash.</summary>
    public const uint DashOpcode = 9001;
    /// <summary>How many times faster than its walk an entity dashes.</summary>
    public const float DashFactor = 5f;
    private const int MaxEvents = 512;
    /// <summary>Seconds between the move reports of a walking entity.</summary>
    public const float MoveSyncInterval = 0.5f;
    /// <summary>Script-message opcodes of a player's attack (client to server: {"target"}), the hurt it does
    /// ({"id", "hp", "damage"}) and the death it causes ({"id"}).</summary>
    public const uint AttackOpcode = 9010, HurtOpcode = 9011, DeathOpcode = 9012;
    public const int MaxHp = 100;
    /// <summary>Seconds a dead entity lies before it leaves the world (it comes back later with full health).</summary>
    public const float DeadTime = 2.5f;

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
        public int Legs;
        public bool Dashing;
        public float SyncLeft;
        public int Hp = MaxHp;
        public float DeadLeft;
    }

    /// <summary>Health one attack takes.</summary>
    public int AttackDamage { get; set; } = 35;

    /// <summary>
    /// A player's attack on <paramref name="target"/>: a living entity in the world loses health and every session
    /// that knows it hears the hurt, or its death when none is left; a dead one stands still, then leaves.
    /// False for an unknown, absent or already dead entity.
    /// </summary>
    public bool Attack(uint target)
    {
        var w = _walkers.Find(x => x.ProxyId == target);
        if (w == null || !w.Present || w.Hp <= 0) return false;
        int damage = Math.Min(AttackDamage, w.Hp);
        w.Hp -= damage;
        var hurt = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{{\"id\":{w.ProxyId},\"hp\":{w.Hp},\"damage\":{damage}}}");
        AddEvent(w.ProxyId, 3, ServerMessages.LuaMessage(HurtOpcode, Encoding.UTF8.GetBytes(hurt)));
        if (w.Hp > 0) return true;
        AddEvent(w.ProxyId, 3, ServerMessages.LuaMessage(DeathOpcode, Encoding.UTF8.GetBytes("{\"id\":" + w.ProxyId + "}")));
        w.DeadLeft = DeadTime;
        w.Moving = false;
        w.Dashing = false;
        w.Version++;
        return true;
    }

    private readonly List<Walker> _walkers = new();
    private readonly Random _random;
    // Per session: proxy id → version of the last state sent.
    private readonly Dictionary<int, Dictionary<uint, int>> _seen = new();
    // Turns and dashes as they happen (the newest few), and per session the last one it was told.
    private readonly List<(long Seq, uint ProxyId, int Action, byte[] Payload)> _events = new();
    private readonly Dictionary<int, long> _lastEvent = new();
    private long _seq;

    public GameWorld(int seed = 7, int count = 6)
    {
        _random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var w = new Walker { ProxyId = (uint)(1001 + i), Name = "Wanderer " + (i + 1), Speed = 2f + (float)_random.NextDouble() * 2f };
            float cx = (float)(_random.NextDouble() * 20 - 10), cz = (float)(_random.NextDouble() * 20 - 10);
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
            if (w.Present && w.Hp <= 0)
            {
                // Dead: lies still, then leaves; it comes back whole.
                w.DeadLeft -= dt;
                if (w.DeadLeft > 0) continue;
                w.Present = false;
                w.AwayLeft = 3f;
                w.Hp = MaxHp;
                continue;
            }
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
                    w.Dashing = ++w.Legs % 3 == 0;
                    if (w.Dashing)
                    {
                        var (dx, dz) = w.Path[w.Next];
                        float time = MathF.Sqrt((dx - w.X) * (dx - w.X) + (dz - w.Z) * (dz - w.Z)) / (w.Speed * DashFactor);
                        var body = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                            $"{{\"id\":{w.ProxyId},\"x\":{dx},\"y\":0,\"z\":{dz},\"time\":{time}}}");
                        AddEvent(w.ProxyId, 3, ServerMessages.LuaMessage(DashOpcode, Encoding.UTF8.GetBytes(body)));
                    }
                    w.Version++;
                }
                continue;
            }
            var (tx, tz) = w.Path[w.Next];
            float ddx = tx - w.X, ddz = tz - w.Z;
            float dist = MathF.Sqrt(ddx * ddx + ddz * ddz);
            float stepLen = w.Speed * (w.Dashing ? DashFactor : 1f) * dt;
            w.Orientation = MathF.Atan2(ddx, ddz) * 180f / MathF.PI;
            if (dist <= stepLen)
            {
                (w.X, w.Z) = (tx, tz);
                w.Next = (w.Next + 1) % w.Path.Count;
                w.Moving = false;
                w.Dashing = false;
                w.PauseLeft = 1f + (float)_random.NextDouble() * 2f;
                w.Version++;
                // Standing at the corner, it turns to face the next leg.
                var (nx, nz) = w.Path[w.Next];
                w.Orientation = MathF.Atan2(nx - w.X, nz - w.Z) * 180f / MathF.PI;
                AddEvent(w.ProxyId, 11, ServerMessages.TurnDirection(SceneId, w.ProxyId, w.X, 0, w.Z, w.Orientation));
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
                // A walking entity is re-reported twice a second, as the clients extrapolate only 2 s ahead.
                w.SyncLeft -= dt;
                if (w.SyncLeft <= 0)
                {
                    w.SyncLeft = MoveSyncInterval;
                    w.Version++;
                }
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
                var info = Encoding.UTF8.GetBytes("{\"name\":\"" + w.Name + "\",\"type\":3}");
                create.Add(new ServerMessages.EntityEntry(Encoding.UTF8.GetBytes("ent-" + w.ProxyId), info,
                    ServerMessages.Position(w.ProxyId, w.X, 0, w.Z, w.Orientation, 0), w.ProxyId));
                seen[w.ProxyId] = -1;
                version = -1;
            }
            if (version == w.Version) continue;
            seen[w.ProxyId] = w.Version;
            if (w.Moving)
            {
                // Where it is now, its heading and speed (hundredths of a unit per second): the client extrapolates.
                frames.Add((5, ServerMessages.MoveSync(SceneId, ServerMessages.Position(w.ProxyId, w.X, 0, w.Z, w.Orientation, w.Speed * (w.Dashing ? DashFactor : 1f) * 100f), serverTime, 0)));
            }
            else
            {
                frames.Add((7, ServerMessages.StopMoveSync(SceneId, new[] { ServerMessages.Position(w.ProxyId, w.X, 0, w.Z, w.Orientation, 0) }, serverTime)));
            }
        }
        long last = _lastEvent.GetValueOrDefault(sessionId);
        foreach (var (seq, id, action, payload) in _events)
        {
            // Only to sessions that already knew the entity before this pass.
            if (seq > last && seen.ContainsKey(id) && !create.Exists(c => c.ProxyId == id)) frames.Add((action, payload));
        }
        _lastEvent[sessionId] = _seq;
        if (create.Count > 0) frames.Insert(0, (12, ServerMessages.CreateEntity(SceneId, create)));
        if (destroy.Count > 0) frames.Add((13, ServerMessages.DestroyEntity(SceneId, destroy)));
        return frames;
    }

    public void ForgetSession(int sessionId)
    {
        _seen.Remove(sessionId);
        _lastEvent.Remove(sessionId);
    }

    private void AddEvent(uint proxyId, int action, byte[] payload)
    {
        _events.Add((++_seq, proxyId, action, payload));
        if (_events.Count > MaxEvents) _events.RemoveRange(0, _events.Count - MaxEvents);
    }

    /// <summary>How many turns and dashes happened so far.</summary>
    public long EventCount => _seq;
}
