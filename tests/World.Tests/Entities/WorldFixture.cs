/*
 * Supplies the headless test world: a fake body loader, a driver that steps the entity registry,
 * and a fixture wiring both into the process-wide hooks of the client code. The constructor resets
 * static state, builds the host, then installs the hooks; Dispose puts them back, so each fixture
 * needs disposing before the next is built. A test calls Create, moves time on with Step, and
 * reads the results from Sent, LuaCalls and the loader's lists. As the hooks are static, two live
 * fixtures would overwrite each other's.
 */
using System.Numerics;
using Client.App;
using Client.Lua;
using Client.Core;
using Client.World;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace World.Tests.Entities;

/// <summary>Bodies made on request; with <see cref="Defer"/> a load waits until the test completes it.</summary>
internal sealed class FakeBodyLoader : IEntityBodyLoader
{
    public bool Defer;
    /// <summary>
    /// Loads held back while Defer is set, in request order; CompleteAll empties it.
    /// </summary>
    public readonly List<(string Res, Action<SceneObject?> Done)> Pending = new();
    public readonly List<string> Loads = new();
    public int Released;
    /// <summary>A box collider of this size on each body (none when null).</summary>
    public Vector3? ColliderSize;

    /// <summary>
    /// Without Defer the callback runs before this call returns, so an entity can have its body
    /// while it is still being created. The name is recorded in Loads either way, even when no body
    /// results.
    /// </summary>
    public void LoadPrefab(string res, int loadOption, float countDown, Action<SceneObject?> done)
    {
        Loads.Add(res);
        if (Defer) Pending.Add((res, done));
        else done(Make(res));
    }

    /// <summary>
    /// A name starting with "missing" yields null, which is how a test plays a failed load. Any
    /// other name gives a fresh object, so "Body" becomes "Body(Clone)".
    /// </summary>
    public SceneObject? Make(string res)
    {
        if (res.StartsWith("missing", StringComparison.Ordinal)) return null;
        var go = new SceneObject(res + "(Clone)");
        if (ColliderSize is { } s) go.AddComponent<BoxCollider>().Size = s;
        return go;
    }

    public void CompleteAll()
    {
        // Copied and cleared before the callbacks run: a callback may request another load, and
        // adding to Pending while it is enumerated would throw. Such a new request waits for the
        // next CompleteAll.
        var list = Pending.ToArray();
        Pending.Clear();
        foreach (var (res, done) in list) done(Make(res));
    }

    public void ReleaseEntity(SceneObject instance)
    {
        Released++;
        EngineObject.DestroyImmediate(instance);
    }
}

/// <summary>Steps the registry once per frame, as the game manager does.</summary>
internal sealed class RegistryDriver : Component
{
    public float? Argument;
    /// <summary>
    /// Argument, when set, replaces the frame's delta time, so a test can pass the registry a step
    /// that differs from the host's. Before the registry exists the call is skipped.
    /// </summary>
    protected override void Update() => EntityBehaviorManager.Instance?.UpdateLogic(Argument ?? Host.Time.DeltaTime);
}

