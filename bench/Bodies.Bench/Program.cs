/*
 * Measures skeletal bodies and effects twice: first without a window, timing whole frames against
 * BareBodies, then in a window, counting draw calls for different numbers of atlases. Both parts
 * create a host, call Stage for the driver and camera, and let Populate fill the scene through the
 * EntityBehaviorManager singleton. That singleton, the object pools and the skeleton cache outlive
 * a host, so Reset has to run between the two parts. The second part is skipped when no display is
 * available.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench;
using Client.App;
using Client.Core;
using Client.World;
using Engine;
using Engine.Animation;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.Ui;

namespace Bodies.Bench;

/// <summary>
/// Ticks the registry once per frame from inside the host's own loop, so the cost of its logic is
/// part of the measured frame. Without an instance it does nothing.
/// </summary>
internal sealed class Driver : Component
{
    protected override void Update() => EntityBehaviorManager.Instance?.UpdateLogic(Host.Time.DeltaTime);
}

/// <summary>
/// Run with <c>dotnet run --project bench/Bodies.Bench -c Release [bodies]</c> (under <c>xvfb-run -a</c> for the window part).
/// Skeletal bodies and effects: headless frame time and allocations of 500 animating bodies with 50 effects, against
/// the same posing and quad building done in a bare loop; then, in a window when there is a display, draw calls per
/// frame against the number of distinct atlases the bodies use.
/// </summary>
public static class Program
{
    private const float Dt = 1f / 60f;
    private const string Bodies = "Assets/AssetRes/Prefabs/Bodies/";
    private const string Fx = "Assets/AssetRes/Prefabs/Effects/";
    private static readonly string[] _templates = ["Hero.template", "Walker.template", "Guard.template"];
    private static readonly string[] _clips = ["idle", "run", "att1"];

    public static int Main(string[] args)
    {
        // NumberStyles.None accepts digits only, so "-5" or " 500" falls back to 500 instead of
        // failing.
        int bodies = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 500;
        UiAssets.ContentRoot = ContentDir();
        Loger.SetInfo(LogLevel.Off, false, 2, false);
        AppComponents.Register();
        EntityBehavior.BodyLoader = new LooseTemplateLoader();
        Headless(bodies, 50);
        if (DisplayCheck.IsAvailable(out var why)) DrawCalls(bodies);
        else Console.WriteLine("Draw calls: skipped, no display (" + why + "); run under xvfb-run");
        return 0;
    }

    private static string ContentDir()
    {
        // Climbs from the folder of the binary to the nearest parent that holds the solution file,
        // so the run does not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameClient.slnx"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }

    /// <summary>The camera over the grid and the registry's driver.</summary>
    private static void Stage()
    {
        // Without the driver nothing ticks the registry during host frames. The camera must exist
        // before BareBodies is made, because that reads Camera.Main.
        new SceneObject("Driver").AddComponent<Driver>();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 12, -45);
        cam.Transform.EulerAngles = new Vector3(12, 0, 0);
        cam.AddComponent<Camera>().FieldOfView = 50;
    }

    /// <summary>A grid of bodies playing idle, a looped run and a timed attack loop, and effects on the first ones.</summary>
    private static List<EntityBehavior> Populate(int bodies, int effects, int atlases, int swapped, uint firstId = 1)
    {
        var m = EntityBehaviorManager.Instance!;
        var list = new List<EntityBehavior>();
        for (int i = 0; i < bodies; i++)
        {
            // 25 bodies to a row, with column 12 at x = 0. Body 30 is column 5 of row 1, so x = (5
            // - 12) * 1.6 = -11.2 and z = 1.4.
            float x = (i % 25 - 12) * 1.6f, z = (i / 25) * 1.4f;
            // The remainder picks the template, so atlases must lie between 1 and the number of
            // templates, 3. Ids run on from firstId, one per body.
            list.Add(m.CreateEntity(1, "b", firstId + (uint)i, Bodies + _templates[i % atlases], x, 0, z, 0, false, 1, 3, 0, 0, null));
        }
        // Ticks the registry by hand before the next loop, which uses animComp and effectComp
        // without a null check and so needs them in place.
        for (int f = 0; f < 5; f++) m.UpdateLogic(Dt);
        for (int i = 0; i < list.Count; i++)
        {
            var anim = list[i].animComp!;
            var clip = _clips[i % 3];
            anim.PlayAnimation(clip, clip == "idle" ? 0 : 1e9f, false, null, false);
            // The first bodies get a different skin; DrawCalls counts each of them as one more
            // atlas.
            if (i < swapped) list[i].UpdateSkeletonSkin("default", "Weapons/axe");
            if (i >= effects) continue;
            var fx = list[i].effectComp!;
            // Deals the four effect kinds out in turn: 50 effects give 13 of the first two kinds
            // and 12 of the other two.
            switch (i % 4)
            {
                case 0: fx.AddEffect(Fx + "Sparks.template", "Attach", 0, new Vector3(0, 1.2f, -0.1f), Vector3.One, false, 1, false, null); break;
                case 1: fx.AddEffect(Fx + "Slash.template", EntityBehavior.BodyName, 0, new Vector3(0.6f, 1.1f, -0.1f), Vector3.One, false, 1, false, null); break;
                case 2: fx.AddEffect(Fx + "Ring.template", "", 0, new Vector3(0, 0.1f, -0.1f), Vector3.One, true, 1, false, null); break;
                default: fx.AddEffect(Fx + "Pulse.template", "Attach", 0, new Vector3(0, 2.2f, -0.1f), Vector3.One, false, 1, false, null); break;
            }
        }
        return list;
    }

    // Between hosts: pools, cached skeletons, and the registry singleton, which refuses to come back once its host
    // quit (the reset the tests use, reached by name since it is internal).
    private static void Reset()
    {
        CustomObjectPoolBase.DisposeAll();
        GameObjPoolPoolBase.DisposeAll();
        SkeletonAssets.ClearCache();
        // Statics belong to the closed generic type, so the lookup names GameSingleton of exactly
        // this manager. If the method is renamed, GetMethod returns null and the reset silently
        // does not happen.
        typeof(GameSingleton<EntityBehaviorManager>).GetMethod("ResetStatics", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)
            ?.Invoke(null, null);
    }

    // ---------------------------------------------------------------- headless

    private static void Headless(int bodies, int effects)
    {
        Console.WriteLine($"Bodies headless: {bodies} skeletal bodies (3 atlases) animating, {effects} effects (emitters, skeletal, animator, legacy)");
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        Stage();
        Populate(bodies, effects, 3, 0);
        // Lets clips and particles get going first, because BareBodies copies the renderers,
        // current clips and particle counts as they stand when it is constructed.
        host.Step(Dt, 30);
        var baseline = new BareBodies(host, Dt);
        BenchRounds.WarmUp(3000, () => host.Step(Dt, 20), () => baseline.Frames(20));
        long bytes = 0, frames = 0;
        // The byte and frame totals are passed by reference and add up over the rounds, while each
        // round returns only its own median time.
        var cmp = BenchRounds.Compare(10, () => Round(host, ref bytes, ref frames), () => baseline.Round());
        cmp.Print("  median frame time, framework vs the same posing, meshes, particles and sort in a bare loop", "us", "0");
        // Read after the rounds, so the draw and culling counts describe the latest frame, not an
        // average.
        var pass = RenderWorld.For(host).Passes[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  main-thread bytes allocated per frame after warm-up: {(double)bytes / Math.Max(1, frames):F1}; bare loop: {baseline.Bodies} skeletons, {baseline.Emitters} emitters, {baseline.Quads} quads per frame; framework: {pass.DrawCount} draws, {pass.Culled} culled"));
        Reset();
    }

    private static double Round(EngineHost host, ref long bytes, ref long frames)
    {
        // Allocated before the byte counter is read, so the array is not charged to the frames.
        var times = new double[120];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Dt);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        frames += times.Length;
        Array.Sort(times);
        // The median keeps single slow frames from moving the result. With 120 sorted times this
        // is index 60, the upper of the two middle ones.
        return times[times.Length / 2];
    }

    // ---------------------------------------------------------------- window

    private static void DrawCalls(int bodies)
    {
        Console.WriteLine($"Bodies in the window: {bodies} bodies and 5 effects, draw calls per frame against the distinct atlases of the bodies");
        // Headless resets while its host still exists, as the host is disposed only when that
        // method returns. This second call clears the statics after that and before the new host
        // is made.
        Reset();
        using var host = new EngineHost(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        using var window = RaylibWindow.Open(host, new WindowOptions { Width = 1280, Height = 720, ConsoleLines = 0, Resizable = false });
        if (window == null) { Console.WriteLine("  no window"); return; }
        using var world = WorldRenderer.Attach(window);
        Stage();
        uint first = 10_000;
        // Gives 1, 3 and 23 distinct atlases: the last case adds 20 bodies with swapped skins to
        // the 3 templates.
        foreach (var (atlases, swapped) in new[] { (1, 0), (3, 0), (3, 20) })
        {
            var list = Populate(bodies, 5, atlases, swapped, first);
            host.Step(Dt, 30);
            var calls = new List<double>();
            for (int i = 0; i < 120; i++)
            {
                host.RunFrame(Dt);
                calls.Add(world.LastDrawCalls);
            }
            int distinct = atlases + swapped;
            var c = Spread.Of(calls);
            // The effects' share is what is left after one draw per body atlas: a median of 9 with
            // 3 atlases prints 6.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {distinct} body atlases: draw calls {c.Format("0")} ({c.Median - distinct:F0} of them the effects'), quads batched {world.LastBatchedQuads}"));
            // Bodies are handed back and a few frames run, so the next case does not draw them
            // too. Its ids then start past the used ones: with 500 bodies 10,000, 10,500 and
            // 11,000.
            foreach (var e in list) EntityBehaviorManager.Instance!.RecyleEntity(e.proxyId);
            host.Step(Dt, 5);
            first += (uint)bodies;
        }
    }
}
