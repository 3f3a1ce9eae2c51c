/*
 * Covers the shared UI building blocks: the open and close life cycle of UiControl, the progress
 * bar, the RectTransform helpers and the timed fill. ProbeControl records which hooks the base
 * class calls, and the UiControlTests compare that list with the expected order after clearing out
 * the calls of earlier steps. The progress bar tests start from a bar made by Bar and compare its
 * stored values with the drawn width of the fill. Objects are created only after an EngineHost,
 * and frames are stepped where a result depends on time or on delayed destruction.
 */
using System.Numerics;
using Client.Core;
using Engine;
using Engine.Ui;
using TestCommon;

namespace EndToEnd.Tests.Ui;

/// <summary>
/// The overrides do not call the base versions, so Calls holds just the order in which UiControl
/// reached its hooks. InitLayout reports success by returning true, and IsValid and Refreshable
/// start out true so that neither holds back an Open.
/// </summary>
internal sealed class ProbeControl : UiControl
{
    public readonly List<string> Calls = new();
    public bool IsValid = true;
    public bool Refreshable = true;
    public void SetImmortal(bool v) => _immortal = v;
    protected override void RegisterEvents() => Calls.Add("Register");
    protected override void RemoveEvents() => Calls.Add("Remove");
    public override bool Valid() => IsValid;
    public override bool InitLayout() { Calls.Add("InitLayout"); return true; }
    protected override void OnOpened() => Calls.Add("OnOpened");
    public override bool IsRefreshable() => Refreshable;
    public override void Dispose() => Calls.Add("Dispose");
}

public class UiControlTests
{
    private static EngineHost Host() => new(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });

    /// <summary>
    /// Adding the component to an active object runs its start-up at once, which is why two calls
    /// are recorded before Open. The first Open lays out again; the second finds the control
    /// already open and skips the layout.
    /// </summary>
    [Fact]
    public void Creation_registers_once_and_lays_out_then_open_twice_only_refreshes()
    {
        using var host = Host();
        var c = new SceneObject("C", typeof(RectTransform)).AddComponent<ProbeControl>();
        Assert.Equal(new[] { "Register", "InitLayout" }, c.Calls);
        c.Calls.Clear();
        c.Open();
        Assert.Equal(new[] { "InitLayout", "OnOpened" }, c.Calls);
        Assert.True(c.IsOpen);
        c.Calls.Clear();
        c.Open();
        Assert.Equal(new[] { "OnOpened" }, c.Calls);
    }

    [Fact]
    public void Disable_and_enable_remove_and_register_exactly_once()
    {
        using var host = Host();
        var c = new SceneObject("C", typeof(RectTransform)).AddComponent<ProbeControl>();
        c.Calls.Clear();
        c.SceneObject.SetActive(false);
        // Repeating the deactivation changes no state, so it must not add a second "Remove".
        c.SceneObject.SetActive(false);
        c.SceneObject.SetActive(true);
        Assert.Equal(new[] { "Remove", "Register" }, c.Calls);
        Assert.True(c.EventRegistered);
    }

    [Fact]
    public void Immortal_close_keeps_the_object_and_events_and_reopen_does_not_register_twice()
    {
        using var host = Host();
        var c = new SceneObject("C", typeof(RectTransform)).AddComponent<ProbeControl>();
        c.SetImmortal(true);
        c.Open();
        c.Calls.Clear();
        c.Close(true);
        // Destruction may wait for the frame to advance, so a step is taken before checking that
        // the immortal object survived Close(true).
        host.Step();
        Assert.False(c.IsOpen);
        Assert.True(c.SceneObject.ActiveSelf);
        Assert.True(c.EventRegistered);
        Assert.False(c.IsDestroyed);
        c.Open();
        // Closing cleared IsOpen, so reopening repeats the layout, but "Register" is absent
        // because the events were kept.
        Assert.Equal(new[] { "InitLayout", "OnOpened" }, c.Calls);
    }

    [Fact]
    public void Close_destroys_or_deactivates_and_destroy_during_destroy_is_tolerated()
    {
        using var host = Host();
        var a = new SceneObject("A", typeof(RectTransform)).AddComponent<ProbeControl>();
        a.Open();
        // False asks for deactivation instead of destruction; Dispose is still called on this
        // path.
        a.Close(false);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Contains("Dispose", a.Calls);
        var b = new SceneObject("B", typeof(RectTransform)).AddComponent<ProbeControl>();
        b.Open();
        b.Close(true);
        host.Step();
        Assert.True(b.IsDestroyed);
        // The destroy hook closed again without failing; events were removed once.
        Assert.Equal(1, b.Calls.Count(x => x == "Remove"));
    }

    [Fact]
    public void Not_init_on_awake_does_nothing_at_creation_but_registers_when_enabled()
    {
        using var host = Host();
        var go = new SceneObject("C", typeof(RectTransform));
        go.SetActive(false);
        var c = go.AddComponent<ProbeControl>();
        // The flag has to be set while the object is inactive, because start-up runs on activation
        // and reads it then. Enabling registers the events, but no layout follows.
        c.InitOnAwake = false;
        go.SetActive(true);
        Assert.Equal(new[] { "Register" }, c.Calls);
    }
}

