namespace Engine;

/// <summary>
/// Where the engine's own frame systems run within their <see cref="FramePhase"/> (lower first). The schedule is
/// written here rather than left to which system happened to be made first; a system added without an order
/// (<see cref="Default"/>) runs after these, in the order added.
/// </summary>
public static class FrameOrder
{
    // After input:
    /// <summary>Empties the last frame's overlay texts before anything adds this frame's.</summary>
    public const int DebugOverlay = 100;
    /// <summary>Pointer and key events of this frame's input.</summary>
    public const int EventSystem = 200;
    /// <summary>Tweens step after the events that may start them.</summary>
    public const int Tweens = 300;

    // Each fixed step:
    public const int Physics = 100;

    // UI rebuild:
    /// <summary>Root canvases placed, layout and graphic rebuilds, then the sorted screen queue.</summary>
    public const int Ui = 100;
    /// <summary>The world's camera passes, after the UI pass.</summary>
    public const int RenderWorld = 200;

    // Render:
    public const int Window = 100;

    // After render:
    public const int Audio = 100;

    public const int Default = 1000;
}
