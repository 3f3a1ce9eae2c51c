/*
 * Checks the life cycle of the singleton kinds: scene managers, plain objects, singletons that
 * load data on another thread, components and UI controls. The small classes at the top count or
 * record their hook calls, and the tests read these records. An EngineHost stands for the engine,
 * and a frame passes only when a test calls Step, so work due in a later frame needs explicit
 * steps. Slots and several probe fields are static and outlive a test, which is why tests clear
 * them before use.
 */
using System.Collections;
using Client.Core;
using Engine;

namespace Core.Tests;

public sealed class LuaManagerProbe : GameSingleton<LuaManagerProbe>
{
    public int Inits;

    public override void Init() => Inits++;
}

/// <summary>
/// Its class name equals the name of the holder object for other managers, which lets the tests
/// check that it takes that role itself.
/// </summary>
public sealed class GameManager : GameSingleton<GameManager>
{
    // Like the real one: replaces the creation hook, so Init is never called.
    protected override void Awake()
    {
    }
}

public sealed class PlacedManager : GameSingleton<PlacedManager>
{
}

public sealed class QuitManager : GameSingleton<QuitManager>
{
}

public sealed class NeverCreatedManager : GameSingleton<NeverCreatedManager>
{
}

public sealed class PlainSingleton : Singleton<PlainSingleton>
{
    public static int Constructed;
    public int Inits;
    public int Disposes;

    public PlainSingleton() => Constructed++;

    public override void Init() => Inits++;

    public override void Dispose() => Disposes++;
}

/// <summary>
/// Splits its start in two: InitData runs as a task on a pool thread, Init afterwards on the main
/// thread. Both record where they ran, and FailData makes the first part throw.
/// </summary>
public sealed class DataSingleton : SingletonBase<DataSingleton>
{
    public static int InitThread;
    public static int InitFrame = -1;
    /// <summary>
    /// Volatile because the test thread sets or reads these two fields while the pool thread uses
    /// them.
    /// </summary>
    public static volatile bool FailData;
    public static volatile int DataThread;

    public DataSingleton() : base(true)
    {
    }

    public override Task InitData() => Task.Run(() =>
    {
        DataThread = Environment.CurrentManagedThreadId;
        if (FailData)
        {
            throw new InvalidOperationException("table build failed");
        }
    });

    public override void Init()
    {
        // The base call comes first; the thread and frame are only recorded after it.
        base.Init();
        InitThread = Environment.CurrentManagedThreadId;
        InitFrame = EngineHost.Current.Time.FrameCount;
    }
}

public sealed class SyncComponent : ComponentSingleton<SyncComponent>
{
    public int SyncInits;

    public override void InitSync() => SyncInits++;
}

public sealed class AsyncComponent : ComponentSingleton<AsyncComponent>
{
    public int Steps;

    /// <summary>
    /// Set in the constructor, so the flag is already there when adding the component starts the
    /// initialisation.
    /// </summary>
    public AsyncComponent() => Async = true;

