/*
 * Calls the Lua host and the bundle manager from a second thread and checks that the calls are
 * refused. OnWorker runs a call on a new thread and returns its exception, which AssertWrongThread
 * then checks for type and entry name. Afterwards each test reads the state on the main thread to
 * see that nothing changed. Disposing a Lua function is the exception: a worker may do it, and the
 * main thread finishes the release.
 */
using Client.Core;
using Client.Lua;
using Client.Assets;

namespace Assets.Tests;

/// <summary>Workers never touch Lua or the bundle pool: their calls fail loudly and leave both as they were.</summary>
[Collection("Assets")]
public class ThreadRuleTests
{
    private const string Mat = "Assets/AssetRes/Materials/Stone/stone.mat";

    /// <summary>
    /// The exception is caught inside the thread, since an unhandled one would end the test
    /// process. The timed Join turns a deadlock into a failure, and makes the result visible to the
    /// caller.
    /// </summary>
    private static Exception? OnWorker(Action iCall)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { iCall(); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        return caught;
    }

    private static void AssertWrongThread(Exception? e, string iEntry)
    {
        var wrong = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains(iEntry + " was called from thread", wrong.Message);
        Assert.Contains("belongs to the main thread", wrong.Message);
    }

    [Fact]
    public void A_workers_calls_into_the_Lua_host_fail_and_the_state_is_untouched()
    {
        using var lua = new LuaHost();
        lua.DoString("n = 1 function bump() n = n + 1 end");
        using var bump = lua.GetFunction("bump")!;

        AssertWrongThread(OnWorker(() => lua.DoString("n = 100")), "LuaHost.DoString");
        AssertWrongThread(OnWorker(() => lua.GetGlobal("n")), "LuaHost.GetGlobal");
        AssertWrongThread(OnWorker(() => lua.GetFunction("bump")), "LuaHost.GetFunction");
        AssertWrongThread(OnWorker(() => bump.Call0()), "LuaHost.Call0");
        AssertWrongThread(OnWorker(() => lua.SetGlobal("n", 7)), "LuaHost.SetGlobal");

        Assert.True(bump.Call0());
        // Only the main thread's bump took effect: 1 + 1 = 2. Had the worker's n = 100 run alone
        // before it, this would be 101.
        Assert.Equal(2L, lua.GetGlobal("n"));
        Assert.Equal(0, lua.ErrorCount);
    }

    [Fact]
    public void A_function_held_on_a_worker_is_given_back_on_the_main_thread()
    {
        using var lua = new LuaHost();
        lua.DoString("function f() end");
        var f = lua.GetFunction("f")!;
        // Null means that Dispose did not throw on the worker.
        Assert.Null(OnWorker(f.Dispose));
        Assert.False(f.IsAlive);
        // the reference waits in the release queue until the main thread drains it
        lua.DrainReleased();
        Assert.Equal(0, lua.ErrorCount);
    }

    [Fact]
    public void A_workers_loads_and_releases_in_the_bundle_manager_fail_and_counts_stay()
    {
        using var rig = TestEnv.Start();
        Assert.NotNull(AbManager.LoadMatSync(Mat));

        // The refusal names AbManager.LoadAssetSync, the entry that checks the thread, and not the
        // LoadMatSync that was called.
        AssertWrongThread(OnWorker(() => AbManager.LoadMatSync(Mat)), "AbManager.LoadAssetSync");
        AssertWrongThread(OnWorker(() => rig.Manager.ReleaseAsset(Mat, AssetFileType.Mat)), "AbManager.ReleaseAsset");
        AssertWrongThread(OnWorker(() => rig.Manager.LoadAbSync(Mat, LoadOption.DefaultAuto, AssetFileType.Mat)), "AbManager.LoadAbSync");
        // An iterator's body starts only at the first MoveNext, so the worker has to make that
        // call too for a check inside it to run.
        AssertWrongThread(OnWorker(() => rig.Manager.LoadAbAsync(Mat, LoadOption.DefaultAuto, (_, _) => true, AssetFileType.Mat).MoveNext()), "AbManager.LoadAbAsync");
        AssertWrongThread(OnWorker(rig.Manager.RefreshStatus), "AbManager.RefreshStatus");

        Assert.True(rig.Manager.IsAssetLoaded(Mat, AssetFileType.Mat, out var rec));
        Assert.Equal(1, rec!.ReferenceCount);
        Assert.Equal(1, rig.Held("assets_assetres_materials_stone.bundle")!.ReferenceCount);
    }
}
