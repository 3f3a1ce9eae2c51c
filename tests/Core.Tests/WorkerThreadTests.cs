/*
 * Drives a worker and a threader through the states they report and checks each one in turn. The
 * bodies run on real threads, so the tests hold them at known points with an event or a volatile
 * flag, then join the thread or poll with Wait.Until before they read the outcome.
 */
using Client.Core;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class WorkerThreadTests : LoggerTestBase
{
    [Fact]
    public void A_worker_walks_created_running_ended_and_starts_once()
    {
        // The body waits on this event, so the worker is still Running when the assertions below
        // look at it; an empty body could already have ended.
        using var release = new ManualResetEventSlim(false);
        var worker = WorkerThread.Create("test-worker", () => release.Wait(5000), ThreadPriority.BelowNormal);
        Assert.Equal(WorkerState.Created, worker.State);
        worker.Start();
        Assert.Equal(WorkerState.Running, worker.State);
        Assert.Equal("test-worker", worker.Thread.Name);
        Assert.True(worker.Thread.IsBackground);
        Assert.Throws<InvalidOperationException>(worker.Start);

        release.Set();
        Assert.True(worker.Join(5000));
        Assert.Equal(WorkerState.Ended, worker.State);
    }

    [Fact]
    public void A_body_that_throws_is_logged_and_ends_faulted_without_ending_the_process()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var worker = WorkerThread.Run("thrower", () => throw new InvalidOperationException("boom"));
        Assert.True(worker.Join(5000));
        Assert.Equal(WorkerState.Faulted, worker.State);
        // Polled rather than read once, so the test does not depend on the entry being in the
        // console the moment Join returns.
        Assert.True(Wait.Until(() => Console.Entries.Any(e => e.Kind == ConsoleKind.Error && e.Text.Contains("thrower failed and ended", StringComparison.Ordinal)
            && e.Text.Contains("boom", StringComparison.Ordinal))));
    }

    private sealed class Gated : Threader
    {
        public volatile bool HasWork;
        public Gated() => Init(null, null, null);
        /// <summary>
        /// True keeps the threader asleep, so setting HasWork is what turns Sleeping into Running.
        /// </summary>
        public override bool PrevExecute() => !HasWork;
        public override bool CurExecute() => true;
    }

    [Fact]
    public void A_threader_is_idle_sleeping_running_and_idle_again_after_a_stop()
    {
        var worker = new Gated();
        Assert.Equal(ThreaderState.Idle, worker.State);
        worker.Execute();
        Assert.True(Wait.Until(() => worker.State == ThreaderState.Sleeping));
        worker.HasWork = true;
        Assert.True(Wait.Until(() => worker.State == ThreaderState.Running));
        worker.Stop();
        Assert.True(Wait.Until(() => worker.State == ThreaderState.Idle));
        Assert.Null(worker.Executor);
    }
}
