/*
 * Main opens a window if there is a display, lets Build fill one Scene with camera, atlas, font,
 * settings and walkers, and then plays three scenarios on it by switching its Walking and
 * WithNumbers flags. Each scenario settles and warms up, has Steady count bytes, rebuilds and draw
 * calls, and then times FrameworkFrame, against BaselineFrame when there is a window. Both frame
 * methods go through Drive and share the scene's frame and value counters, so state carries over
 * between rounds and scenarios.
 */
using System.Globalization;
using System.Numerics;
using Bench;
using Client.Core;
using Client.World;
using Engine;
using Engine.Archive;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Templates;
using Raylib_cs;
using StbImageSharp;
using Camera = Engine.Rendering.Camera;
using Color = Engine.Color;

namespace Hud.Bench;

// 200 entities titled with a 12-character name and 50 floating numbers always in flight, drawn by the head-up display
// (batched meshes, command buffers, the HUD shaders) against raylib's DrawTextEx drawing the same texts at the same
// screen places each frame. Three scenes: still titles alone, still titles with numbers, walking titles with
// numbers. Each prints frame time (framework and baseline in alternating rounds), bytes allocated per frame, mesh
// rebuilds and draw calls per frame. Without a display only the framework's own figures are printed.
internal static class Program
{
    private const int Entities = 200, Numbers = 50, Width = 600, Height = 1000, FramesPerRound = 120, Rounds = 10;
    /// <summary>
    /// Set in the static initialiser, so a missing repository root surfaces as a
    /// TypeInitializationException around the DirectoryNotFoundException.
    /// </summary>
    private static readonly string _content = Path.Combine(FindRepo(), "content", "Assets", "AssetRes", "HUDUI");

