using System.Numerics;
using Client.Ui.Effects;
using Engine;
using Engine.Ui;

namespace Client.World.Scene;

/// <summary>Walks its object back and forth between two points at a steady speed (the effects sample's hero).</summary>
public sealed class SampleWalker : Component
{
    public Vector3 from;
    public Vector3 to;
    public float speed = 2f;

    private float _t;
    private int _direction = 1;

    protected override void Update()
    {
        float length = Vector3.Distance(from, to);
        if (length <= 0 || speed <= 0) return;
        _t += _direction * speed * Time.DeltaTime / length;
        if (_t >= 1) { _t = 1; _direction = -1; }
        else if (_t <= 0) { _t = 0; _direction = 1; }
        Transform.Position = Vector3.Lerp(from, to, _t);
    }
}

/// <summary>
/// Drives the effects sample scene: clips the panel's particles to its mask at the first frame, and while
/// <see cref="automate"/> is on turns the height fog on and off every <see cref="fogSeconds"/> and restarts the fade
/// every <see cref="fadeSeconds"/>. Writes "EffectsSample: ..." lines to the console.
/// </summary>
public sealed class EffectsSample : Component
{
    public CustomRenderTailoring? tailoring;
    public HighFog? fog;
    public FadeInOutEffect? fade;
    public bool automate = true;
    public float fogSeconds = 3f;
    public float fadeSeconds = 5f;

    private float _fogAt, _fadeAt;

    protected override void Start()
    {
        tailoring?.SetClip();
        _fogAt = fogSeconds;
        _fadeAt = fadeSeconds;
        UiLog.Info("EffectsSample: ready");
    }

    protected override void Update()
    {
        if (!automate) return;
        float now = Time.TimeSinceStart;
        if (fog is not null && now >= _fogAt)
        {
            _fogAt = now + fogSeconds;
            fog.Enabled = !fog.Enabled;
            UiLog.Info("EffectsSample: height fog " + (fog.Enabled ? "on" : "off"));
        }
        if (fade is not null && now >= _fadeAt)
        {
            _fadeAt = now + fadeSeconds;
            fade.Enabled = false;
            fade.Enabled = true;
        }
    }
}