/// <summary>
/// A headless host with the world wired in, a fake body loader, a real Lua state whose AOIManager records the
/// removal call-outs, and a recording movement transport. Frames are stepped by the test.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public readonly EngineHost Host;
    public readonly FakeBodyLoader Loader = new();
    public readonly LuaHost Lua;
    public readonly List<(int Action, byte[] Payload)> Sent = new();
    public readonly RegistryDriver Driver;
    /// <summary>
    /// Seconds per stepped frame; at 0.05, Step(40) covers 2 s.
    /// </summary>
    public float Frame = 0.05f;

    public WorldFixture()
    {
        GameSingletons.ResetForNewRun();
        Host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334, FixedDeltaTime = 0.02f });
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        ProtoInit();
        Loger.SetInfo(LogLevel.All, false, 2, false);
        WorldSetup.Install();
        EntityBehavior.BodyLoader = Loader;
        // Stands in for the network: each message must name service 0, is kept in Sent in sending
        // order, and is reported as sent.
        SyncComp.Transport = (action, payload, service) =>
        {
            Assert.Equal(0, service);
            Sent.Add((action, payload));
            return true;
        };
        Lua = new LuaHost();
        LuaBindings.Register(Lua);
        EntityBehaviorManager.LuaState = () => Lua;
        // The stubs append one line per call, so removing entity 7 from scene 1 for good leaves
        // "destroy 7 1" and recycling it leaves "recycle 7 1".
        Lua.DoString("""
            AOIManager = { calls = {} }
            function AOIManager.DestroyEntity(id, scene) table.insert(AOIManager.calls, "destroy " .. id .. " " .. scene) end
            function AOIManager.RecyleEntity(id, scene) table.insert(AOIManager.calls, "recycle " .. id .. " " .. scene) end
            """);
        Driver = new SceneObject("Driver").AddComponent<RegistryDriver>();
    }

    private static void ProtoInit() => Client.Net.Protocol.ProtoBufSerializer.Instance();

    public EntityBehaviorManager Registry => EntityBehaviorManager.Instance!;

    public void Step(int frames = 1) => Host.Step(Frame, frames);

    public List<string> LuaCalls()
    {
        // Lua tables count from 1, hence the loop from 1 to n inclusive. The list is read anew on
        // each call and is not cleared, so it holds the calls since the fixture was built.
        var n = Convert.ToInt32(Lua.DoString("return #AOIManager.calls")![0]);
        var list = new List<string>();
        for (int i = 1; i <= n; i++) list.Add((string)Lua.DoString($"return AOIManager.calls[{i}]")![0]!);
        return list;
    }

    public EntityBehavior Create(uint id, int type = 3, float createDelay = 0, float destroyDelay = 0, string res = "Body", Vector3? at = null,
        Action<EntityComp?[]>? onBody = null, float orientation = 0, float scale = 1)
    {
        var p = at ?? Vector3.Zero;
        return Registry.CreateEntity(1, "ent-" + id, id, res, p.X, p.Y, p.Z, orientation, false, scale, type, createDelay, destroyDelay, onBody);
    }

    /// <summary>A flat 80 × 80 nav ground (and a ground collider on layer 11), built at once.</summary>
    public void FlatGround(params (Vector3 Pos, Vector3 Size)[] obstacles)
    {
        // The ground has both a nav source and a collider, while the obstacles are nav sources
        // only: they shape the paths but give physics queries nothing to hit.
        var ground = new SceneObject("Ground") { Layer = EntityBehavior.GroundLayer };
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(80, 80, 4);
        ground.AddComponent<NavMeshSourceTag>();
        ground.AddComponent<MeshCollider>();
        foreach (var (pos, size) in obstacles)
        {
            var o = new SceneObject("Obstacle");
            o.Transform.Position = pos;
            o.Transform.LocalScale = size;
            o.AddComponent<MeshFilter>().m_Primitive = "Cube";
            o.AddComponent<NavMeshSourceTag>();
        }
        var nav = new SceneObject("Nav").AddComponent<LocalNavMeshLoading>();
        // One frame runs before the build so that the components just added have started.
        Host.Step(Frame);
        Assert.Null(nav.UpdateNavMesh(false));
    }

    public void Dispose()
    {
        // The static hooks are replaced before the host is torn down, so whatever teardown calls
        // through them no longer reaches this fixture's loader, list or Lua state. The pools and
        // singletons are emptied last, once the host is gone.
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        SyncComp.Transport = null;
        EntityBehavior.BodyLoader = new FacadeBodyLoader();
        EntityBehaviorManager.LuaState = () => LuaManager.Current?.GetLuaState();
        Host.Dispose();
        Lua.Dispose();
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        GameSingleton<EntityBehaviorManager>.ResetStatics();
        GameSingleton<CameraManager>.ResetStatics();
    }
}
