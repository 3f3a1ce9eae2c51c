using Engine;
using Engine.Rendering;

namespace Client.Ui.Effects;

/// <summary>
/// Scrolls the main texture of its renderer's materials: tiling set at creation, then per frame the offset grows by
/// speed × frame time (duration 0), or by speed × curve(game time ÷ duration) scaled to the game's 30 frames per
/// second (duration above 0), so it scrolls alike at any frame rate; a negative duration holds it still.
/// </summary>
public sealed class ZorboUvAnimation : Component
{
    /// <summary>The frame rate the curve mode's per-frame steps were tuned at.</summary>
    public const float ReferenceFrameRate = 30f;

    public float fTilingX = 1f;
    public float fTilingY = 1f;
    public float fStartOffsetX;
    public float fStartOffsetY;
    public float fScrollSpeedX;
    public float fScrollSpeedY;
    public float fDurationTime;
    public Engine.Animation.AnimationCurve scrollCurve = Engine.Animation.AnimationCurve.Linear(0, 0, 1, 1);

    #pragma warning disable IDE1006 // the system's given name
    private float offsetX, offsetY;
    #pragma warning restore IDE1006
    private bool _isEnable = true;
    private Material[] _mats = [];

    public float OffsetX => offsetX;
    public float OffsetY => offsetY;

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>True re-enables the component; false lets it disable itself at its next frame.</summary>
    public bool isEnable
    #pragma warning restore IDE1006
    {
        get => _isEnable;
        set
        {
            _isEnable = value;
            if (value) Enabled = true;
        }
    }

    protected override void Awake()
    {
        _mats = GetComponent<Renderer>()?.Materials ?? [];
        foreach (var m in _mats)
        {
            m.MainTextureScale = new System.Numerics.Vector2(fTilingX, fTilingY);
            // A scrolled texture must repeat, or everything past its edge is its last texel.
            if (m.MainTexture is { } tex) tex.WrapMode = WrapMode.Repeat;
        }
    }

    protected override void Update()
    {
        if (!_isEnable)
        {
            Enabled = false;
            return;
        }
        UpdateFrame();
    }

    /// <summary>One step, as each frame runs it.</summary>
    public void UpdateFrame()
    {
        if (fDurationTime < 0) return;
        float dt = Time.DeltaTime;
        if (fDurationTime == 0)
        {
            offsetX += fScrollSpeedX * dt;
            offsetY += fScrollSpeedY * dt;
        }
        else
        {
            float v = scrollCurve.Evaluate(Time.TimeSinceStart / fDurationTime) * dt * ReferenceFrameRate;
            offsetX += fScrollSpeedX * v;
            offsetY += fScrollSpeedY * v;
        }
        var offset = new System.Numerics.Vector2(fStartOffsetX + offsetX, fStartOffsetY + offsetY);
        foreach (var m in _mats) m.MainTextureOffset = offset;
    }
}
