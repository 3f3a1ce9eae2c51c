using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

/// The shared UI world (a headless host of the design size with an overlay canvas named "Canvas", the UI log
/// captured) with particle and box helpers. Disposing turns the global keywords off again.
sealed class EffectsWorld : TestCommon.UiWorld
{
    public EffectsWorld(int width = 750, int height = 1334) : base(width, height) { }

    /// A particle object with its renderer under <paramref name="parent"/>, sharing <paramref name="shared"/>.
    public static ParticleSystemRenderer Particles(string name, SceneObject parent, Material shared)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<ParticleSystem>();
        var r = o.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    public static MeshRenderer Box(string name, Vector3 position, Material? shared = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().m_Primitive = "Cube";
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared ?? new Material(Shader.Find("Standard")!);
        return r;
    }

    public override void Dispose()
    {
        Shader.DisableKeyword(Shader.HeightFogKeyword);
        base.Dispose();
    }
}