    public override IEnumerator InitAsync()
    {
        // Steps is 1 while the routine waits at the yield and 2 once a later frame has resumed it.
        Steps++;
        yield return null;
        Steps++;
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class SingletonTests : LoggerTestBase
{
    private readonly EngineHost _host;

    public SingletonTests()
    {
        // The host must exist before objects can be placed in its scenes. The test's console is
        // assigned after it, so that the log set up next writes there.
        _host = new EngineHost(new EngineOptions { PersistentDataPath = Root });
        CorePlatform.Console = Console;
        Loger.SetInfo(LogLevel.All, false, 2, false);
    }

    public override void Dispose()
    {
        // Torn down in reverse order of set-up: the host goes first, while the logger of the base
        // class is still there.
        _host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void CreatedManagerLiesUnderThePersistentHolderAndInitRunsOnce()
    {
        // Empties the static slot, which might still hold a manager from an earlier test and its
        // disposed host.
        LuaManagerProbe.ResetStatics();
        var manager = LuaManagerProbe.Instance!;
        Assert.Same(manager, LuaManagerProbe.Instance);
        Assert.Equal(1, manager.Inits);
        Assert.Equal("LuaManagerProbe", manager.SceneObject.Name);
        // The holder is made on demand when no GameManager exists, as a root object in the
        // persistent scene.
        var holder = manager.Transform.Parent!.SceneObject;
        Assert.Equal("GameManager", holder.Name);
        Assert.Null(holder.Transform.Parent);
        Assert.Same(_host.Scenes.PersistentScene, holder.Scene);
    }

    [Fact]
    public void GameManagerItselfBecomesTheHolderAndIsNeverItsOwnChild()
    {
        GameManager.ResetStatics();
        LuaManagerProbe.ResetStatics();
        // Created before the other manager, so its own scene object already exists when a holder
        // is looked for and no second one is made.
        var gameManager = GameManager.Instance!;
        Assert.Null(gameManager.Transform.Parent);
        Assert.Same(_host.Scenes.PersistentScene, gameManager.SceneObject.Scene);

        var lua = LuaManagerProbe.Instance!;
        Assert.Same(gameManager.SceneObject, lua.Transform.Parent!.SceneObject);
    }

    [Fact]
    public void ManagerPlacedInTheSceneIsFoundAndNotReparented()
    {
        PlacedManager.ResetStatics();
        var placed = new SceneObject("Placed").AddComponent<PlacedManager>();
        // Empties the slot once more after the component was added, so Instance has to find it in
        // the scene and not just return a stored reference.
        PlacedManager.ResetStatics();

        Assert.Same(placed, PlacedManager.Instance);
        Assert.Null(placed.Transform.Parent);
    }

    [Fact]
    public void DestroySelfEmptiesTheSlotAndQuittingStopsCreation()
    {
        QuitManager.ResetStatics();
        NeverCreatedManager.ResetStatics();
        var first = QuitManager.Instance!;
        first.DestroySelf();
        // The object is checked only after a step, which lets the destruction take effect.
        _host.Step();
        Assert.False(first.IsAlive());
        var second = QuitManager.Instance!;
        Assert.NotSame(first, second);

        _host.Quit();
        Assert.True(QuitManager.ApplicationIsQuit);
        Assert.Null(QuitManager.Instance);
        // Quitting marks only managers that had been created; this type never had an instance to
        // be told.
        Assert.False(NeverCreatedManager.ApplicationIsQuit);
    }

    [Fact]
    public void PlainSingletonReleaseDoesNotDispose()
    {
        // Clears an instance left by earlier use, so the counts below start from a new object.
        PlainSingleton.Release();
        var first = PlainSingleton.Instance();
        Assert.Same(first, PlainSingleton.Instance());
        Assert.Equal(1, first.Inits);
        PlainSingleton.Release();
        var second = PlainSingleton.Instance();
        Assert.NotSame(first, second);
        // Release only lets go of the reference. Whoever needs the clean-up has to call Dispose
        // separately.
        Assert.Equal(0, first.Disposes);
        Assert.Equal(1, second.Inits);
    }

    [Fact]
    public void SingletonBaseInitialisesOnTheMainThreadInALaterFrame()
    {
        DataSingleton.ResetStatics();
        DataSingleton.FailData = false;
        DataSingleton.InitFrame = -1;
        var mainThread = Environment.CurrentManagedThreadId;
        var startFrame = _host.Time.FrameCount;

        var instance = DataSingleton.Instance!;
        // Asking for the instance only starts the initialisation, so callers may receive an object
        // that is not ready yet.
        Assert.False(instance.Initialized);
        // The main-thread part runs inside Step. Waiting without stepping would never see
        // Initialized become true, so the condition itself moves the frames on.
        Assert.True(Wait.Until(() =>
        {
            _host.Step();
            return instance.Initialized;
        }));
        Assert.Equal(mainThread, DataSingleton.InitThread);
        Assert.NotEqual(mainThread, DataSingleton.DataThread);
        Assert.True(DataSingleton.InitFrame > startFrame);
        Assert.True(instance.EventRegistered);

        instance.Dispose();
        Assert.False(instance.Initialized);
        Assert.False(instance.EventRegistered);
    }

    [Fact]
    public void SingletonBaseFailureLeavesInitializedFalseAndIsLogged()
    {
        DataSingleton.ResetStatics();
        DataSingleton.FailData = true;
        try
        {
            var instance = DataSingleton.Instance!;
            // The failure surfaces in a later frame too, so the loop steps until its text appears
            // in the log.
            Assert.True(Wait.Until(() =>
            {
                _host.Step();
                return Console.Texts.Any(t => t.Contains("table build failed", StringComparison.Ordinal));
            }));
            Assert.False(instance.Initialized);
            Assert.Contains(Console.Texts, t => t.Contains("[E] DataSingleton SingletonInit():Failed!(Type:DataSingleton)", StringComparison.Ordinal));
        }
        finally
        {
            // The flag is static and would make the next DataSingleton fail as well.
            DataSingleton.FailData = false;
        }
    }

    [Fact]
    public void ComponentSingletonInitRunsOnceAndTheCallbackOnlyOnTheStartingCall()
    {
        var component = new SceneObject("S").AddComponent<SyncComponent>();
        Assert.Same(component, SyncComponent.Instance);
        Assert.True(component.Initialized);
        var called = false;
        // Adding the component has already initialised it, so this second call neither runs
        // InitSync again nor invokes its callback.
        component.Init(() => called = true);
        _host.Step();
        Assert.Equal(1, component.SyncInits);
        Assert.False(called);
    }

    [Fact]
    public void AsyncComponentSingletonIsInitialisedOnlyAfterItsSteppedInit()
    {
        var component = new SceneObject("A").AddComponent<AsyncComponent>();
        Assert.True(component.InitStarted);
        Assert.False(component.Initialized);
        // The routine ran up to its first yield while the component was being added; the single
        // Step below resumes and finishes it.
        Assert.Equal(1, component.Steps);
        _host.Step();
        Assert.True(component.Initialized);
        Assert.Equal(2, component.Steps);
    }
}

/// <summary>
/// Counts RegisterEvents as well as InitSync, so that a test can show the first is not called.
/// </summary>
public sealed class UiSingletonProbe : UiSingleton<UiSingletonProbe>
{
    public int Registers;
    public int SyncInits;

    public void MakeAsync() => _async = true;

    public override void InitSync() => SyncInits++;

    protected override void RegisterEvents() => Registers++;
}

[Collection(GlobalStateCollection.Name)]
public sealed class UiSingletonTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void UiSingletonRunsOnlyTheSingletonHooks()
    {
        var control = new SceneObject("Ui").AddComponent<UiSingletonProbe>();
        Assert.Same(control, UiSingletonProbe.Instance);
        Assert.True(control.Initialized);
        Assert.Equal(1, control.SyncInits);
        // Switching the object off and on must neither register events nor repeat the
        // initialisation, so both counts are read after another frame.
        control.SceneObject.SetActive(false);
        control.SceneObject.SetActive(true);
        _host.Step();
        Assert.Equal(0, control.Registers);
        Assert.Equal(1, control.SyncInits);
    }
}
