using System.Diagnostics;
using System.Numerics;
using Client.Ui;
using Client.Ui.Widgets;
using Engine;
using Engine.Ui;
using Engine.Ui.Events;

namespace UiWidgets.Bench;

// The gallery panel headless at the design size, its frames stepped at 60 a second:
// 1. 100 coins flying at once (a new flight of 100 each time the last has landed),
// 2. the looping carousel dragged back and forth (its items moving along their curves and wrapping),
// 3. the elliptic view's content scrolled back and forth (its object following the curve),
// each against a static frame of the same panel. Rounds of each kind alternate with static rounds after a warm-up
// past the optimising compiler; the figures are medians over the rounds, with the spread (lowest to highest).
public static class Program
{
    const int Warmup = 900, Frames = 240, Rounds = 9;

    public static int Main(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : Rounds;
        var repo = Repo();
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 750, ScreenHeight = 1334 });
        if (!UiSceneLoader.Open(host, Path.Combine(repo, "content", "Ui", "gallery.scene"))) return 1;
        host.Step(1f / 60, 5);
        var gallery = SceneObject.Find("UIManager/Canvas/pop/Gallery")!;
        var coin = gallery.Transform.Find("Rewards/CoinIcon")!.SceneObject;
        var wallet = gallery.Transform.Find("Rewards/Wallet")!;
        var carousel = gallery.Transform.Find("Views/Carousel")!.SceneObject.GetComponent<ScrollViewLoop>()!;
        var content = (RectTransform)gallery.Transform.Find("Ellipse/Scroll/Content")!;
        var events = new PointerEventData(EventSystem.current);
        var manager = UIBezierManager.Instance();
        var target = RectTransformUtility.WorldToScreenPoint(manager.uiCamera, wallet.Position);

        int flyFrame = 0;
        void Fly()
        {
            // a flight lasts 1.2 s: 100 more take off every 80 frames, so 100 are in the air all the time
            if (flyFrame++ % 80 == 0) manager.MoneyCommonUIBezierAnim(coin, target, 100, 1.2f, null, true);
        }
        int dragFrame = 0;
        void Carousel()
        {
            // a drag of 4 px a frame, 60 frames one way and 60 back
            float dx = (dragFrame++ / 60) % 2 == 0 ? 4 : -4;
            if (dragFrame % 60 == 1)
            {
                events.position = new Vector2(375, 700);
                carousel.OnBeginDrag(events);
            }
            events.delta = new Vector2(dx, 0);
            events.position += events.delta;
            carousel.OnDrag(events);
        }
        int scrollFrame = 0;
        void Ellipse()
        {
            float dx = (scrollFrame++ / 90) % 2 == 0 ? -8 : 8;
            content.AnchoredPosition += new Vector2(dx, 0);
        }

        var kinds = new (string Name, Action? Step)[] { ("100 flying coins", Fly), ("carousel drag", Carousel), ("elliptic scroll", Ellipse) };
        foreach (var (_, step) in kinds) Run(host, Warmup, step);
        Run(host, Warmup, null);

        var stat = new List<(double Ms, double Bytes)>();
        var results = kinds.Select(_ => new List<(double Ms, double Bytes, double Ratio)>()).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < kinds.Length; k++)
            {
                // the previous round's flights land first, so the static round is static
                Run(host, 120, null);
                var still = Run(host, Frames, null);
                var busy = Run(host, Frames, kinds[k].Step);
                stat.Add(still);
                results[k].Add((busy.Ms, busy.Bytes, busy.Ms / Math.Max(still.Ms, 1e-9)));
            }
        }
        var s = stat.Select(x => x.Ms).Order().ToArray();
        var sb = stat.Select(x => x.Bytes).Order().ToArray();
        Console.WriteLine($"static frame of the gallery: {Median(s):F3} ms/frame ({s[0]:F3}..{s[^1]:F3}), {Median(sb):F0} bytes/frame");
        for (int k = 0; k < kinds.Length; k++)
        {
            var ms = results[k].Select(x => x.Ms).Order().ToArray();
            var bytes = results[k].Select(x => x.Bytes).Order().ToArray();
            var ratio = results[k].Select(x => x.Ratio).Order().ToArray();
            Console.WriteLine($"{kinds[k].Name}: {Median(ms):F3} ms/frame ({ms[0]:F3}..{ms[^1]:F3}), {Median(bytes):F0} bytes/frame ({bytes[0]:F0}..{bytes[^1]:F0}); " +
                              $"ratio to the static frame {Median(ratio):F2} ({ratio[0]:F2}..{ratio[^1]:F2})");
        }
        Console.WriteLine($"clones pooled {manager.PooledCount}, rounds {rounds} of {Frames} frames");
        return 0;
    }

    static (double Ms, double Bytes) Run(EngineHost host, int frames, Action? step)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            step?.Invoke();
            // the game manager's sweep, as a running client calls it
            UIBezierManager.Instance().UpdateLogic(1f / 60);
            host.Step(1f / 60);
        }
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds / frames, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
    }

    static double Median(double[] sorted) => sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository not found above " + AppContext.BaseDirectory);
    }
}
