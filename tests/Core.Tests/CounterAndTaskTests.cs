/*
 * Checks reference counting, the time and progress counters and the task runner. The counter tests
 * drive everything synchronously: a test passes in deltas or step progress by hand, handlers
 * record what they receive in local lists or counts, and these are compared with the returned
 * flags and the counter's state. The task tests await real tasks, except for one that installs a
 * hand-pumped synchronization context and drains it on the test thread until the task completes.
 */
using Client.Core;

namespace Core.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not overlap with
/// others in the collection that touch process-wide state.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class CounterTests
{
    private sealed class Record : ReferenceBase
    {
        public int Disposes;

        public override void Dispose() => Disposes++;
    }

    [Fact]
    public void UnUseAlwaysHandsOverToDisposeAndIsNotClamped()
    {
        var record = new Record();
        for (var i = 0; i < 5; i++)
        {
            record.Use();
        }
        // Passing true drops the whole count at once, from 5 to 0. The next call, with false,
        // takes one more off and reaches -1. Dispose runs on both calls, although neither a full
        // drop nor a negative count is the usual "last user left" step.
        record.UnUse(true);
        Assert.Equal(0, record.ReferenceCount);
        record.UnUse(false);
        Assert.Equal(-1, record.ReferenceCount);
        Assert.Equal(2, record.Disposes);
    }

    /// <summary>
    /// Both rows run 30, 20, 10, 0. Without looping the last update returns true and the counter
    /// stays at 0 in End; with looping it returns false and the value is back at 30, still
    /// Counting.
    /// </summary>
    [Theory]
    [InlineData(false, true, 0f, CounterState.End)]
    [InlineData(true, false, 30f, CounterState.Counting)]
    public void CountDownOfThirtyInStepsOfTen(bool iLoop, bool iEnded, float iValueAfter, CounterState iStateAfter)
    {
        var events = new List<(float Value, CounterState State)>();
        var counter = TimeCounter.Create(30f, (v, _, _, s, _) => events.Add((v, s)), CounterMode.CountDown, iLoop, 100);
        // An update before Start returns false and takes nothing off: the later steps still need
        // the full 30.
        Assert.False(counter.Update(10f));
        counter.Start();

        Assert.False(counter.Update(10f));
        Assert.Empty(events);
        // Lets some real time pass between the two running updates. The first, from 30 to 20,
        // reports nothing; the second must report exactly one event, with value 10.
        Thread.Sleep(1);
        Assert.False(counter.Update(10f));
        Assert.Equal((10f, CounterState.Counting), Assert.Single(events));
        Assert.Equal(iEnded, counter.Update(10f));

        Assert.Equal(iValueAfter, counter.Value);
        Assert.Equal(iStateAfter, counter.State);
        // The End event carries 0 in both rows, even where looping has already set the value back
        // to 30, so it is read from the recorded events and not from the counter.
        Assert.Equal((0f, CounterState.End), events[^1]);
    }

    [Fact]
    public void DisposeRaisesEndWithTheCurrentValueAndResetUsesTheShortInterval()
    {
        var released = 0;
        var ends = 0;
        var counter = TimeCounter.Create(30f, (v, _, _, s, _) =>
        {
            if (s == CounterState.End)
            {
                ends++;
                // Tells a countdown that ran out from one that was cut short. Here 5 of 30 has
                // passed when Dispose is called, so End arrives with a value above 0 and this
                // branch is not entered.
                if (v <= 0)
                {
                    released++;
                }
            }
        }, CounterMode.CountDown, false, 8000000);
        counter.Start();
        counter.Update(5f);
        counter.Dispose();
        counter.End();
        Assert.Equal(2, ends);
        Assert.Equal(0, released);

        // Reset puts the value back to 30 and the state to Idle, but does not bring back the
        // interval of 8000000 given at creation: it becomes 100.
        counter.Reset();
        Assert.Equal(100, counter.Interval);
        Assert.Equal(CounterState.Idle, counter.State);
        Assert.Equal(30f, counter.Value);
        // A pause set while Idle must not outlast the next Start.
        counter.Pause();
        counter.Start();
        Assert.False(counter.IsPausing);
    }

    [Fact]
    public void RemovingAHandlerKeepsTheOthers()
    {
        var a = 0;
        var b = 0;
        CounterBase<float>.OnCounterEvent handlerA = (_, _, _, _, _) => a++;
        var counter = TimeCounter.Create(1f, handlerA, CounterMode.CountUp, false, 100);
        counter.OnCounterUpdated += (_, _, _, _, _) => b++;
        counter.OnCounterUpdated -= handlerA;
        // Removing a handler that is no longer attached changes nothing, so b still gets its one
        // event.
        counter.OnCounterUpdated -= handlerA;
        counter.End();
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void ProgressCounterSteps()
    {
        var texts = new List<string>();
        var counter = ProgressCounter.Create(null, (_, _, _, t) => texts.Add(t), null);
        // For a step that exists already, true adds to its size (10 + 5 = 15) and false replaces
        // it (5). Step 2 then brings the total to the 10 shown in the start text.
        counter.AddStepInfo(1, 10, true);
        counter.AddStepInfo(1, 5, true);
        Assert.Equal(15, counter.MaxValue);
        counter.AddStepInfo(1, 5, false);
        Assert.Equal(5, counter.MaxValue);
        counter.AddStepInfo(2, 5, false);
        counter.Start();
        Assert.Equal("状态:0/10", texts[^1]);

        Assert.False(counter.UpdateByStep(1, "loading", 2));
        Assert.Equal(2, counter.Value);
        // The new text joins the argument with the description kept from the last step update. The
        // elapsed milliseconds vary from run to run, hence the pattern.
        counter.StartCounter("go");
        Assert.Matches(@"^\(\+\d+ ms\) go:loading$", texts[^1]);
        // Step 9 was not registered. The update still returns true and ends the counter, though
        // its value had reached just 2 of 10.
        Assert.True(counter.UpdateByStep(9, "unknown", 1));
        Assert.Equal(CounterState.End, counter.State);
    }
}

public sealed class UtilsTaskTests
{
    /// <summary>A context that queues posts until the test pumps them on its own thread.</summary>
    private sealed class ManualContext : SynchronizationContext
    {
        private readonly Queue<(SendOrPostCallback, object?)> _queue = new();

        public override void Post(SendOrPostCallback d, object? state)
        {
            lock (_queue)
            {
                _queue.Enqueue((d, state));
            }
        }

        /// <summary>
        /// Runs queued callbacks on the calling thread until the queue is empty, including those
        /// posted meanwhile, and returns how many ran.
        /// </summary>
        public int Pump()
        {
            var ran = 0;
            while (true)
            {
                (SendOrPostCallback, object?) item;
                lock (_queue)
                {
                    if (_queue.Count == 0)
                    {
                        return ran;
                    }
                    item = _queue.Dequeue();
                }
                // Runs outside the lock, so other threads can post while a callback is busy.
                item.Item1(item.Item2);
                ran++;
            }
        }
    }

    [Fact]
    public void IntFunctionCallbackRunsInTheCallersContextBeforeCompletion()
    {
        var previous = SynchronizationContext.Current;
        var context = new ManualContext();
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            var thread = Environment.CurrentManagedThreadId;
            var callbackThread = -1;
            var seen = 0;
            using var gate = new ManualResetEventSlim(false);
            var task = UtilsTask.RunTaskAsync(() =>
            {
                // Holds the function back until RunTaskAsync has returned, so the task cannot be
                // finished before pumping starts. The limit keeps a failing run from blocking a
                // pool thread for good.
                gate.Wait(10000);
                return 7;
            }, "t", v =>
            {
                seen = v;
                callbackThread = Environment.CurrentManagedThreadId;
            });
            gate.Set();
            // The callback sits in the context's queue until this thread pumps it, so waiting
            // without Pump would not let the task complete. That seen is 7 once the task is done
            // shows that the callback ran first.
            Assert.True(Wait.Until(() =>
            {
                context.Pump();
                return task.IsCompleted;
            }));
            Assert.Equal(TaskStatus.RanToCompletion, task.Status);
            Assert.Equal(7, seen);
            Assert.Equal(7, seen);
            Assert.Equal(thread, callbackThread);
        }
        finally
        {
            // Otherwise later code on this thread would post to a queue that nobody pumps.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public async Task FunctionWithoutCallbackAndAThrowingFunction()
    {
        Assert.Equal(7, await UtilsTask.RunTaskAsync(() => 7, "t"));
        Assert.Equal(1.5f, await UtilsTask.RunTaskAsync(() => 1.5f, "t"));
        Assert.Equal("s", await UtilsTask.RunTaskAsync(() => "s", "t"));
        var called = false;
        // The cast picks the overload, since a lambda that just throws has no result type to infer
        // from. The exception must reach the awaiting caller and the callback must be skipped.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            UtilsTask.RunTaskAsync((Func<bool>)(() => throw new InvalidOperationException()), "t", _ => called = true));
        Assert.False(called);
    }

    /// <summary>
    /// The first number is the total of attempts, not of extra ones: 3 with success on the second
    /// gives 2 calls, 3 without success gives 3. With 0 the action does not run, yet the result
    /// callback still gets one false.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2, true)]
    [InlineData(3, 99, 3, false)]
    [InlineData(0, 1, 0, false)]
    public async Task RetryCountsAttempts(int iRetry, int iSucceedOn, int iCalls, bool iResult)
    {
        var calls = 0;
        var results = new List<bool>();
        await UtilsTask.RunTaskAsync((ref bool ok) =>
        {
            calls++;
            ok = calls == iSucceedOn;
        }, () => false, ok => results.Add(ok), iRetry, "retry");
        Assert.Equal(iCalls, calls);
        Assert.Equal(new[] { iResult }, results);
    }

    [Fact]
    public async Task RunningCheckIsPolledAfterTheAction()
    {
        var polls = 0;
        var ran = false;
        // A true result means "still running": polls 1 and 2 return true, poll 3 returns false and
        // lets the task finish.
        await UtilsTask.RunTaskAsync(() => ran = true, () => ++polls < 3, "check");
        Assert.True(ran);
        Assert.Equal(3, polls);
    }
}
