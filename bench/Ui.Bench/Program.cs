/*
 * Builds a two-canvas UI panel on an EngineHost and times its frames by stepping that host in a
 * loop. One host serves every measurement after the empty one, so the order in Main counts: the
 * rebuild and draw-call counters are read straight after a static run, before the label texts
 * start to change. The raylib comparison comes last and steps the same host again. BenchRounds
 * compares the timings in rounds, while Measure supplies the milliseconds and bytes per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Rendering;

namespace Ui.Bench;

// A panel of 500 images and 200 labels: the cost of a steady frame (nothing dirty) and of a frame where every label's
// text changes, bytes allocated per frame after warm-up, and draw calls against distinct textures and canvases.
// The baseline is one raylib textured quad drawn per image, measured in the same run when a display is there.
public static class Program
{
    private const int Images = 500, Labels = 200, Frames = 300;

    /// <summary>
    /// The first argument is the frames per measurement and the second the number of rounds; one
    /// that is missing or does not parse falls back to 300 or 7.
    /// </summary>
    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : Frames;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 7;
        using (var empty = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 }))
        {
            var e = Measure(empty, frames, null);
            Console.WriteLine($"empty host frame: {e.Ms:F4} ms, {e.Bytes:F0} bytes/frame (the loop's own share)");
        }
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        var (labels, canvases, textures) = BuildPanel(host);
        var sys = UiSystem.For(host);

        // The panel's first layout and graphic builds happen in these steps, outside any measured
        // interval.
        for (int i = 0; i < 30; i++) host.Step();
        global::Bench.BenchRounds.WarmUp(1000, () => Measure(host, 50, null), () => { sys.Queue.Invalidate(); host.Step(); });
        // A static frame against the same frame with the queue built from scratch (what every frame cost before).
        var steady = global::Bench.BenchRounds.Compare(rounds, () => Measure(host, frames, null).Ms, () => Measure(host, frames, () => sys.Queue.Invalidate()).Ms);
        // Compare only receives times, so the bytes need a run of their own. It also makes the
        // latest frame one without Invalidate, which is what the two counters read next have to
        // describe.
        var steadyBytes = Measure(host, frames, null).Bytes;
        int rebuiltSteady = sys.Updates.LastGraphicRebuilds;
        int drawCalls = sys.Queue.DrawCalls;

        // The 16 strings are made beforehand so that their formatting is not counted in the bytes
        // per frame. The mask n & 15 works as a wrap because the length is a power of two: frame
        // 15 uses texts[15], frame 16 texts[0]. Successive frames therefore always set a different
        // text.
        int n = 0;
        var texts = new string[16];
        for (int i = 0; i < texts.Length; i++) texts[i] = "Label " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var changing = Measure(host, frames, () => { n++; foreach (var l in labels) l.TextValue = texts[n & 15]; });

        Console.WriteLine($"ui panel: {Images} images (a third sliced), {Labels} labels, {canvases} canvases, {textures} distinct textures");
        steady.Print("static frame (the queue reused) against the queue rebuilt each frame", "ms", "0.0000");
        Console.WriteLine($"static frame: {steadyBytes:F0} bytes/frame, graphics rebuilt {rebuiltSteady}");
        Console.WriteLine($"changing texts: {changing.Ms:F3} ms, {changing.Bytes:F0} bytes/frame, graphics rebuilt {sys.Updates.LastGraphicRebuilds}");
        // With 3 textures and 2 canvases the printed bound is 3 + 2 - 1 = 4 calls for 700
        // graphics. Math.Max keeps the ratio finite when no call was counted.
        Console.WriteLine($"draw calls: {drawCalls} for {Images + Labels} graphics; batching ratio {(double)(Images + Labels) / Math.Max(1, drawCalls):F1} graphics per call; " +
                          $"lower bound {textures + canvases - 1} (textures + canvases - 1)");

        var baseline = RaylibBaseline.Measure(Math.Min(frames, 100), Images, Labels, host, rounds);
        if (baseline is null) Console.WriteLine("raylib baseline: skipped (no display; run under xvfb-run)");
        else baseline.Value.Drawn.Print($"UI pass + queue drawn ({baseline.Value.UiCalls} calls) against raylib drawing the same nine-patches, quads and labels", "ms", "0.000");
        return 0;
    }

    /// <summary>
    /// The canvas and texture counts it returns are literals, not counted from the objects, so a
    /// change to the panels, atlases or font here must be carried into the return line.
    /// </summary>
    private static (List<Text> labels, int canvases, int textures) BuildPanel(EngineHost host)
    {
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var atlasA = new Texture2D("a", 64, 64);
        var atlasB = new Texture2D("b", 64, 64);
        var spriteA = Sprite.Create(atlasA, new Vector4(8, 8, 8, 8));
        var spriteB = Sprite.Create(atlasB);
        var font = Font.Default;
        var labels = new List<Text>();
        // Two panels: the second overrides sorting, so there are two canvases.
        var panels = new RectTransform[2];
        for (int p = 0; p < 2; p++)
        {
            var go = new SceneObject("Panel" + p, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
            if (p == 1) go.AddComponent<Canvas>().OverrideSorting = true;
            panels[p] = rt;
        }
        for (int i = 0; i < Images; i++)
        {
            var go = new SceneObject("Image" + i, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(panels[i % 2].Transform, false);
            rt.SizeDelta = new Vector2(30, 30);
            // Integer division and remainder lay out 20 columns by 25 rows at a pitch of 35,
            // leaving gaps of 5. Image 47 is column 7, row 2: x = 245 - 350 = -105, y = 70 - 600 =
            // -530.
            rt.AnchoredPosition = new Vector2(i % 20 * 35 - 350, i / 20 * 35 - 600);
            var img = go.AddComponent<Image>();
            // The atlas changes at image 250 and the type at every third image, while the parent
            // alternates, so both canvases hold both textures and both image types.
            img.Sprite = i < Images / 2 ? spriteA : spriteB;
            img.Type = i % 3 == 0 ? ImageType.Sliced : ImageType.Simple;
        }
        for (int i = 0; i < Labels; i++)
        {
            var go = new SceneObject("Label" + i, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            // All labels sit on the second canvas, in 5 columns by 40 rows. Label 7 is column 2,
            // row 1, at (0, -570).
            rt.SetParent(panels[1].Transform, false);
            rt.SizeDelta = new Vector2(150, 30);
            rt.AnchoredPosition = new Vector2(i % 5 * 150 - 300, i / 5 * 30 - 600);
            var t = go.AddComponent<Text>();
            t.Font = font;
            t.FontSize = 18;
            t.TextValue = "Label " + i;
            labels.Add(t);
        }
        return (labels, 2, 3);
    }

    /// <summary>
    /// Runs 20 uncounted frames with the same action first, so one-off work caused by switching
    /// scenario stays out of the averages. The byte counter covers the calling thread only. frames
    /// must be above zero, since both results are divided by it.
    /// </summary>
    private static (double Ms, double Bytes) Measure(EngineHost host, int frames, Action? perFrame)
    {
        for (int i = 0; i < 20; i++) { perFrame?.Invoke(); host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { perFrame?.Invoke(); host.Step(); }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }
}
