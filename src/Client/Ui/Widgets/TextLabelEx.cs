using Engine;
using Engine.Ui;

namespace Client.Ui.Widgets;

/// <summary>
/// The panels' text label: localised text by id, vertical writing (glyphs stay upright, lines become columns
/// from right to left) and its draw depth for hit tests. A label that is not a ray-cast target keeps out of its
/// canvas's graphic registry.
/// </summary>
public class TextLabelEx : Text
{
    public int m_ID;
    public bool m_showVertical;

    /// <summary>The localised text of an id, or null when the table has no row. The localisation table by default;
    /// tests put their own rows in.</summary>
    public static Func<int, string?> Lookup { get; set; } = static id =>
        Client.Assets.LocationAsset.GetTable(id) is { } row ? row.Text ?? "" : null;

    public int ID
    {
        get => m_ID;
        set
        {
            if (m_ID == value) return;
            m_ID = value;
            TextValue = Lookup(value) ?? "";
        }
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Stored only; takes effect at the next mesh rebuild (for example when the text changes).</summary>
    public bool showVertical
    #pragma warning restore IDE1006
    {
        get => m_showVertical;
        set => m_showVertical = value;
    }

    private Graphic? _canvasRenderer;

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>
    /// The graphic whose depth and cull state stand for this label in hit tests: the label itself (taken at
    /// creation) unless scripts set another; null goes back to the label's own.
    /// </summary>
    public Graphic canvasRenderer
    #pragma warning restore IDE1006
    {
        get => _canvasRenderer is { IsDestroyed: false } r ? r : this;
        set => _canvasRenderer = value;
    }

    #pragma warning disable IDE1006 // names the scripts use
    /// <summary>Absolute draw depth of the canvas renderer; -1 when not drawn.</summary>
    public int depth => canvasRenderer.Depth;
    #pragma warning restore IDE1006

    /// <summary>Colour tween of the label from its current colour.</summary>
    public Engine.Animation.Tween ColorTween(Color endValue, float duration) => Engine.Ui.UiTweens.Color(this, endValue, duration);

    /// <summary>Alpha tween of the label.</summary>
    public Engine.Animation.Tween FadeTween(float endValue, float duration) => Engine.Ui.UiTweens.Fade(this, endValue, duration);

    /// <summary>Colour tween that adds up with other colour tweens of the label.</summary>
    public Engine.Animation.Tween BlendableColorTween(Color endValue, float duration) => Engine.Ui.UiTweens.BlendableColor(this, endValue, duration);

    protected override void Awake()
    {
        base.Awake();
        // Id 0 is a label without an id: it keeps its authored text without asking the table.
        if (m_ID != 0 && Lookup(m_ID) is { } text) TextValue = text;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        LeaveRegistryIfNotTarget();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        LeaveRegistryIfNotTarget();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        LeaveRegistryIfNotTarget();
    }

    void LeaveRegistryIfNotTarget()
    {
        if (!RaycastTarget) GraphicRegistry.Unregister(this);
    }

    protected override void OnFillCharacter(int charIndex, Span<UiVertex> quad)
    {
        if (!m_showVertical || RectTransform is not { } rt) return;
        float hw = rt.SizeDelta.X * 0.5f, hh = rt.SizeDelta.Y * 0.5f;
        // The corners turn a quarter turn around the label and back around the glyph's centre: the glyph keeps
        // its size and stays upright, only its centre moves.
        var c = (quad[1].Position + quad[3].Position) * 0.5f;
        float nx = c.Y + hw - hh, ny = -c.X + hh - hw;
        var shift = new System.Numerics.Vector3(nx - c.X, ny - c.Y, 0);
        for (int k = 0; k < 4; k++) quad[k].Position += shift;
    }
}

/// <summary>The panels' input field; a distinct type so panels and scripts can find it.</summary>
public sealed class InputFieldEx : Engine.Ui.Widgets.InputField
{
}

/// <summary>Set-if-changed helpers of the custom graphics.</summary>
public static class SetPropertyUtilityExt
{
    public static bool SetColor(ref Color currentValue, Color newValue)
    {
        if (currentValue.R == newValue.R && currentValue.G == newValue.G && currentValue.B == newValue.B && currentValue.A == newValue.A)
            return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetClass<T>(ref T? currentValue, T? newValue) where T : class
    {
        if ((currentValue == null && newValue == null) || (currentValue != null && currentValue.Equals(newValue)))
            return false;
        currentValue = newValue;
        return true;
    }

    public static bool SetStruct<T>(ref T currentValue, T newValue) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(currentValue, newValue)) return false;
        currentValue = newValue;
        return true;
    }
}
