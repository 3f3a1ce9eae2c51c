using System.Numerics;
using Client.Ui.Effects;
using Engine;
using Engine.Ui;

namespace Client.World.Scene;

/// <summary>
/// Walks its object back and forth between two points at a steady speed (the effects sample's hero); the points are
/// local to the parent, so the sample walks where it is placed.
/// </summary>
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
        Transform.LocalPosition = Vector3.Lerp(from, to, _t);
    }
}

/// <summary>
/// Drives the effects sample scene: clips the panel's particles to its mask (again whenever the mask's rectangle
/// moves: the canvas scales with the window, after the first frame) and a skeleton to
/// <see cref="skeletonClipRect"/> (min x, max x, min y, max y in world units, counted from this object's position) at
/// the first frame, and while
/// <see cref="automate"/> is on turns the height fog on and off every <see cref="fogSeconds"/>, restarts the fade
/// every <see cref="fadeSeconds"/> and dissolves the body or makes it whole again every <see cref="dissolveSeconds"/>.
/// Steps the dissolve each frame as an entity's effect component would. Writes "EffectsSample: ..." lines to the console
/// and the fog's state on <see cref="fogLabel"/>.
/// </summary>
public sealed class EffectsSample : Component
{
    public CustomRenderTailoring? tailoring;
    public HighFog? fog;
    /// <summary>Shows "Height fog on" or "Height fog off"; optional.</summary>
    public Text? fogLabel;
    public FadeInOutEffect? fade;
    public CustomRenderTailoringSkeleton? skeletonClip;
    public Vector4 skeletonClipRect;
    public TwDissolveEffect? dissolve;
    /// <summary>A skeletal body dissolving with <see cref="dissolve"/>.</summary>
    public TwDissolveEffect? skeletonDissolve;
    public string dissolveMask = "";
    public bool automate = true;
    public float fogSeconds = 3f;
    public float fadeSeconds = 5f;
    public float dissolveSeconds = 2.5f;

    private float _fogAt, _fadeAt, _dissolveAt;
    private bool _dissolved;
    private readonly Vector3[] _maskCorners = new Vector3[4];
    private Vector3 _clipMin, _clipMax;
    private bool _clipped;

    /// <summary>Starts the bodies' dissolve over again.</summary>
    public void Dissolve()
    {
        foreach (var d in Dissolves())
        {
            d.RevertEffect();
            d.SetEffect(null, dissolveMask);
        }
        _dissolved = true;
    }

    /// <summary>Makes the bodies whole again.</summary>
    public void Restore()
    {
        foreach (var d in Dissolves()) d.RevertEffect();
        _dissolved = false;
    }

    private IEnumerable<TwDissolveEffect> Dissolves()
    {
        if (dissolve is { IsDestroyed: false }) yield return dissolve;
        if (skeletonDissolve is { IsDestroyed: false }) yield return skeletonDissolve;
    }

    // The particles' clip is a world rectangle taken from the mask: taken again when the mask has moved or resized.
    private void KeepClip()
    {
        if (tailoring is not { IsDestroyed: false }) return;
        if (tailoring.mask?.Transform is not RectTransform rt)
        {
            if (!_clipped) tailoring.SetClip();
            _clipped = true;
            return;
        }
        rt.GetWorldCorners(_maskCorners);
        if (_clipped && _maskCorners[0] == _clipMin && _maskCorners[2] == _clipMax) return;
        _clipMin = _maskCorners[0];
        _clipMax = _maskCorners[2];
        _clipped = true;
        tailoring.SetClip();
    }

    protected override void Start()
    {
        KeepClip();
        var at = Transform.Position;
        skeletonClip?.OpenClip(skeletonClipRect.X + at.X, skeletonClipRect.Y + at.X, skeletonClipRect.Z + at.Y, skeletonClipRect.W + at.Y);
        // Counted from now: the sample may open long after the game started.
        float now = Time.TimeSinceStart;
        _fogAt = now + fogSeconds;
        _fadeAt = now + fadeSeconds;
        _dissolveAt = now + dissolveSeconds;
        ShowFog();
        EngineLog.Info("EffectsSample: ready");
    }

    private void ShowFog()
    {
        if (fogLabel is { IsDestroyed: false } && fog is not null) fogLabel.TextValue = fog.Enabled ? "Height fog on" : "Height fog off";
    }

    protected override void Update()
    {
        KeepClip();
        if (dissolve is { IsDestroyed: false, RevertComplited: false }) dissolve.OnUpdate(Time.DeltaTime);
        if (skeletonDissolve is { IsDestroyed: false, RevertComplited: false }) skeletonDissolve.OnUpdate(Time.DeltaTime);
        if (!automate) return;
        float now = Time.TimeSinceStart;
        if (fog is not null && now >= _fogAt)
        {
            _fogAt = now + fogSeconds;
            fog.Enabled = !fog.Enabled;
            ShowFog();
            EngineLog.Info("EffectsSample: height fog " + (fog.Enabled ? "on" : "off"));
        }
        if (fade is not null && now >= _fadeAt)
        {
            _fadeAt = now + fadeSeconds;
            fade.Enabled = false;
            fade.Enabled = true;
        }
        if ((dissolve is not null || skeletonDissolve is not null) && now >= _dissolveAt)
        {
            _dissolveAt = now + dissolveSeconds;
            if (_dissolved) Restore(); else Dissolve();
        }
    }
}
