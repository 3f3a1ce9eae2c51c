namespace Servers.Backend.State;

/// <summary>What a call answers: the envelope's code and error, and the data object as JSON text (null for none).</summary>
public readonly record struct Reply(int Code, string Error, string? Data)
{
    public static Reply Ok(string data) => new(0, "", data);

    public static Reply Done => new(0, "", "{}");

    public static Reply Fail(int code, string error) => new(code, error, null);
}

/// <summary>A push event a call causes: to every connection of the user in the application.</summary>
public sealed record Push(string AppId, string UserId, string Event, string Data);

/// <summary>
/// The local backend's small world, per application: user profiles, clubs, chats, friends, leaderboards and red
/// packets, enough for the calls the scripts' facade makes. One lock guards it all; calls are short.
/// Tests seed it through the public methods; with demo data on, each application starts with a few
/// characters, two clubs, a world chat, a leaderboard and red packets, and each new caller joins them.
/// </summary>
public sealed partial class BackendState
{
    // Ids above 2^53, so a client that loses digits shows it at once.
    internal const long FirstBigId = 9007199254740993;

    private readonly object _gate = new();
    private readonly Dictionary<string, AppData> _apps = new(StringComparer.Ordinal);
    private readonly Func<string, string, bool> _online;

    public BackendState(bool demoData, Func<string, string, bool>? online = null)
    {
        DemoData = demoData;
        _online = online ?? ((_, _) => false);
    }

    public bool DemoData { get; }

    /// <summary>Milliseconds since 1970 (UTC) for the times the state records.</summary>
    public Func<long> Clock { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    internal long Now => Clock();

    /// <summary>Answers a stateful call, or null when the call is not one of them.</summary>
    internal Reply? Handle(string call, Args a, List<Push> pushes)
    {
        var dot = call.IndexOf('.', StringComparison.Ordinal);
        var service = call[..dot];
        var rpc = call[(dot + 1)..];
        lock (_gate)
        {
            var app = App(a.App);
            var ctx = new Ctx(this, app, a, pushes);
            var reply = service switch
            {
                "ClubService" => Club(ctx, rpc),
                "ChattingService" => Chatting(ctx, rpc),
                "FriendService" => Friend(ctx, rpc),
                "RankingService" => Ranking(ctx, rpc),
                "RedPacketService" => RedPacket(ctx, rpc),
                "AttribService" => rpc == "GetAttrib" ? GetAttrib(ctx) : null,
                _ => null,
            };
            HandOver(pushes);
            return reply;
        }
    }

    /// <summary>
    /// Takes the pushes a change caused, called inside the state's lock so that they are handed on in the order the
    /// changes were made; it must only queue them (the sending happens outside the lock).
    /// </summary>
    public Action<IReadOnlyList<Push>>? OnPushes { get; set; }

    private void HandOver(List<Push> pushes)
    {
        if (pushes.Count > 0) OnPushes?.Invoke(pushes);
    }

    /// <summary>What one call sees: the state, its application, its arguments and where its pushes go.</summary>
    internal readonly record struct Ctx(BackendState State, AppData App, Args A, List<Push> Pushes)
    {
        public long Now => State.Now;

        /// <summary>The caller, made known on first sight.</summary>
        public UserData Me => State.Caller(App, A.User);

        public bool Online(string user) => State._online(App.Id, user);

        public void Push(string user, string ev, string data) => Pushes.Add(new Push(App.Id, user, ev, data));
    }

    private AppData App(string appid)
    {
        if (_apps.TryGetValue(appid, out var app)) return app;
        app = new AppData(appid);
        _apps[appid] = app;
        if (DemoData) SeedApp(app);
        return app;
    }

    internal UserData User(AppData app, string? id)
    {
        id ??= "";
        if (app.Users.TryGetValue(id, out var u)) return u;
        u = new UserData(id) { Name = id, Level = 1, CreateTime = Now };
        app.Users[id] = u;
        return u;
    }

    private UserData Caller(AppData app, string id)
    {
        var u = User(app, id);
        if (!u.Seen)
        {
            u.Seen = true;
            if (DemoData) SeedCaller(app, u);
        }
        return u;
    }

    // Pages count from 1; a page size of 0 or less takes the default.
    internal static IEnumerable<T> Page<T>(IEnumerable<T> items, int page, int pageNum) =>
        items.Skip((Math.Max(page, 1) - 1) * PageSize(pageNum)).Take(PageSize(pageNum));

    internal static int PageSize(int pageNum) => pageNum > 0 ? Math.Min(pageNum, 200) : 20;

    private void Locked(Action body)
    {
        lock (_gate) body();
    }

    private T Locked<T>(Func<T> body)
    {
        lock (_gate) return body();
    }

    // Seeding, for tests and the demo world.

    /// <summary>Sets a user's profile (name, level, extension values); other fields keep their values.</summary>
    public void SetAttrib(string appid, string userid, string? name, int level, IReadOnlyDictionary<string, string>? ext = null,
        string? zone = null, string? server = null, string? head = null, string? os = null) => Locked(() =>
    {
        var u = User(App(appid), userid);
        u.Name = name;
        u.Level = level;
        u.Zone = zone ?? u.Zone;
        u.Server = server ?? u.Server;
        u.Head = head ?? u.Head;
        u.Os = os ?? u.Os;
        if (ext != null) u.Ext = new Dictionary<string, string>(ext, StringComparer.Ordinal);
    });

    /// <summary>A user shows up (its push channel authenticated): the demo world takes it in at once, so calls
    /// that carry no user id, such as a club member lookup, already find it.</summary>
    public void Arrive(string appid, string userid) => Locked(() => Caller(App(appid), userid));

    /// <summary>Marks a user as already seen, so the demo world does not seed it on its first call.</summary>
    public void Know(string appid, string userid) => Locked(() => User(App(appid), userid).Seen = true);

    internal sealed class AppData(string id)
    {
        public string Id { get; } = id;
        public Dictionary<string, UserData> Users { get; } = new(StringComparer.Ordinal);
        public SortedDictionary<int, ClubData> Clubs { get; } = [];
        public SortedDictionary<long, ChatData> Chats { get; } = [];
        public SortedDictionary<string, BoardData> Boards { get; } = new(StringComparer.Ordinal);
        public SortedDictionary<long, PacketData> Packets { get; } = [];
        public long NextSid = FirstBigId;
        public long NextRid = FirstBigId;
        public int NextClub = 1;
    }

    internal sealed class UserData(string id)
    {
        public string Id { get; } = id;
        public bool Seen;
        public string? Name, Head, Zone, Server, Os;
        public int Level;
        public long CreateTime;
        public Dictionary<string, string>? Ext;
        public OrderedDictionary<string, FriendData> Friends { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, long> Applies { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, long> SendApplies { get; } = new(StringComparer.Ordinal);
        public OrderedDictionary<string, long> Blacks { get; } = new(StringComparer.Ordinal);
        public int FriendLimit = 100, ApplyLimit = 50, BlackLimit = 50;
    }

    internal sealed class FriendData(long time)
    {
        public long Time = time;
    }
}
