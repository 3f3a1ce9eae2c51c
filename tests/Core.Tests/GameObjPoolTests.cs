using Client.Core;
using Engine;

namespace Core.Tests;

public sealed class PooledEntity : Component, IComponent<PooledEntity>
{
    public static readonly List<string> Log = new();

    public void OnRecyle() => Log.Add("recyle:" + (GameObjPool<PooledEntity>.instance!.pool.Contains(SceneObject) ? "queued" : "not queued"));

    public void OnRelease() => Log.Add("release");
}

[Collection(GlobalStateCollection.Name)]
public sealed class GameObjPoolTests : IDisposable
{
    private readonly EngineHost _host = new();

    public GameObjPoolTests()
    {
        GameObjPoolPoolBase.DisposeAll();
        PooledEntity.Log.Clear();
    }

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
        var pool = GameObjPool<PooledEntity>.instance!;
        pool.Recyle(first.SceneObject);
        pool.Recyle(second.SceneObject);
        Assert.Equal(new[] { "recyle:not queued", "recyle:not queued" }, PooledEntity.Log);

        EngineObject.DestroyImmediate(first.SceneObject);
        Assert.Same(second, GameObjPool<PooledEntity>.Get());
        var fresh = GameObjPool<PooledEntity>.Get();
        Assert.NotSame(first, fresh);
        Assert.NotSame(second, fresh);
        pool.Recyle(first.SceneObject);
        Assert.Empty(pool.pool);
    }

    [Fact]
    public void OverTheLimitObjectsAreReleasedAndDestroyed()
    {
        var objects = Enumerable.Range(0, 1001).Select(_ => new SceneObject().AddComponent<PooledEntity>()).ToList();
        GameObjPool<PooledEntity>.Get();
        var pool = GameObjPool<PooledEntity>.instance!;
        foreach (var entity in objects)
        {
            pool.Recyle(entity.SceneObject);
        }
        Assert.Equal(1000, pool.pool.Count);
        Assert.Equal("release", PooledEntity.Log[^1]);
        _host.Step();
        Assert.False(objects[^1].IsAlive());

        GameObjPoolPoolBase.DisposeAll();
        _host.Step();
        Assert.Null(GameObjPool<PooledEntity>.instance);
        Assert.All(objects, o => Assert.False(o.IsAlive()));
        Assert.Equal(1001, PooledEntity.Log.Count(l => l == "release"));
    }
}
