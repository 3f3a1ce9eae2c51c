/*
 * Tests delayed and repeating calls on a component in a headless host, where engine time moves
 * only when the test steps it. Target records the time of each Tick, so a schedule can be compared
 * number by number. Cancelling, an unknown method name and destroying the object must each leave
 * no call pending.
 */
using Engine;

namespace Engine.Tests;

public class InvocationTests
{
    private sealed class Target : Component
    {
        public readonly List<float> Calls = new();
        private void Tick() => Calls.Add(Time.TimeSinceStart);
    }

    [Fact]
    public void Delayed_and_repeating_invocations_run_on_scaled_time_and_cancel_by_name()
    {
        using var host = Hosts.Headless();
        var t = new SceneObject("t").AddComponent<Target>();
        // Due times advance from the schedule, not from the frame that ran the call: the one due
        // at 0 runs at 0.05, yet the next comes at 0.1, not 0.15.
        t.InvokeRepeating("Tick", 0f, 0.1f);
        Assert.True(t.IsInvoking("Tick"));
        host.Step(0.05f, 10); // t = 0.05 .. 0.5
        Assert.Equal([0.05f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f], t.Calls.Select(x => MathF.Round(x, 2)));
        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking());
        host.Step(0.05f, 4);
        Assert.Equal(6, t.Calls.Count);

        int once = 0;
        t.Invoke("once", () => once++, 0.2f);
        host.Step(0.05f, 3);
        Assert.Equal(0, once);
        host.Step(0.05f, 3);
        Assert.Equal(1, once);
        Assert.False(t.IsInvoking("once"));
    }

    [Fact]
    public void Unknown_method_is_an_error_and_destroy_cancels()
    {
        using var host = Hosts.Headless();
        var t = new SceneObject("t").AddComponent<Target>();
        t.Invoke("Missing", 0f);
        Assert.False(t.IsInvoking());
        Assert.Contains(host.Console.Snapshot(), e => e.Kind == ConsoleEntryKind.Error && e.Text.Contains("Missing"));

        t.InvokeRepeating("Tick", 0f, 0.1f);
        EngineObject.Destroy(t.SceneObject);
        host.Step(0.1f, 3);
        Assert.Single(t.Calls); // the first frame still ran it; the end of that frame destroyed it
        Assert.Equal(0, host.Invocations.Count);
    }
}
