/*
 * Drives the on-screen text overlay through a running host and checks which entries a frame leaves
 * behind, where they lie and how many strings were built for them. Components add texts during a
 * step, and the tests read the overlay once the step is over, because the entries remain until the
 * next frame starts. String reuse is measured by counters on the text builder and the overlay, not
 * by memory use. The placement tests need no host: they pass one entry to a static method and
 * compare the resulting position.
 */
using Engine;
using Engine.Ui;

namespace Engine.Tests.Overlay;

public class DebugOverlayTests
{
    /// <summary>
    /// Adds two entries per frame: Update runs before LateUpdate, so with one writer the number is
    /// entry 0 and "late" is entry 1. Changing Value is how a test forces a different text.
    /// </summary>
    private sealed class Writer : Component
    {
        public readonly OverlayText Label = new();
        public int Value;
        protected override void Update() => DebugOverlay.For(Host).Add(Label.Begin().Append("n=").Append(Value).End(), Color.Green, new Rect(1, 2, 3, 4), 12);
        protected override void LateUpdate() => DebugOverlay.For(Host).AddLabel("late", Color.Red, 0, 10, 200, 100, 30, TextAnchor.MiddleLeft, bold: true);
    }

    [Fact]
    public void Texts_added_in_a_frame_stay_until_the_next_frame_starts_and_labels_measure_y_from_the_top()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var w = new SceneObject("w").AddComponent<Writer>();
        host.Step();
        var overlay = DebugOverlay.For(host);
        Assert.Equal(2, overlay.Count);
        Assert.Equal(new OverlayEntry("n=0", Color.Green, new Rect(1, 2, 3, 4), 12, TextAnchor.MiddleLeft, false), overlay[0]);
        // 10 from the top with a height of 100 on a 600-pixel screen: bottom edge at 490.
        Assert.Equal(new OverlayEntry("late", Color.Red, new Rect(0, 490, 200, 100), 30, TextAnchor.MiddleLeft, true), overlay[1]);

        // An inactive object gets no Update, so the next step clears the old entries and nothing
        // replaces them.
        w.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(0, overlay.Count);
        // An empty text is not stored, so the count stays 0 and index 0 is out of range.
        overlay.Add("", Color.Red, default, 10);
        Assert.Equal(0, overlay.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => overlay[0]);
    }

    [Fact]
    public void Steady_frames_make_no_new_texts_and_reuse_the_entries()
    {
        using var host = new EngineHost();
        var writers = new List<Writer>();
        for (int i = 0; i < 20; i++) writers.Add(new SceneObject("w" + i).AddComponent<Writer>());
        host.Step(frames: 3);
        int made = writers.Sum(x => x.Label.Made);
        // Each writer owns its label, so "n=0" is built once per writer, 20 times in all, although
        // three frames ran.
        Assert.Equal(20, made);
        host.Step(frames: 50);
        Assert.Equal(made, writers.Sum(x => x.Label.Made));
        // 20 writers with two entries each; entries of the earlier frames must not pile up.
        Assert.Equal(40, DebugOverlay.For(host).Count);

        // A value seen before comes back without a new string; a new one makes exactly one.
        writers[0].Value = 1;
        host.Step();
        writers[0].Value = 0;
        host.Step();
        writers[0].Value = 1;
        host.Step();
        // Only "n=0" and "n=1" were ever built; going back to 0 and then to 1 finds both kept.
        Assert.Equal(2, writers[0].Label.Made);
        Assert.Equal("n=1", DebugOverlay.For(host)[0].Text);
    }

    [Fact]
    public void A_text_cache_beyond_its_capacity_starts_again()
    {
        var t = new OverlayText(capacity: 4);
        for (int i = 0; i < 10; i++) Assert.Equal("v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), t.Begin().Append('v').Append(i).End());
        // Ten different values cost ten strings; passing the capacity of 4 must not return a stale
        // text.
        Assert.Equal(10, t.Made);
        Assert.Equal("-42 \u6beb\u79d2", t.Begin().Append(-42).Append(" ").Append("\u6beb\u79d2".AsSpan()).End());
        var big = new string('x', 500);
        Assert.Equal(big, t.Begin().Append(big).End());
    }

    [Fact]
    public void The_counters_line_shows_the_last_frame_and_is_not_made_again_while_nothing_changes()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 400, ScreenHeight = 300 });
        var overlay = DebugOverlay.For(host);
        host.Step();
        Assert.Equal(0, overlay.Count);
        overlay.ShowCounters = true;
        // Reported before the step, so that step's line carries the 7 calls and 1 upload.
        overlay.ReportRenderer(7, 1);
        host.Step();
        var line = overlay[0];
        Assert.StartsWith("UI 7 calls 0 verts 0 binds 0 rebuilt 0 culled 1 uploads | frame ", line.Text);
        Assert.Contains(" slow | GC ", line.Text);
        Assert.Equal((TextAnchor.UpperLeft, DebugOverlay.CountersFontSize), (line.Alignment, line.FontSize));
        // The rectangle is measured from the bottom, so its top edge at 292 lies 8 pixels below
        // the screen's top.
        Assert.Equal(300 - 8, line.Rect.YMax);
        Assert.Equal(7, overlay.Counters.DrawCalls);
        int made = overlay.CountersTextsMade;
        host.Step(frames: 20);
        // Frame times of a headless step round to the same few milliseconds; the texts for them are kept.
        Assert.True(overlay.CountersTextsMade <= made + 3, "made " + overlay.CountersTextsMade);
    }
}

public class OverlayPlacementTests
{
    // A 200 × 100 rectangle whose bottom is 300 above the bottom of a 600-pixel screen: its top is 200 from the top.
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 200f)]
    [InlineData(TextAnchor.MiddleLeft, 10f, 235f)]
    [InlineData(TextAnchor.LowerLeft, 10f, 270f)]
    [InlineData(TextAnchor.MiddleCenter, 70f, 235f)]
    [InlineData(TextAnchor.LowerRight, 130f, 270f)]
    public void A_line_is_placed_in_its_rectangle_by_the_alignment(TextAnchor alignment, float left, float top)
    {
        var e = new OverlayEntry("x", Color.Red, new Rect(10, 300, 200, 100), 30, alignment, false);
        // The free space is 200 − 80 = 120 across and 100 − 30 = 70 down. Centring adds half of
        // each, giving 10 + 60 = 70 and 200 + 35 = 235; the lower right adds all of it, giving 130
        // and 270.
        Assert.Equal((left, top), DebugOverlay.PlaceLine(e, width: 80, lineHeight: 30, screenHeight: 600));
    }
}
