using System.Diagnostics;
using System.Numerics;
using Bench;
using Client.Ui.Effects;
using Client.World.Scene;
using Engine;
using Engine.Rendering;

namespace Effects.Bench;

/// <summary>
/// The per-frame cost of the scene effects on many renderers, headless: scrolling textures (each its own
/// component) and water asking the camera for depth (a before-render callback per renderer), against one plain
/// component doing the same writes by hand on the same renderers. Prints microseconds per frame with the ratio, and
/// the bytes a steady frame allocates.
/// </summary>
public static class Program
{
    private const int Count = 400;
    private const float Dt = 1f / 60f;

    /// <summary>The same work without the effect components: every material's offset advanced, the camera's depth flag set.</summary>
    private sealed class ByHand : Component
    {
        public Material[] mats = [];
        public Camera? cam;
        private float _offset;

        protected override void Update()
        {
            _offset += 0.5f * Time.DeltaTime;
            var o = new Vector2(_offset, 0);
            foreach (var m in mats) m.MainTextureOffset = o;
        }

        protected override void LateUpdate()
        {
            if (cam is not null) cam.DepthTextureMode |= DepthTextureMode.Depth;
        }
    }

    private static EngineHost World(bool effects)
    {
        var host = new EngineHost(new EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 10, -30);
        var camera = cam.AddComponent<Camera>();
        var shared = new Material(Shader.Find("Unlit/Texture")!);
        var mats = new Material[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("Strip" + i);
            o.Transform.Position = new Vector3(i % 20 - 10, 0, i / 20);
            o.AddComponent<MeshFilter>().m_Primitive = "Cube";
            var r = o.AddComponent<MeshRenderer>();
            r.SharedMaterial = shared;
            mats[i] = r.Material!;
            if (!effects) continue;
            o.AddComponent<ZorboUvAnimation>().fScrollSpeedX = 0.5f;
            o.AddComponent<Water>();
        }
        if (!effects)
        {
            var hand = new SceneObject("ByHand").AddComponent<ByHand>();
            hand.mats = mats;
            hand.cam = camera;
        }
        host.Step(Dt, 2);
        return host;
    }

    private static double UsPerFrame(EngineHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        host.Step(Dt, frames);
        return sw.Elapsed.TotalMilliseconds * 1000 / frames;
    }

    private static long BytesPerFrame(EngineHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Dt, frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    public static void Main()
    {
        using var effects = World(true);
        using var hand = World(false);
        BenchRounds.WarmUp(3000, () => effects.Step(Dt, 30), () => hand.Step(Dt, 30));
        var cmp = BenchRounds.Compare(10, () => UsPerFrame(effects, 120), () => UsPerFrame(hand, 120));
        cmp.Print($"frame with {Count} scrolling strips and water callbacks", "us");
        Console.WriteLine($"bytes per steady frame: effects {BytesPerFrame(effects, 120)}, by hand {BytesPerFrame(hand, 120)}");
    }
}
