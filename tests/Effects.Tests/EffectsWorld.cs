using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Effects.Tests;

/// A headless host of the design size with an overlay canvas named "Canvas" (canvas point (x, y) is screen point
/// (375 + x, 667 + y)), a stepped clock and the UI log captured. Disposing turns the global keywords off again.
sealed class EffectsWorld : IDisposable
{
    public readonly EngineHost Host;
    public readonly SceneObject CanvasObject;
    public readonly List<string> Log;

    public EffectsWorld(int width = 750, int height = 1334)
    {
        Host = new EngineHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform));
        CanvasObject.AddComponent<Canvas>();
        UiSystem.Current.Update();
        Log = EngineLog.Capture();
    }

    /// A rect object under <paramref name="parent"/> (the canvas by default), centred at (x, y) of the parent.
    public SceneObject Rect(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)o.Transform;
        rt.SetParent((parent ?? CanvasObject).Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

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

    public void Frame(float dt = 1f / 60f, int frames = 1) => Host.Step(dt, frames);

    public void Dispose()
    {
        Shader.DisableKeyword(Shader.HeightFogKeyword);
        Host.Dispose();
    }
}
