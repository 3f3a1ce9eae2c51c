/*
 * Tests the client invoker's event dispatch and action queue without any network. Fire, FireObject
 * and Invoke only queue work; Update raises UpdateEvent to its handlers and then runs what is
 * queued, which is why the tests call Update before they look at results. Exceptions from queued
 * work do not leave Update but are kept in LatestException. Each test builds its own invoker, so
 * no handlers or frames carry over.
 */
using Client.Backend;

namespace Backend.Tests;

public class InvokerTests
{
    private sealed class OtherRecord;

    [Fact]
    public void FireObjectReachesEachHandlerByItsParameterType()
    {
        var inv = new DefaultHttpServiceInvoker();
        var got = new List<string>();
        inv.On<HeartbeatEvent>("E", e => got.Add("record " + e.ServerTime));
        inv.On("E", (string s) => got.Add("text " + s));
        // A handler for object takes whatever there is: the record when one was passed, otherwise
        // the raw text.
        inv.On<object>("E", o => got.Add("object " + (o is HeartbeatEvent ? "record" : o)));
        inv.On<RenewTokenEvent>("E", _ => got.Add("other record"));

        inv.FireObject("E", new HeartbeatEvent { ServerTime = 5 }, "{json}");
        inv.Update(0);
        Assert.Equal(["record 5", "text {json}", "object record"], got);

        got.Clear();
        // With a null record the typed handlers are skipped, and only the string and object
        // handlers run, both with the raw text.
        inv.FireObject("E", null, "{raw}");
        inv.Update(0);
        Assert.Equal(["text {raw}", "object {raw}"], got);

        got.Clear();
        inv.FireObject("nobody", null, "x");
        inv.Update(0);
        Assert.Empty(got);
    }

    [Fact]
    public void DispatchWorksOnASnapshotAndRegistersOnce()
    {
        var inv = new DefaultHttpServiceInvoker();
        var got = new List<string>();
        // Declared before the first handler because that lambda captures the variable; it is
        // assigned before anything is dispatched.
        Action<HeartbeatEvent>? second = null;
        Action<HeartbeatEvent> first = _ =>
        {
            got.Add("first");
            inv.Off(second!);
        };
        second = _ => got.Add("second");
        inv.On(first);
        // Registering the same delegate again has no effect, otherwise "first" would appear twice
        // below.
        inv.On(first);
        inv.On(second);
        inv.Fire("HeartbeatEvent", new HeartbeatEvent());
        inv.Update(0);
        // The first handler removes the second during the dispatch, yet the second still runs,
        // because the handlers were captured beforehand. The removal shows from the next dispatch
        // on.
        Assert.Equal(["first", "second"], got);
        got.Clear();
        inv.Fire("HeartbeatEvent", new HeartbeatEvent());
        inv.Update(0);
        Assert.Equal(["first"], got);
        inv.Off(first);
        Assert.Equal(0, inv.HandlerCount("HeartbeatEvent"));
    }

    [Fact]
    public void AHandlerThatDispatchesAgainDoesNotDisturbTheOuterDispatch()
    {
        var inv = new DefaultHttpServiceInvoker();
        var got = new List<string>();
        inv.On<UpdateEvent>(_ =>
        {
            got.Add("update");
            inv.FireObject("inner", null, "t");
        });
        inv.On<UpdateEvent>(_ => got.Add("update 2"));
        inv.On("inner", (string s) => got.Add("inner " + s));
        inv.Update(0.5f);
        // The inner event is queued while UpdateEvent is being handled, so it waits for the second
        // update handler but still runs within the same Update.
        Assert.Equal(["update", "update 2", "inner t"], got);
    }

    [Fact]
    public void AHandlerOfAnotherTypeIsATypeErrorButTheSnapshotIsReleased()
    {
        var inv = new DefaultHttpServiceInvoker();
        inv.On("E", (string _) => { });
        inv.Fire("E", new HeartbeatEvent());
        inv.Update(0);
        // Fire is strict where FireObject skips handlers of another type: the string handler meets
        // a record, and the cast error is recorded. The second event then shows that dispatch
        // still works after the failure.
        Assert.IsType<InvalidCastException>(inv.LatestException);
        var called = 0;
        inv.On<HeartbeatEvent>("F", _ => called++);
        inv.Fire("F", new HeartbeatEvent());
        inv.Update(0);
        Assert.Equal(1, called);
    }

