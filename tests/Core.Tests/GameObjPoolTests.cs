/*
 * Checks how pools of scene objects hand out, take back and give up their objects. The test
 * component writes its pool hooks to a static log, so the tests can compare the order of hooks
 * with the contents of the queue. Pools are static per component type, so they are disposed and
 * the logs cleared before the tests begin, and an engine host has to exist while scene objects are
 * in use. Destruction by a pool is checked after a host step.
 */
using Client.Core;
using Engine;

namespace Core.Tests;

public sealed class PooledEntity : Component, IComponent<PooledEntity>
{
    public static readonly List<string> Log = new();

    /// <summary>
    /// Looks into the pool at the moment of the hook, which shows whether the object was queued
    /// before or after the call.
    /// </summary>
    public void OnRecyle() => Log.Add("recyle:" + (GameObjPool<PooledEntity>.instance.pool.Contains(SceneObject) ? "queued" : "not queued"));

    public void OnRelease() => Log.Add("release");
}

[Collection(GlobalStateCollection.Name)]
public sealed class GameObjPoolTests : IDisposable
{
    private readonly EngineHost _host = new();

    /// <summary>
    /// Pools go first, because disposing them calls OnRelease on idle objects and would write to a
    /// log that was already cleared.
    /// </summary>
    public GameObjPoolTests()
    {
        GameObjPoolPoolBase.DisposeAll();
        PooledEntity.Log.Clear();
    }

    /// <summary>
    /// Idle objects are released while the host they live in still exists.
    /// </summary>
    public void Dispose()
    {
        GameObjPoolPoolBase.DisposeAll();
        _host.Dispose();
    }

    [Fact]
    public void RecyleHookRunsBeforeQueueingAndDestroyedIdleObjectsAreSkipped()
    {
        var first = GameObjPool<PooledEntity>.Get();
        var second = GameObjPool<PooledEntity>.Get();
        var pool = GameObjPool<PooledEntity>.instance;
        pool.Recyle(first.SceneObject);
        pool.Recyle(second.SceneObject);
        Assert.Equal(new[] { "recyle:not queued", "recyle:not queued" }, PooledEntity.Log);

        // The destroyed object is still at the front of the queue. The next Get must pass over it
        // and return the second one, and the Get after that finds nothing and creates a new one.
        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, GameObjPool<PooledEntity>.Get());
        var fresh = GameObjPool<PooledEntity>.Get();
        Assert.NotSame(first, fresh);
        Assert.NotSame(second, fresh);
        // Handing back a destroyed object must not queue it, or a later Get could run into it.
        pool.Recyle(first.SceneObject);
        Assert.Empty(pool.pool);
    }

    [Fact]
    public void OverTheLimitObjectsAreReleasedAndDestroyed()
    {
        var objects = Enumerable.Range(0, 1001).Select(_ => new SceneObject().AddComponent<PooledEntity>()).ToList();
        GameObjPool<PooledEntity>.Get();
        var pool = GameObjPool<PooledEntity>.instance;
        foreach (var entity in objects)
        {
            pool.Recyle(entity.SceneObject);
        }
        // The pool keeps at most 1000 idle objects, so the last of the 1001 is released and
        // destroyed instead of queued.
        Assert.Equal(1000, pool.pool.Count);
        Assert.Equal("release", PooledEntity.Log[^1]);
        _host.Step();
        Assert.False(objects[^1].IsAlive());

        GameObjPoolPoolBase.DisposeAll();
        _host.Step();
        Assert.False(GameObjPool<PooledEntity>.HasInstance);
        Assert.All(objects, o => Assert.False(o.IsAlive()));
        // One release for the object over the limit plus 1000 from disposing the pool. The entity
        // obtained by Get was not handed back and does not count.
        Assert.Equal(1001, PooledEntity.Log.Count(l => l == "release"));
    }
}

/// <summary>A late recycle, after its type's pool was disposed or before it existed, is refused and given up.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LateRecycleTests : LoggerTestBase
{
    [Fact]
    public void RecyclingWithoutALivePoolLogsAndGivesTheObjectUp()
    {
        using var host = new EngineHost();
        Loger.SetInfo(LogLevel.Error, false, 2, false);
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        // Cleared after the pools are disposed, since disposal can itself write to these logs.
        PoolTests.Plain.Log.Clear();
        PooledEntity.Log.Clear();

        // Never created: the stand-in refuses.
        CustomObjectPool<PoolTests.Plain>.instance.Recyle(new PoolTests.Plain());
        // Disposed while a caller still holds it.
        CustomObjectPool<PoolTests.Plain>.Get();
        // Keeps a reference to the live pool, so that it can be used after DisposeAll; asking for
        // instance again would no longer return it.
        var stale = CustomObjectPool<PoolTests.Plain>.instance;
        CustomObjectPoolBase.DisposeAll();
        stale.Recyle(new PoolTests.Plain());
        // One entry per refused object: a refused object is destroyed, not left to the caller.
        Assert.Equal(new[] { "destroy", "destroy" }, PoolTests.Plain.Log);
        Assert.Empty(stale.pool);
        Assert.False(CustomObjectPool<PoolTests.Plain>.HasInstance);

        var entity = new SceneObject("late").AddComponent<PooledEntity>();
        GameObjPool<PooledEntity>.instance.Recyle(entity.SceneObject);
        // The release hook has run by now, but the object's destruction is checked after a step of
        // the host.
        host.Step();
        Assert.Equal(new[] { "release" }, PooledEntity.Log);
        Assert.False(entity.IsAlive());

        // The second identical error within a second is counted, and the count written at the flush.
        Loger.Flush(TimeSpan.FromSeconds(5));
        var errors = Console.Entries.Where(e => e.Kind == ConsoleKind.Error).Select(e => e.Text).ToList();
        Assert.Equal(2, errors.Count(e => e.Contains("CustomObjectPool::Recyle():The pool is not exist!(Type:Plain)", StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.Contains("[E] GameObjPool::Recyle():The pool is not exist!(Type:PooledEntity Object:late)", StringComparison.Ordinal));
    }
}
