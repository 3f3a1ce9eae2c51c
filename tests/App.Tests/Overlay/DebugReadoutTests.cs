/*
 * Steps an engine host by hand and compares what two debug components draw with exact overlay
 * entries. Each test makes its own host first, adds the components to a scene object, steps frames
 * of a chosen length, then reads the overlay that belongs to that host. The frame length is the
 * only clock, so the expected rates follow by arithmetic.
 */
using Engine;
using Engine.Ui;

namespace App.Tests.Overlay;

public class DebugReadoutTests
{
    /// <summary>
    /// 1 / 0.05 is 20, and 1 / 0.03 is 33.3, shown as 33 because the fraction is dropped.
    /// </summary>
    [Theory]
    [InlineData(0.05f, "FPS: 20")]
    [InlineData(0.03f, "FPS: 33")]
    public void The_frame_rate_shows_the_whole_part_of_one_over_a_frame_longer_than_the_interval(float dt, string text)
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var frame = new SceneObject("main").AddComponent<Client.App.ShowFrame>();
        host.Step(dt, frames: 4);
        Assert.Equal(text, frame.Text);
        var e = DebugOverlay.For(host)[0];
        // y = 600 / 2 - 100 from the top, 100 high: from 300 to 200 from the top, 300 to 400 from the bottom.
        Assert.Equal(new OverlayEntry(text, Color.Red, new Rect(0, 300, 200, 100), 30, TextAnchor.MiddleLeft, true), e);
    }

    [Fact]
    public void The_frame_rate_counts_frames_until_the_interval_has_passed()
    {
        using var host = new EngineHost();
        var frame = new SceneObject("main").AddComponent<Client.App.ShowFrame>();
        host.Step(0f);
        Assert.Equal("FPS: 0", frame.Text);
        // Two frames of 0.004 s make 0.008 s, which is still within the interval, so the text
        // stays at its starting value.
        host.Step(0.004f, frames: 2);
        Assert.Equal("FPS: 0", frame.Text);
        // The first frame counts too: four frames in 0.012 s.
        host.Step(0.004f);
        // 4 / 0.012 is 333.3; leaving out the zero-length first frame would give 250.
        Assert.Equal(333.3f, frame.FPS, 0.5f);
        Assert.Equal("FPS: 333", frame.Text);
        Assert.Single(DebugOverlay.For(host).Entries.ToArray());
    }

    [Fact]
    public void The_network_delay_without_a_connection_is_a_red_nan_below_the_frame_rate()
    {
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var go = new SceneObject("main");
        go.AddComponent<Client.App.ShowFrame>();
        go.AddComponent<Client.Net.ShowNetworkDelay>();
        host.Step(0.02f, frames: 3);
        var entries = DebugOverlay.For(host).Entries.ToArray();
        Assert.Equal(2, entries.Length);
        Assert.Equal(new OverlayEntry("Network: NAN", Color.Red, new Rect(0, 200, 200, 100), 30, TextAnchor.MiddleLeft, true), entries[1]);
    }
}