    [Fact]
    public void QueuedActionsRunInOrderNextFrameAndOneFailureStopsNothing()
    {
        var inv = new DefaultHttpServiceInvoker();
        var order = new System.Collections.Concurrent.ConcurrentQueue<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Encodes thread and position in one number: thread 2 at i = 4 gives 2004, and
                // dividing by 1000 gives the 2 back. With i below 100 the ranges cannot overlap.
                var n = t * 1000 + i;
                inv.Invoke(() => order.Enqueue(n));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(order);
        inv.Invoke(() => throw new InvalidOperationException("boom"));
        var late = false;
        // An action queued while the queue is being run waits for the next Update, so late is
        // still false after the first one.
        inv.Invoke(() => inv.Invoke(() => late = true));
        inv.Update(0);
        Assert.Equal(400, order.Count);
        for (var t = 0; t < 4; t++)
        {
            // Order is checked within each thread only, since the interleaving between threads is
            // not fixed.
            var mine = order.Where(n => n / 1000 == t).ToList();
            Assert.Equal(mine.Order().ToList(), mine);
        }
        Assert.Equal("boom", inv.LatestException!.Message);
        Assert.False(late);
        inv.Update(0);
        Assert.True(late);
        Assert.Equal(2, inv.Frame);
    }

    [Fact]
    public void APumpFromInsideAQueuedActionRunsEveryActionOnce()
    {
        var inv = new DefaultHttpServiceInvoker();
        var runs = new List<string>();
        // The first action pumps again while the outer Update is still running the queue. The
        // later actions must run once each and in order, and the further Update below shows that
        // none was left behind.
        inv.Invoke(() => { runs.Add("a"); inv.Update(0); });
        inv.Invoke(() => runs.Add("b"));
        inv.Invoke(() => runs.Add("c"));
        inv.Update(0);
        Assert.Equal(["a", "b", "c"], runs);
        inv.Update(0);
        Assert.Equal(3, runs.Count);
    }

    [Fact]
    public void DebugInfoMasksTheToken()
    {
        var inv = new DefaultHttpServiceInvoker { Token = "secret-token-123", AppId = "A", UserId = "U", URL = "http://127.0.0.1/api" };
        var info = new Dictionary<string, string>();
        inv.DebugInfo(info);
        // Keys are compared in sequence, so adding, renaming or moving an entry in DebugInfo has
        // to be matched here.
        Assert.Equal(["Type", "AppId", "UserId", "URL", "TimeoutMS", "Token", "Handlers", "Frame", "Pending", "LatestException", "mTaskList", "mQueue"], info.Keys);
        Assert.DoesNotContain(info.Values, v => v.Contains("secret"));
        Assert.Equal("30000", info["TimeoutMS"]);
    }

    [Fact]
    public void EmptyPumpDoesNotAllocate()
    {
        var inv = new DefaultHttpServiceInvoker();
        inv.On<UpdateEvent>(_ => { });
        // Warm-up frames, so that allocations made on first use fall outside the measurement. The
        // counter covers the current thread only, which keeps tests on other threads from
        // disturbing it.
        for (var i = 0; i < 10; i++) inv.Update(0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) inv.Update(0.016f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void ApiUrlJoinsWithOneSlash()
    {
        // The base address may end with a slash or not; both forms must give the same address.
        Assert.Equal("http://h/api/ClubService.CreateClub", new DefaultHttpServiceInvoker { URL = "http://h/api" }.ApiURL("ClubService.CreateClub"));
        Assert.Equal("http://h/api/ClubService.CreateClub", new DefaultHttpServiceInvoker { URL = "http://h/api/" }.ApiURL("ClubService.CreateClub"));
    }
}