    private static string FindRepo()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("GameClient.slnx");
    }

    /// <summary>
    /// State shared by the framework and the baseline frames. Frame counts driven frames of both
    /// kinds, and NextValue cycles through 0 to 999 as the index of the next number to show.
    /// </summary>
    private sealed class Scene
    {
        public readonly List<SceneObject> Bodies = new();
        public readonly string[] Names = new string[Entities];
        public Camera Camera = null!;
        public bool Walking, WithNumbers;
        public int Frame, NextValue;
        /// <summary>
        /// The baseline's numbers in flight, one slot each. A null Text marks a slot not used yet;
        /// Start is in seconds of the frame clock.
        /// </summary>
        public readonly (int Body, string Text, float Start)[] Flying = new (int, string, float)[Numbers];
        /// <summary>
        /// Made in advance so that the baseline does not format numbers while it is measured. The
        /// values follow the formula FrameworkFrame passes as an integer: index 2 gives 37 + 14 =
        /// 51, index 999 gives 7030.
        /// </summary>
        public readonly string[] Values = Enumerable.Range(0, 1000).Select(i => (37 + i * 7 % 9000).ToString(CultureInfo.InvariantCulture)).ToArray();
    }

    public static int Main()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        using var host = new EngineHost(new EngineOptions { ScreenWidth = Width, ScreenHeight = Height });
        RaylibWindow? window = display ? RaylibWindow.Open(host, new WindowOptions { Width = Width, Height = Height, ConsoleLines = 0, Resizable = false, Title = "hud bench" }) : null;
        WorldRenderer? world = window is null ? null : WorldRenderer.Attach(window);
        var scene = Build(host);
        Console.WriteLine($"{Entities} titles of 12 characters, {Numbers} floating numbers, {Width} x {Height}" + (window is null ? " (no display: framework only)" : ""));

        Raylib_cs.Font baselineFont = default;
        if (window is not null)
        {
            baselineFont = Raylib.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 20, null!, 0);
            // Removes raylib's frame cap; with one, EndDrawing would wait and the rounds would
            // time the wait.
            Raylib.SetTargetFPS(0);
        }
        var widths = new float[Entities];
        // Measured once, outside the timed frames. Size 20 and spacing 2 must match the DrawTextEx
        // call for the names, or the titles are no longer centred.
        if (window is not null) for (int i = 0; i < Entities; i++) widths[i] = Raylib.MeasureTextEx(baselineFont, scene.Names[i], 20, 2).X;

        foreach (var (label, walking, numbers) in new[] { ("still titles", false, false), ("still titles + numbers", false, true), ("walking titles + numbers", true, true) })
        {
            scene.Walking = walking;
            scene.WithNumbers = numbers;
            // Let the titles settle into their batch and the runtime finish compiling before measuring.
            for (int i = 0; i < 150; i++) FrameworkFrame(host, scene);
            BenchRounds.WarmUp(1000, () => FrameworkFrame(host, scene));
            // Taken before any baseline frame of this scenario runs, with the titles already
            // settled.
            var (bytes, rebuilds, calls) = Steady(host, scene, world);
            Console.WriteLine($"{label}: {bytes:0.0} bytes and {rebuilds:0.00} mesh rebuilds per frame, {calls} draw calls");
            if (window is null)
            {
                // Without a window there is nothing to compare with, so the framework's rounds are
                // timed alone and the rest of the scenario is skipped.
                var ms = Enumerable.Range(0, Rounds).Select(_ => BenchRounds.Ms(() => { for (int f = 0; f < FramesPerRound; f++) FrameworkFrame(host, scene); }) / FramesPerRound).ToList();
                Console.WriteLine($"  frame (logic only): {Spread.Of(ms).Format("0.000")} ms");
                continue;
            }
            double Framework() => BenchRounds.Ms(() => { for (int f = 0; f < FramesPerRound; f++) FrameworkFrame(host, scene); }) / FramesPerRound;
            double Baseline() => BenchRounds.Ms(() => { for (int f = 0; f < FramesPerRound; f++) BaselineFrame(host, scene, baselineFont, widths); }) / FramesPerRound;
            // The earlier warm-up ran only the framework, so the baseline's code has to be
            // compiled and optimised here before the comparison.
            BenchRounds.WarmUp(1500, () => Framework(), () => Baseline());
            BenchRounds.Compare(Rounds, Framework, Baseline).Print("  frame", "ms", "0.000");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < FramesPerRound; f++) BaselineFrame(host, scene, baselineFont, widths);
            Console.WriteLine($"  baseline: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)FramesPerRound:0.0} bytes per frame");
        }
        // The font and the renderer are released while the window, and with it the graphics
        // context, still exists.
        if (window is not null) Raylib.UnloadFont(baselineFont);
        world?.Dispose();
        window?.Dispose();
        return 0;
    }

    private static Scene Build(EngineHost host)
    {
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        WorldSetup.RegisterComponents();
        var pictures = new Dictionary<string, SpriteAsset>();
        // Directory.GetFiles guarantees no order; sorting by ordinal name feeds the pictures to
        // the atlas in the same order on every machine.
        foreach (var file in Directory.GetFiles(Path.Combine(_content, "Picture"), "*.png").Order(StringComparer.Ordinal))
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            pictures[Path.GetFileNameWithoutExtension(file)] = new SpriteAsset(new TextureAsset(img.Width, img.Height, img.Data));
        }
        var sprites = HUDSpriteManager.Instance!;
        sprites.LoadSprites(HudAtlasPage.Pack(new SpriteAtlasAsset(pictures), "HUDUI"));
        sprites.HUDFont = Template.Load(Path.Combine(_content, "UIPrefab", "DFont.template")).Instantiate().GetComponent<HudFont>();
        var settings = HudSetting.Use(Template.Load(Path.Combine(_content, "UIPrefab", "HUDSetting.template")).Instantiate().GetComponent<HudAniSetting>());
        // Plain text, as DrawTextEx draws it: no outline.
        var titles = settings.TitleSetting.TitleAttritubes!;
        titles[(int)HUDTitleType.PlayerName].Style = HudTitleAttribute.Effect.None;

        var scene = new Scene();
        var rig = new SceneObject("CameraManager");
        var main = new SceneObject("MainCamera");
        main.Transform.SetParent(rig.Transform, false);
        var camGo = new SceneObject("CameraObj") { Tag = "MainCamera" };
        camGo.Transform.SetParent(main.Transform, false);
        camGo.Transform.Position = new Vector3(0, 14, -22);
        camGo.Transform.EulerAngles = new Vector3(28, 0, 0);
        scene.Camera = camGo.AddComponent<Camera>();
        scene.Camera.FieldOfView = 50;
        scene.Camera.ClearFlags = CameraClearFlags.SolidColor;
        scene.Camera.BackgroundColor = new Color(0.15f, 0.2f, 0.15f);
        for (int i = 0; i < Entities; i++)
        {
            var body = new SceneObject("Walker" + i);
            // A grid of 20 columns and 10 rows, x from -20.9 to 20.9 and z from -6 to 17.4. The
            // second division is an integer one: walker 45 is in column 5, row 2, at x = -9.9, z =
            // -0.8.
            body.Transform.Position = new Vector3((i % 20 - 9.5f) * 2.2f, 0, (i / 20) * 2.6f - 6);
            var hud = body.AddComponent<HUDComponent>();
            hud.StartTitle(2);
            // Four digits keep each name at 12 characters, such as "Walker #0007".
            scene.Names[i] = "Walker #" + i.ToString("D4", CultureInfo.InvariantCulture);
            hud.ShowText(HUDTitleType.PlayerName, scene.Names[i], 0);
            scene.Bodies.Add(body);
        }
        HUDTitleRender.Instance.OnEnterGame();
        host.Step(1 / 60f);
        return scene;
    }

    // Keeps the numbers in flight and walks the bodies; then one engine frame (logic, late update, render).
    private static void FrameworkFrame(EngineHost host, Scene s)
    {
        Drive(s);
        // Tops the list up before the step, so that numbers which ran out in an earlier frame are
        // replaced and the load stays constant.
        if (s.WithNumbers)
            while (HUDNumberRender.NumberEntryList.size < Numbers)
            {
                // 37 and 200 have no common factor, so 200 successive values reach each body once:
                // 0, 37, 74 and so on, with value 6 giving 222 % 200 = 22.
                int body = s.NextValue * 37 % Entities;
                HUDNumberRender.Instance.AddHudNumber(s.Bodies[body].Transform, HUDNumberRenderType.HUD_SHOW_BeHurt, 37 + s.NextValue * 7 % 9000, 0);
                s.NextValue = (s.NextValue + 1) % s.Values.Length;
            }
        host.Step(1 / 60f);
    }

    private static void Drive(Scene s)
    {
        // Counted even when nobody walks, because the baseline's numbers take their time from it.
        s.Frame++;
        if (!s.Walking) return;
        // A sine step adds up to nearly zero over its period of about 126 frames, so the bodies
        // sway across roughly 1.2 units and stay in view instead of drifting off.
        float step = MathF.Sin(s.Frame * 0.05f) * 0.03f;
        for (int i = 0; i < s.Bodies.Count; i++) s.Bodies[i].Transform.Position += new Vector3(step, 0, 0);
    }

    private static (double Bytes, double Rebuilds, int DrawCalls) Steady(EngineHost host, Scene s, WorldRenderer? world)
    {
        // Sums the running rebuild counters of the static titles, the moving titles and the
        // numbers; only the difference of two calls is meaningful.
        int Rebuilds()
        {
            int n = 0;
            foreach (var r in new[] { HUDTitleRender.Instance.staticBatcher.HUDMeshRender, HUDTitleRender.Instance.dynamicBatcher.HUDMeshRender, HUDNumberRender.Instance.HUDMeshRender })
                for (int i = 0; i < r.meshList.size; i++) n += r.meshList[i].RebuildCount;
            return n;
        }
        const int frames = 300;
        // Read outside the span between the two allocation readings, because Rebuilds creates an
        // array that would otherwise count as bytes of the frames.
        int rebuilds = Rebuilds();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++) FrameworkFrame(host, s);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Bytes and rebuilds are averages over the 300 frames, whereas the draw calls are a single
        // reading after them, 0 without a window.
        return (bytes / (double)frames, (Rebuilds() - rebuilds) / (double)frames, world?.LastDrawCalls ?? 0);
    }

    // The same texts through raylib: every name at its anchor's screen point, the numbers with the same curves.
    private static void BaselineFrame(EngineHost host, Scene s, Raylib_cs.Font font, float[] widths)
    {
        Drive(s);
        var settings = HudSetting.Instance;
        var anim = settings.GetFlyNumberAnimationAttibute(0);
        // Time comes from the frame counter, not the wall clock, so a number ages 1/60 s per
        // driven frame however fast frames run. Framework frames advance it as well: a round of
        // 120 ages the slots by 2 s.
        float now = (float)(s.Frame / 60.0);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(38, 51, 38, 255));
        var cam = s.Camera;
        for (int i = 0; i < Entities; i++)
        {
            var p = cam.WorldToScreenPoint(s.Bodies[i].Transform.Position + new Vector3(0, 2, 0));
            // The screen point counts y from the bottom and raylib from the top, hence Height -
            // p.Y; the further 20 lifts the text by its own height. A point at y = 700 gives 1000
            // - 700 - 20 = 280.
            Raylib.DrawTextEx(font, s.Names[i], new Vector2(p.X - widths[i] / 2, Height - p.Y - 20), 20, 2, Raylib_cs.Color.White);
        }
        if (s.WithNumbers)
            for (int i = 0; i < Numbers; i++)
            {
                // By reference, so that refilling an expired slot below writes into the array and
                // not into a copy.
                ref var n = ref s.Flying[i];
                if (n.Text is null || now - n.Start > settings.FlyNumberSetting.DurationTime)
                {
                    n = (s.NextValue * 37 % Entities, s.Values[s.NextValue], now);
                    s.NextValue = (s.NextValue + 1) % s.Values.Length;
                }
                float t = now - n.Start;
                float alpha = anim.AlphaCurve!.Evaluate(t), scale = anim.ScaleCurve!.Evaluate(t);
                var drift = new Vector2(anim.MoveCurveX!.Evaluate(t), anim.MoveCurveY!.Evaluate(t));
                var p = cam.WorldToScreenPoint(s.Bodies[n.Body].Transform.Position + new Vector3(0, anim.OffsetY, 0));
                // The vertical drift is subtracted because raylib's y grows downwards. The alpha
                // is clamped to a byte's range, as a curve value above 1 would exceed it: 1.2 *
                // 255 = 306 becomes 255.
                Raylib.DrawTextEx(font, n.Text, new Vector2(p.X + drift.X, Height - p.Y - drift.Y), 28 * scale, 0,
                    new Raylib_cs.Color(235, 50, 40, (int)Math.Clamp(alpha * 255, 0, 255)));
            }
        Raylib.EndDrawing();
    }
}
