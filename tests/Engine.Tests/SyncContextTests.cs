/*
 * Checks that work handed to the host's synchronization context runs on the thread that calls
 * Step, inside a frame. The tests queue callbacks through await, Post or Send, then step the host
 * and compare thread ids, counts and results. Nothing queued runs until Step is called, so tests
 * waiting on another thread keep stepping in a loop with a ten-second deadline.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class SyncContextTests
{
    private sealed class AsyncUser : Component
    {
        public int MainThread;
        public int? ContinuationThread;
        public int? WorkerThread;
        public int ResumedFrame;

        protected override void Start()
        {
            MainThread = Environment.CurrentManagedThreadId;
            // The task is not awaited, so Start returns at once and the test polls
            // ContinuationThread to see when it has finished.
            _ = Run();
        }

        private async Task Run()
        {
            // The await captures the context current in Start, and the lines after it are posted
            // there once the worker is done.
            await Task.Run(() => WorkerThread = Environment.CurrentManagedThreadId);
            ContinuationThread = Environment.CurrentManagedThreadId;
            ResumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Await_continuations_come_back_to_the_main_thread()
    {
        using var host = Hosts.Headless();
        var c = new SceneObject("a").AddComponent<AsyncUser>();
        host.Step();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (c.ContinuationThread is null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            // The continuation only runs inside a step, so sleeping alone would end at the
            // deadline.
            host.Step();
        }
        Assert.Equal(c.MainThread, c.ContinuationThread);
        Assert.NotEqual(c.MainThread, c.WorkerThread);
        Assert.True(c.ResumedFrame >= 1); // in a queue pass, never inline on the worker
    }

    [Fact]
    public void Posts_from_any_thread_run_once_in_the_frame_queue_pass_and_later_posts_wait()
    {
        using var host = Hosts.Headless();
        var ran = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            // Four threads post 100 callbacks each, 400 in all. The plain list needs no lock
            // because the callbacks run one after another on the stepping thread.
            for (int k = 0; k < 100; k++) host.SyncContext.Post(_ => ran.Add(Environment.CurrentManagedThreadId), null);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(ran);
        int postedInside = 0;
        // The outer callback runs in the first step and posts the inner one during that pass, so
        // the inner one waits for the second step.
        host.SyncContext.Post(_ => host.SyncContext.Post(_ => postedInside++, null), null);
        host.Step();
        Assert.Equal(400, ran.Count);
        Assert.All(ran, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal(0, postedInside);
        host.Step();
        Assert.Equal(1, postedInside);
    }

    [Fact]
    public void Send_from_a_worker_blocks_until_the_main_thread_ran_it()
    {
        using var host = Hosts.Headless();
        int value = 0;
        var worker = Task.Run(() => host.SyncContext.Send(_ => value = 42, null));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Send holds the worker until a step runs its callback. Blocking here on the worker
        // instead of stepping would deadlock.
        while (!worker.IsCompleted && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(1);
        }
        Assert.True(worker.IsCompletedSuccessfully);
        Assert.Equal(42, value);
    }

    [Fact]
    public void A_failing_post_is_logged_and_the_queue_goes_on()
    {
        using var host = Hosts.Headless();
        bool second = false;
        host.SyncContext.Post(_ => throw new InvalidOperationException("posted failure"), null);
        host.SyncContext.Post(_ => second = true, null);
        // The exception must stay inside its own queue entry: Step returns normally and the second
        // callback still runs.
        host.Step();
        Assert.True(second);
        Assert.Contains(host.Console.Snapshot(), e => e.Text.Contains("posted failure"));
    }
}
