/*
 * Exercises the worker loop of Threader, the supervising DirectorThreader, LogPrinter's handling
 * of a held record and the queue clearing helpers. Small Threader subclasses give each test its
 * steps: PrevExecute returning true means there is nothing to do, false lets CurExecute run, and
 * NextExecute decides whether the loop goes on. Execute starts the loop on its own thread, so
 * tests poll with Wait.Until before they read counters or state. Tests stop or dispose the workers
 * whose loops would otherwise go on, because the logger and console are shared by the whole
 * process.
 */
using System.Collections.Concurrent;
using Client.Core;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class ThreaderTests : LoggerTestBase
{
    /// <summary>A worker whose steps are set by the test.</summary>
    private sealed class TestWorker : Threader
    {
        /// <summary>
        /// Null falls back to the base step. A delegate returning true keeps the worker idle, so
        /// Passes stays put.
        /// </summary>
        public Func<bool>? Prev;
        /// <summary>
        /// Null counts as a pass that succeeded. Tests swap it between runs to change what the same
        /// worker does.
        /// </summary>
        public Func<bool>? Work;
        public int Passes;

        public TestWorker(bool iInit = true)
        {
            // Passing false leaves the worker without Init, for the tests that look at the state
            // before it.
            if (iInit)
            {
                Init(null, null, null);
            }
        }

        public override bool PrevExecute() => Prev?.Invoke() ?? base.PrevExecute();

        public override bool CurExecute()
        {
            // Counted before Work is called, so Work sees its own pass number and a pass that
            // throws is counted too.
            Interlocked.Increment(ref Passes);
            return Work?.Invoke() ?? true;
        }

        public void MarkInitialized() => Initialized = true;
    }

    /// <summary>A worker draining a queue, restarted by producers the way the logger's workers are.</summary>
    private sealed class QueueWorker : Threader
    {
        /// <summary>
        /// Any number of producer threads add here, while the worker's own passes take items out.
        /// </summary>
        public readonly ConcurrentQueue<int> Queue = new();
        public int Processed;
        public int Inside;
        public int MaxInside;
        /// <summary>
        /// True from the moment PrevExecute takes an item until CurExecute handles it. The item has
        /// already left the queue by then, so this flag is the only sign that work is still owed.
        /// </summary>
        private volatile bool _taken;

        public QueueWorker() => Init(null, null, null);

        public void Add(int iItem)
        {
            // The item goes in before Executing is read. With the order turned round, a run could
            // end between the two steps without seeing the item, and nobody would start another.
            Queue.Enqueue(iItem);
            if (!Executing)
            {
                Execute();
            }
        }

        // An item taken by a pass that a flag then ended is kept for the next pass.
        public override bool PrevExecute()
        {
            if (_taken)
            {
                return false;
            }
            _taken = Queue.TryDequeue(out _);
            return !_taken;
        }

        public override bool CurExecute()
        {
            var inside = Interlocked.Increment(ref Inside);
            int seen;
            // Raises MaxInside to the highest overlap seen without a lock. With MaxInside 1 and
            // inside 2 the exchange writes 2; if another thread changed the value first, the
            // exchange fails and the loop compares again.
            while ((seen = MaxInside) < inside && Interlocked.CompareExchange(ref MaxInside, inside, seen) != seen)
            {
            }
            // Cleared before Processed goes up, so a test that sees the full count also finds no
            // item still marked as held.
            _taken = false;
            Interlocked.Increment(ref Processed);
            Interlocked.Decrement(ref Inside);
            return true;
        }

        /// <summary>
        /// The outcome of the last pass is ignored: the loop goes on only while items are queued.
        /// </summary>
        public override bool NextExecute(bool iIsLastSucceed) => !Queue.IsEmpty;

        /// <summary>
        /// Looks at the held item as well as the queue. Checking the queue alone would lose an item
        /// taken by a pass that was cut off before CurExecute.
        /// </summary>
        protected override bool HasPendingWork() => !Queue.IsEmpty || _taken;
    }

    /// <summary>
    /// A worker that has never run reports -1 for both thread id and cost, and counts as sleeping
    /// but not as stopped.
    /// </summary>
    [Fact]
    public void DefaultsBeforeAnyRun()
    {
        var worker = new TestWorker(false);
        Assert.Equal(-1, worker.ThreadId);
        Assert.Equal(-1, worker.CostTime);
        Assert.True(worker.Sleeping);
        Assert.True(worker.Activated);
        Assert.False(worker.Executing);
        Assert.False(worker.Stopped);
        Assert.Equal(ThreadPriority.Normal, worker.Priority);
        Assert.Equal("TestWorker", worker.GetThreaderName());
    }

    [Fact]
    public void ExecuteWhileExecutingMakesNoSecondThreadAndThreadIdIsMinusOneAfterTheRun()
    {
        using var release = new ManualResetEventSlim(false);
        // Declared before it is built because the Work lambda refers to the worker itself.
        TestWorker worker = null!;
        worker = new TestWorker
        {
            Work = () =>
            {
                // Holds the first pass open so that the second Execute meets a live run. The limit
                // of ten seconds keeps a failed assertion from leaving the thread blocked for
                // good.
                release.Wait(10000);
                worker.Stop();
                return true;
            },
        };
        worker.Execute();
        // Once a pass is counted the thread is inside Work, so its id and name can be read while
        // they are still set.
        Assert.True(Wait.Until(() => worker.Passes == 1));
        var thread = worker.Executor;
        Assert.NotEqual(-1, worker.ThreadId);
        Assert.Equal("TestWorker", worker.ThreadName);

        worker.Execute();
        Assert.Same(thread, worker.Executor);
        release.Set();

        Assert.True(Wait.Until(() => !worker.Executing));
        // Joining the thread makes sure that it has ended before the id is expected to be back at
        // -1.
        Assert.True(thread!.Join(10000));
        Assert.Equal(-1, worker.ThreadId);
        Assert.True(worker.Stopped);
        Assert.False(worker.Sleeping);
        Assert.Equal(1, worker.Passes);
    }

    /// <summary>
    /// The first run makes three passes and stops itself. Stopped is then already set when the
    /// second run reaches NextExecute, so that run ends after one pass and the total is 3 + 1 = 4.
    /// </summary>
    [Fact]
    public void DefaultNextStepGivesExactlyOnePassOnEveryLaterRun()
    {
        var worker = new TestWorker();
        // First run: NextExecute goes on until Stopped, which is set only at run end, so it is stopped by a flag.
        worker.Work = () =>
        {
            if (worker.Passes >= 3)
            {
                worker.Stop();
            }
            return true;
        };
        worker.Execute();
        // Executor is awaited as well as Executing, so that the next Execute starts from a run
        // that has fully wound down.
        Assert.True(Wait.Until(() => !worker.Executing && worker.Executor == null));
        Assert.Equal(3, worker.Passes);

        worker.Work = () => true;
        worker.Execute();
        Assert.True(Wait.Until(() => !worker.Executing && worker.Executor == null));
        Assert.Equal(4, worker.Passes);
    }

    /// <summary>
    /// A cancel made before the start is still honoured: the thread starts but makes no pass. The
    /// cost moving from -1 to zero or more shows that a run did take place.
    /// </summary>
    [Fact]
    public void CanceledWorkerRestartsAndEndsAtOnce()
    {
        var worker = new TestWorker();
        worker.Cancel();
        worker.Execute();
        Assert.True(Wait.Until(() => !worker.Executing && worker.Executor == null));
        Assert.True(worker.Stopped);
        Assert.Equal(0, worker.Passes);
        Assert.True(worker.CostTime >= 0);
    }

    [Fact]
    public void UninitialisedWorkerIdlesUntilInitialisedAndStopEndsTheWaitPromptly()
    {
        var worker = new TestWorker(false);
        // InitOperations is not public, so it is reached by name; renaming it makes this lookup
        // return null and the test fail at Invoke. It is called here without Init, which leaves
        // the worker startable but not initialised.
        var initOps = typeof(Threader).GetMethod("InitOperations", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        initOps.Invoke(worker, new object?[] { null, null, null });
        worker.Execute();
        // Both flags hold at once: the loop is alive, yet it waits instead of making passes.
        Assert.True(Wait.Until(() => worker.Sleeping && worker.Executing));
        Assert.Equal(0, worker.Passes);

        worker.Prev = () => true;
        var thread = worker.Executor!;
        worker.Stop();
        Assert.True(thread.Join(10000));
        Assert.False(worker.Executing);
        Assert.Equal(0, worker.Passes);
    }

    [Fact]
    public void AThrowingStepIsLoggedEndsTheRunAndTheWorkerRestarts()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var worker = new TestWorker { Work = () => throw new InvalidOperationException("boom") };
        worker.Execute();
        Assert.True(Wait.Until(() => !worker.Executing && worker.Executor == null));
        Assert.Contains(Console.Entries, e => e.Kind == ConsoleKind.Error && e.Text.Contains("TestWorker Execute():Step failed!", StringComparison.Ordinal)
            && e.Text.Contains("boom", StringComparison.Ordinal));

        worker.Work = () => true;
        worker.Execute();
        // The pass that threw was counted as the first, so a total of two proves that the
        // restarted worker ran again.
        Assert.True(Wait.Until(() => worker.Passes == 2 && !worker.Executing));
    }

    /// <summary>
    /// Eight producers add 5000 items each, 40000 in all. The start gate releases them together so
    /// that many of them find the worker idle at the same moment, which is when a second thread
    /// could be started by mistake.
    /// </summary>
    [Fact]
    public void ConcurrentProducersStartOneThreadAtATimeAndLeaveNothingBehind()
    {
        var worker = new QueueWorker();
        const int producers = 8;
        const int perProducer = 5000;
        using var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perProducer; i++)
            {
                worker.Add(i);
                if (i % 500 == 0)
                {
                    Thread.Yield();
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());

        // No producer calls Execute any more: what is queued must still be taken.
        Assert.True(Wait.Until(() => worker.Processed == producers * perProducer), "processed " + worker.Processed);
        // A value above one would mean that two loops were inside CurExecute together.
        Assert.Equal(1, worker.MaxInside);
    }

    [Fact]
    public void RestartAfterDisposeWhileTheOldThreadWindsDownRunsOneLoopOnly()
    {
        var worker = new QueueWorker();
        for (var round = 0; round < 200; round++)
        {
            // Each round adds one item before the dispose and one after it, so 200 rounds must
            // give 400 processed items. The second add often meets a thread that is still ending.
            worker.Add(round);
            worker.Dispose();
            worker.Add(round);
        }
        // Every item is taken; the restarted loop then idles like any started worker with an empty queue.
        Assert.True(Wait.Until(() => worker.Processed == 400));
        Assert.Equal(1, worker.MaxInside);
        worker.Stop();
        Assert.True(Wait.Until(() => !worker.Executing));
    }

    /// <summary>
    /// A child is registered under the id it has before its thread starts, which is -1 for one that
    /// never ran. The second child finds that key taken: it runs and gets a real id, but the
    /// director does not hold it.
    /// </summary>
    [Fact]
    public void DirectorRegistersNeverRunChildrenUnderMinusOneOnlyOnce()
    {
        var director = DirectorThreader.Create(2, false, ThreadPriority.Normal)!;
        var first = new TestWorker { Prev = () => true };
        var second = new TestWorker { Prev = () => true };

        var firstId = director.StartThread(first);
        var secondId = director.StartThread(second);

        Assert.Equal(first.ThreadId, firstId);
        Assert.Equal(second.ThreadId, secondId);
        Assert.NotEqual(-1, secondId);
        Assert.Same(first, director.GetChildThread(-1));
        Assert.Single(director.Children);
        // The real id is not a key in Children, so only -1 reaches a child, and that child is the
        // first.
        Assert.False(director.PauseThread(secondId));
        Assert.True(director.PauseThread(-1));
        Assert.True(first.Paused);

        director.Dispose();
        // Disposing the director does not reach the unregistered child, so it is stopped by hand.
        second.Stop();
        Assert.True(Wait.Until(() => !first.Executing && !second.Executing));
    }

    [Fact]
    public void DirectorReapsAFinishedChildAndCascadesOnlyPauseCancelStop()
    {
        var director = DirectorThreader.Create(10, true, ThreadPriority.Normal)!;
        Assert.True(director.AllPaused == director.Paused);
        var child = new TestWorker { Prev = () => true };
        director.StartThread(child);

        director.Pause();
        Assert.True(child.Paused);
        Assert.True(director.AllPaused);
        // Resume changes the director alone; the child keeps the pause that was passed down to it.
        director.Resume();
        Assert.False(director.Paused);
        Assert.True(child.Paused);

        // A pass that takes time leaves a cost above zero, so a zero cost shows that the reaper disposed the child.
        child.Work = () =>
        {
            Thread.Sleep(20);
            return true;
        };
        // Opened only after the slow Work is in place, so no quick pass can leave a cost of zero
        // by itself.
        child.Prev = () => false;
        Assert.True(Wait.Until(() => child.Passes > 0));
        child.Stop();
        // The reaper removes the child before it disposes it, so the dispose is waited for too.
        Assert.True(Wait.Until(() => director.Children.IsEmpty && child.CostTime == 0 && child.Interrupted),
            "children " + director.Children.Count + ", cost " + child.CostTime + ", interrupted " + child.Interrupted);
        director.Dispose();
    }

    /// <summary>A director whose first reaping pass throws.</summary>
    private sealed class FlakyDirector : DirectorThreader
    {
        /// <summary>
        /// Counts the failures still to come. The first decrement gives 0 and throws; the next
        /// gives -1 and goes on to the normal reaping.
        /// </summary>
        public int Throws = 1;

        public override bool CurExecute()
        {
            if (Interlocked.Decrement(ref Throws) >= 0)
            {
                throw new InvalidOperationException("reap failed");
            }
            return base.CurExecute();
        }
    }

    [Fact]
    public void AnExceptionInTheSupervisorsStepIsLoggedAndSupervisionGoesOn()
    {
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var director = new FlakyDirector();
        director.Init(10, ThreadPriority.Normal);
        director.StartListen();
        var child = new TestWorker { Prev = () => true };
        director.StartThread(child);

        child.Stop();
        // The first reaping pass threw, so an empty child list can only come from a later one.
        Assert.True(Wait.Until(() => director.Children.IsEmpty));
        Assert.True(director.Executing);
        Assert.Contains(Console.Entries, e => e.Text.Contains("reap failed", StringComparison.Ordinal));
        director.Dispose();
    }

    [Fact]
    public void ARecordTakenByAnInterruptedPassIsPrintedByTheNextRun()
    {
        var printed = new ConcurrentQueue<string>();
        var printer = LogPrinter.Create(lines => lines.ForEach(printed.Enqueue));
        printer.Logs.Enqueue(LogData.Create(1, "kept", LogLevel.Error, false));
        // The previous step takes the record; a reaping then stops the printer before the current step.
        Assert.False(printer.PrevExecute());
        Assert.True(printer.Logs.IsEmpty);
        printer.Dispose();

        // The test makes no Execute call after the dispose, so the printer has to notice the held
        // record by itself.
        Assert.True(Wait.Until(() => printed.Count == 1));
        Assert.EndsWith("[1] [E] kept", printed.Single(), StringComparison.Ordinal);
        printer.Stop();
        // The line still goes to the console after the popup; it must not land in the next test's console.
        Assert.True(Wait.Until(() => !printer.Executing && printer.Executor == null));
    }

    [Fact]
    public void QueueClearRemovesEveryItem()
    {
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, 10));
        ConcurrentQueueExtensions.Clear(queue);
        Assert.True(queue.IsEmpty);
        // The queue is already empty here, and the call after it passes null; neither may throw.
        ConcurrentQueueEx.Clear(queue);
        ConcurrentQueueExtensions.Clear<int>(null);
    }
}