public class UiProgressBarTests
{
    /// <summary>
    /// Returns an activated bar with its host, which the caller must dispose. The object is
    /// inactive until fillImg is assigned, because activation triggers the layout that measures the
    /// fill. Pivot x 0 pins the left edge.
    /// </summary>
    private static (EngineHost, UiProgressBar, RectTransform) Bar(float fullWidth = 200)
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        var go = new SceneObject("Bar", typeof(RectTransform));
        go.SetActive(false);
        var fill = new SceneObject("Fill", typeof(RectTransform));
        var frt = (RectTransform)fill.Transform;
        frt.SetParent(go.Transform, false);
        frt.Pivot = new Vector2(0, 0.5f);
        frt.SizeDelta = new Vector2(fullWidth, 20);
        var img = fill.AddComponent<Image>();
        var bar = go.AddComponent<UiProgressBar>();
        bar.fillImg = img;
        go.SetActive(true);
        return (host, bar, frt);
    }

    [Fact]
    public void Layout_captures_the_full_width_once_and_starts_empty()
    {
        var (host, bar, fill) = Bar();
        using var _ = host;
        Assert.Equal(200, bar.FillImgWidth);
        Assert.Equal(0, fill.Rect.Width);
        // By now the fill is drawn at width 0. Measuring again would replace the stored 200 with
        // 0, and later updates would draw nothing.
        bar.InitLayout();
        Assert.Equal(200, bar.FillImgWidth);
    }

    /// <summary>
    /// The ratio is clamped to 0..1 and a total of 0 counts as no progress. 150 of 100 gives 1 and
    /// the full 200 width; 25 of 100 gives 0.25 and 50. CurCount keeps the unclamped input, and
    /// Progressing is true only strictly between the two ends.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 200f, 1f)]
    [InlineData(-5, 100, 0f, 0f)]
    [InlineData(30, 0, 0f, 0f)]
    [InlineData(25, 100, 50f, 0.25f)]
    public void Update_by_value_draws_the_clamped_fill(int cur, int total, float width, float progress)
    {
        var (host, bar, fill) = Bar();
        using var _ = host;
        bar.InitCountInfo(total);
        Assert.True(bar.UpdateByValue(cur, "tip"));
        Assert.Equal(width, fill.Rect.Width, 3);
        Assert.Equal(progress, bar.Progress);
        Assert.Equal(cur, bar.CurCount);
        Assert.Equal(progress is > 0 and < 1, bar.Progressing);
    }

    [Fact]
    public void Simulated_updates_draw_without_storing_and_count_info_does_not_redraw()
    {
        var (host, bar, fill) = Bar();
        using var _ = host;
        bar.InitCountInfo(10);
        bar.UpdateByDeltaValue(5, null);
        // With the simulate flag true the fill is drawn at 200 x 0.9 = 180, while Progress stays
        // at the 5 / 10 stored by the step before.
        bar.UpdateProgress(0.9f, true);
        Assert.Equal(180, fill.Rect.Width, 3);
        Assert.Equal(0.5f, bar.Progress);
        bar.InitCountInfo(4);
        Assert.Equal(0, bar.Progress);
        Assert.Equal(180, fill.Rect.Width, 3);
        // The fill grows to the right: pivot x 0 keeps the left edge.
        Assert.Equal(0, fill.Rect.XMin + fill.LocalPosition.X, 3);
    }
}

public class UiRectExTests
{
    /// <summary>
    /// The rect is 100 x 50 with a centred pivot, so putting its left bottom corner at the origin
    /// moves the pivot to (50, 25), and the right top corner gives the negated values.
    /// </summary>
    [Fact]
    public void Corner_placement_and_sizing_around_the_pivot()
    {
        using var host = new EngineHost();
        var rt = (RectTransform)new SceneObject("R", typeof(RectTransform)).Transform;
        rt.SizeDelta = new Vector2(100, 50);
        rt.SetLeftBottomPosition(Vector2.Zero);
        Assert.Equal(new Vector3(50, 25, 0), rt.LocalPosition);
        rt.SetRightTopPosition(Vector2.Zero);
        Assert.Equal(new Vector3(-50, -25, 0), rt.LocalPosition);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.LocalPosition = new Vector3(10, 0, 0);
        rt.SetWidth(300);
        Assert.Equal(300, rt.GetWidth());
        Assert.Equal(10, rt.LocalPosition.X + rt.Rect.XMin, 3); // left edge kept
        rt.Pivot = new Vector2(0.5f, 0.5f);
        float centre = rt.LocalPosition.X;
        // With a centred pivot the width shrinks from both sides, so the position must not move.
        rt.SetWidth(100);
        Assert.Equal(centre, rt.LocalPosition.X, 3);
        rt.SetPivotAndAnchors(new Vector2(1, 1));
        Assert.Equal(Vector2.One, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
    }

    [Fact]
    public void Add_or_get_returns_the_existing_component()
    {
        using var host = new EngineHost();
        var img = new SceneObject("I", typeof(RectTransform)).AddComponent<Image>();
        var again = img.AddOrGetComponent<Image>();
        Assert.Same(img, again);
        Assert.NotNull(img.AddOrGetComponent<CanvasGroup>());
    }

    [Fact]
    public void Time_process_fills_by_counted_steps_and_restarts_when_re_enabled()
    {
        using var host = new EngineHost();
        var go = new SceneObject("T", typeof(RectTransform));
        var img = go.AddComponent<Image>();
        var tp = go.AddComponent<TimeProcess>();
        tp.totoalTime = 1f;
        // Five steps cover 0.5 s of the 1 s total. The range is wide because the fill advances in
        // its own counted steps, which need not line up with frames.
        host.Step(0.1f, 5);
        Assert.InRange(img.FillAmount, 0.3f, 0.7f);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(0f, tp.calTime, 3);
        // 1.5 s runs past the total: the fill must stop at exactly 1 and the repeating SetProcess
        // call must have ended.
        host.Step(0.1f, 15);
        Assert.Equal(1f, img.FillAmount);
        Assert.False(tp.IsInvoking("SetProcess"));
    }
}
