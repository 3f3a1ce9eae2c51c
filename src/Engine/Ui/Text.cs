using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A text label: font, size, line spacing, alignment, wrapping and overflow, rich-text colour and link markup.
/// Four vertices per character of the text without its markup (see <see cref="TextGenerator"/>). The font is
/// <see cref="m_Font"/>, else the key <see cref="m_FontKey"/>, else <see cref="Font.Default"/>; a missing font draws
/// nothing and logs one line. Rebuilds itself when its font's atlas is rebuilt.
/// </summary>
public class Text : MaskableGraphic
{
    public Font? m_Font;
    public string m_FontKey = "";
    public string m_Text = "";
    public int m_FontSize = 14;
    public float m_LineSpacing = 1f;
    public TextAnchor m_Alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    public bool m_RichText = true;

    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _measure = new();
    private Font? _subscribed;
    private string _resolvedKey = "\0"; // nothing resolved yet
    private Font? _resolvedFont;
    private string _logged = "";
    private Action<Font>? _onFontRebuilt;
    // Text set as characters (from scripts) lives here; m_Text is made from it only when it is read.
    private char[]? _chars;
    private int _charCount = -1; // −1: m_Text is current

    /// <summary>The layout of the last mesh build (lines, characters, links).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    public bool IsMissing { get; private set; }

    public string TextValue
    {
        get
        {
            SyncText();
            return m_Text;
        }
        set
        {
            value ??= "";
            bool same = Chars.SequenceEqual(value);
            m_Text = value;
            _charCount = -1;
            if (!same) { SetVerticesDirty(); SetLayoutDirty(); }
        }
    }

    /// <summary>The text as it is now, without making a string of characters set by <see cref="SetText"/>.</summary>
    public ReadOnlySpan<char> Chars => _charCount >= 0 ? new ReadOnlySpan<char>(_chars, 0, _charCount) : m_Text.AsSpan();

    /// <summary>
    /// Sets the text from characters, copied into a buffer the label keeps: changing a label every frame allocates
    /// nothing (a string is made only if <see cref="TextValue"/> is read). Main thread.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        if (Chars.SequenceEqual(chars)) return;
        if (_chars is null || _chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, Math.Max(64, (_chars?.Length ?? 0) * 2))];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private void SyncText()
    {
        if (_charCount < 0) return;
        m_Text = new string(_chars!, 0, _charCount);
        _charCount = -1;
    }

    internal override void OnBeforeCapture() => SyncText();

    public Font? Font
    {
        get => ResolveFont();
        set { if (m_Font != value) { m_Font = value; m_FontKey = ""; Resubscribe(); SetAllDirty(); } }
    }

    public string FontKey { get => m_FontKey; set { value ??= ""; if (m_FontKey != value) { m_FontKey = value; _resolvedKey = "\0"; Resubscribe(); SetAllDirty(); } } }
    public int FontSize { get => m_FontSize; set { if (m_FontSize != value) { m_FontSize = Math.Max(1, value); SetVerticesDirty(); SetLayoutDirty(); } } }
    public float LineSpacing { get => m_LineSpacing; set { if (m_LineSpacing != value) { m_LineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => m_Alignment; set { if (m_Alignment != value) { m_Alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => m_HorizontalOverflow; set { if (m_HorizontalOverflow != value) { m_HorizontalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => m_VerticalOverflow; set { if (m_VerticalOverflow != value) { m_VerticalOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public bool SupportRichText { get => m_RichText; set { if (m_RichText != value) { m_RichText = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public override Texture2D MainTexture => ResolveFont()?.Texture ?? Texture2D.WhiteTexture;

    private Font? ResolveFont()
    {
        if (m_Font is not null) { IsMissing = false; return m_Font; }
        if (_resolvedKey == m_FontKey) return _resolvedFont;
        _resolvedKey = m_FontKey;
        _resolvedFont = m_FontKey.Length > 0 ? UiAssets.LoadFont(m_FontKey) : Font.Default;
        IsMissing = _resolvedFont is null;
        if (IsMissing && _logged != m_FontKey)
        {
            _logged = m_FontKey;
            EngineLog.Error("Text::Font():font missing(" + (m_FontKey.Length > 0 ? m_FontKey : "default font") + ") on " + (OwnerOrNull is null ? "?" : Transform.GetPath()));
        }
        return _resolvedFont;
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        var rt = Transform as RectTransform;
        return new TextGenerationSettings
        {
            Font = ResolveFont(),
            FontSize = m_FontSize,
            LineSpacing = m_LineSpacing,
            Alignment = m_Alignment,
            HorizontalOverflow = m_HorizontalOverflow,
            VerticalOverflow = m_VerticalOverflow,
            RichText = m_RichText,
            Color = m_Color,
            Extents = extents,
            Pivot = rt?.Pivot ?? new Vector2(0.5f),
            ScaleFactor = Canvas?.ScaleFactor ?? 1f,
        };
    }

    /// <summary>Width of the text on one line per explicit line break (no wrapping).</summary>
    public float PreferredWidth
    {
        get
        {
            var s = GetGenerationSettings(Vector2.Zero);
            s.HorizontalOverflow = HorizontalWrapMode.Overflow;
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            _measure.Populate(Chars, s);
            return _measure.PreferredSize.X;
        }
    }

    /// <summary>Height of the text wrapped to the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var s = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0));
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            _measure.Populate(Chars, s);
            return _measure.PreferredSize.Y;
        }
    }

    /// <summary>Lets a subclass move or recolour one character's quad (BL, TL, TR, BR) before it is added.</summary>
    protected virtual void OnFillCharacter(int charIndex, Span<UiVertex> quad) { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = ResolveFont();
        var rect = GetPixelAdjustedRect();
        if (font is null) { _generator.Populate(null, default); return; }
        _generator.Populate(Chars, GetGenerationSettings(rect.Size));
        var verts = _generator.Vertices;
        Span<UiVertex> quad = stackalloc UiVertex[4];
        for (int i = 0, ci = 0; i + 3 < verts.Count; i += 4, ci++)
        {
            for (int k = 0; k < 4; k++) quad[k] = verts[i + k];
            OnFillCharacter(ci, quad);
            vh.AddUIVertexQuad(quad);
        }
    }

    /// <summary>The index of the link under a screen point, or −1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        if (Transform is not RectTransform rt) return -1;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, camera, out var local)) return -1;
        return _generator.FindLinkAt(local);
    }

    /// <summary>The id of link <paramref name="index"/>, or "" when out of range.</summary>
    public string GetLinkId(int index) => (uint)index < (uint)_generator.Links.Count ? _generator.Links[index].Id : "";

    private void OnFontRebuilt(Font f) => SetVerticesDirty();

    // The subscription outlives a disable (a disabled label only flags itself dirty, and enabling rebuilds it
    // anyway), so a pooled row that is switched on and off does not re-add itself to the font's event each time.
    private void Resubscribe()
    {
        var font = IsActiveAndEnabled ? ResolveFont() : null;
        if (ReferenceEquals(font, _subscribed)) return;
        Unsubscribe();
        _subscribed = font;
        if (font is not null) font.TextureRebuilt += _onFontRebuilt ??= OnFontRebuilt;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null && _onFontRebuilt is not null) _subscribed.TextureRebuilt -= _onFontRebuilt;
        _subscribed = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Resubscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }
}
