using Client.Core;
using Engine;

namespace Client.App;

// The least the shell needs of later subsystems (game world, UI widgets, SDK bridge).
// Each is its own class so that those subsystems fill it in rather than replace it.

/// <summary>
/// Debug overlay: the frame rate over real-time intervals of at least <see cref="m_UpdateShowDeltaTime"/> seconds,
/// shown as "FPS: " and its whole part in red on the host's debug overlay, left of the screen's middle.
/// </summary>
public sealed class ShowFrame : Component
{
    public const int FontSize = 30;
    public const bool Bold = true;

    #pragma warning disable IDE1006 // the system's given name
    float m_LastUpdateShowTime;
    readonly float m_UpdateShowDeltaTime = 0.01f;
    int m_FrameUpdate;
    float m_FPS;
    #pragma warning restore IDE1006
    // The overlay draws the built characters: a new rate makes no string.
    readonly Engine.OverlayText _label = new();
    string? _text;

    public ShowFrame() => _label.Begin().Append("FPS: 0");

    /// <summary>The label's text, e.g. "FPS: 60"; "FPS: 0" before the first measured interval (made when read).</summary>
    public string Text => _text ??= new string(_label.Built.Span);

    /// <summary>The last measured rate in frames per real second.</summary>
    public float FPS => m_FPS;

    protected override void Start() => m_LastUpdateShowTime = Engine.Time.RealtimeSinceStartup;

    protected override void Update()
    {
        m_FrameUpdate++;
        float now = Engine.Time.RealtimeSinceStartup;
        float elapsed = now - m_LastUpdateShowTime;
        if (elapsed >= m_UpdateShowDeltaTime)
        {
            m_FPS = m_FrameUpdate / elapsed;
            m_FrameUpdate = 0;
            m_LastUpdateShowTime = now;
            _label.Begin().Append("FPS: ").Append((long)m_FPS);
            _text = null;
        }
        // As an immediate-mode label: x 0, y half the screen height less 100 from the top, 200 × 100, middle left.
        Engine.DebugOverlay.For(Host).AddLabel(_label.Built, Color.Red, 0, Host.Screen.Height / 2 - 100, 200, 100, FontSize, Engine.TextAnchor.MiddleLeft, Bold);
    }
}
