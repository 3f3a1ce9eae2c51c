using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// One overlay text of the current frame. <see cref="Rect"/> is in screen pixels, origin bottom left, y up.
/// <see cref="Chars"/> may lie in a buffer its writer reuses: valid for the frame it was added in.
/// </summary>
public readonly struct OverlayEntry : IEquatable<OverlayEntry>
{
    private readonly string? _text;

    public OverlayEntry(string Text, Color Color, Rect Rect, int FontSize, TextAnchor Alignment, bool Bold)
        : this(Text.AsMemory(), Color, Rect, FontSize, Alignment, Bold) => _text = Text;

    public OverlayEntry(ReadOnlyMemory<char> Chars, Color Color, Rect Rect, int FontSize, TextAnchor Alignment, bool Bold)
    {
        this.Chars = Chars;
        this.Color = Color;
        this.Rect = Rect;
        this.FontSize = FontSize;
        this.Alignment = Alignment;
        this.Bold = Bold;
        _text = null;
    }

    public ReadOnlyMemory<char> Chars { get; }
    /// <summary>The text as a string (made on each read when the entry was added from characters).</summary>
    public string Text => _text ?? new string(Chars.Span);
    public Color Color { get; }
    public Rect Rect { get; }
    public int FontSize { get; }
    public TextAnchor Alignment { get; }
    public bool Bold { get; }

    public bool Equals(OverlayEntry other) => Chars.Span.SequenceEqual(other.Chars.Span) && Color.Equals(other.Color) && Rect.Equals(other.Rect)
        && FontSize == other.FontSize && Alignment == other.Alignment && Bold == other.Bold;

    public override bool Equals(object? obj) => obj is OverlayEntry e && Equals(e);

    public override int GetHashCode() => HashCode.Combine(string.GetHashCode(Chars.Span), Color, Rect, FontSize, Alignment, Bold);

    public static bool operator ==(OverlayEntry a, OverlayEntry b) => a.Equals(b);
    public static bool operator !=(OverlayEntry a, OverlayEntry b) => !a.Equals(b);

    public override string ToString() => $"OverlayEntry {{ Text = {Text}, Color = {Color}, Rect = {Rect}, FontSize = {FontSize}, Alignment = {Alignment}, Bold = {Bold} }}";
}

/// <summary>What the host and the renderer counted in the last frame.</summary>
public struct FrameCounters
{
    public int DrawCalls, Uploads, Vertices, TextureBinds, GraphicRebuilds, GraphicsCulled;
    /// <summary>Real milliseconds the last frame ran, rounded.</summary>
    public int FrameMilliseconds;
    public int SlowFrames;
    public int Gen0, Gen1, Gen2;
}

/// <summary>
/// The host's immediate overlay texts: components add them during fixed update, update or late update; the window
/// draws them after the UI; the list is emptied at the start of the next frame (after input). Headless it is only
/// data. Entries live in one reused array, so steady frames allocate nothing as long as the texts are cached
/// (<see cref="OverlayText"/>). Main thread only.
/// </summary>
public sealed class DebugOverlay : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineHost, DebugOverlay> _overlays = new();

    /// <summary>Size and colour of the counters line at the top left.</summary>
    public const int CountersFontSize = 16;
    public static readonly Color CountersColor = new(1f, 1f, 0f);

    private readonly EngineHost _host;
    private readonly OverlayText _countersText = new();
    private OverlayEntry[] _entries = new OverlayEntry[8];
    private int _count;
    private int _rendererDrawCalls, _rendererUploads;

    private DebugOverlay(EngineHost host)
    {
        _host = host;
        host.AddSystem(FramePhase.AfterInput, FrameOrder.DebugOverlay, this);
    }

    public static DebugOverlay For(EngineHost host) => _overlays.GetValue(host, static h => new DebugOverlay(h));

    public static DebugOverlay Current => For(EngineHost.Current);

    public EngineHost Host => _host;

    public int Count => _count;

    /// <summary>The entries added this frame, in order; valid until the next add or clear.</summary>
    public ReadOnlySpan<OverlayEntry> Entries => new(_entries, 0, _count);

    public ref readonly OverlayEntry this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _entries[index];
        }
    }

    /// <summary>When true, each frame starts with a line of <see cref="Counters"/> at the top left.</summary>
    public bool ShowCounters { get; set; }

    /// <summary>The previous frame's counters, taken at the start of this frame.</summary>
    public FrameCounters Counters { get; private set; }

    /// <summary>Counter texts made so far (a steady frame makes none).</summary>
    public int CountersTextsMade => _countersText.Made;

    /// <summary>Adds a text for this frame. <paramref name="rect"/>: screen pixels, origin bottom left.</summary>
    public void Add(string text, Color color, Rect rect, int fontSize, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        Put(new OverlayEntry(text, color, rect, Math.Max(1, fontSize), alignment, bold));
    }

    /// <summary>
    /// Adds a text from characters without making a string (e.g. <see cref="OverlayText.Built"/>); they must stay
    /// unchanged until the frame ends.
    /// </summary>
    public void Add(ReadOnlyMemory<char> text, Color color, Rect rect, int fontSize, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        if (text.IsEmpty) return;
        Put(new OverlayEntry(text, color, rect, Math.Max(1, fontSize), alignment, bold));
    }

    private void Put(in OverlayEntry entry)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count++] = entry;
    }

    /// <summary>
    /// Adds a text placed as an immediate-mode label: <paramref name="y"/> is measured from the top of the screen.
    /// </summary>
    public void AddLabel(string text, Color color, float x, float y, float width, float height, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
        => Add(text, color, new Rect(x, _host.Screen.Height - y - height, width, height), fontSize, alignment, bold);

    /// <inheritdoc cref="AddLabel(string, Color, float, float, float, float, int, TextAnchor, bool)"/>
    public void AddLabel(ReadOnlyMemory<char> text, Color color, float x, float y, float width, float height, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
        => Add(text, color, new Rect(x, _host.Screen.Height - y - height, width, height), fontSize, alignment, bold);

    public void Clear() => _count = 0;

    /// <summary>
    /// Where one line of <paramref name="width"/> × <paramref name="lineHeight"/> pixels goes inside the entry's
    /// rectangle by its alignment: its left edge, and its top edge measured from the top of a screen
    /// <paramref name="screenHeight"/> pixels high (as drawing wants it).
    /// </summary>
    public static (float Left, float Top) PlaceLine(in OverlayEntry entry, float width, float lineHeight, float screenHeight)
    {
        var r = entry.Rect;
        float rectTop = screenHeight - (r.Y + r.Height);
        int a = (int)entry.Alignment;
        float left = (a % 3) switch
        {
            0 => r.X,
            1 => r.X + (r.Width - width) * 0.5f,
            _ => r.X + r.Width - width,
        };
        float top = (a / 3) switch
        {
            0 => rectTop,
            1 => rectTop + (r.Height - lineHeight) * 0.5f,
            _ => rectTop + r.Height - lineHeight,
        };
        return (left, top);
    }

    /// <summary>The window's renderer reports its draw calls and texture uploads; shown in the next frame's line.</summary>
    public void ReportRenderer(int drawCalls, int uploads)
    {
        _rendererDrawCalls = drawCalls;
        _rendererUploads = uploads;
    }

    void IFrameSystem.RunFrame(EngineHost host)
    {
        Clear();
        if (!ShowCounters) return;
        TakeCounters();
        var c = Counters;
        var t = _countersText.Begin();
        t.Append("UI ").Append(c.DrawCalls).Append(" calls ").Append(c.Vertices).Append(" verts ").Append(c.TextureBinds)
            .Append(" binds ").Append(c.GraphicRebuilds).Append(" rebuilt ").Append(c.GraphicsCulled).Append(" culled ")
            .Append(c.Uploads).Append(" uploads | frame ").Append(c.FrameMilliseconds).Append(" ms, ").Append(c.SlowFrames)
            .Append(" slow | GC ").Append(c.Gen0).Append('/').Append(c.Gen1).Append('/').Append(c.Gen2);
        AddLabel(t.Built, CountersColor, 8, 8, Math.Max(200, host.Screen.Width - 16), CountersFontSize + 4, CountersFontSize, TextAnchor.UpperLeft);
    }

    internal delegate void UiCountersFill(EngineHost host, ref FrameCounters counters);

    /// <summary>
    /// Fills the UI's part of the counters (vertices, texture binds, graphic rebuilds, culled graphics) for a host;
    /// the UI sets it when the assembly loads.
    /// </summary>
    internal static UiCountersFill? UiCounters { get; set; }

    private void TakeCounters()
    {
        var counters = new FrameCounters
        {
            DrawCalls = _rendererDrawCalls,
            Uploads = _rendererUploads,
            FrameMilliseconds = (int)Math.Round(_host.LastFrameSeconds * 1000),
            SlowFrames = _host.SlowFrameCount,
            Gen0 = GC.CollectionCount(0),
            Gen1 = GC.CollectionCount(1),
            Gen2 = GC.CollectionCount(2),
        };
        UiCounters?.Invoke(_host, ref counters);
        Counters = counters;
    }
}

/// <summary>
/// A text built again each frame that keeps the strings it made: when the built characters equal one made before,
/// that string is returned and nothing is allocated. At most <see cref="Capacity"/> strings are kept. Main thread.
/// </summary>
public sealed class OverlayText
{
    private readonly HashSet<string> _made = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _lookup;
    private char[] _chars = new char[64];
    private int _length;

    public OverlayText(int capacity = 256)
    {
        Capacity = Math.Max(1, capacity);
        _lookup = _made.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Capacity { get; }

    /// <summary>Strings allocated so far.</summary>
    public int Made { get; private set; }

    public OverlayText Begin()
    {
        _length = 0;
        return this;
    }

    public OverlayText Append(string? s) => Append(s.AsSpan());

    public OverlayText Append(ReadOnlySpan<char> s)
    {
        Reserve(s.Length);
        s.CopyTo(_chars.AsSpan(_length));
        _length += s.Length;
        return this;
    }

    public OverlayText Append(char c)
    {
        Reserve(1);
        _chars[_length++] = c;
        return this;
    }

    /// <summary>Appends a whole number in invariant digits.</summary>
    public OverlayText Append(long n)
    {
        Reserve(20);
        n.TryFormat(_chars.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
        return this;
    }

    /// <summary>The characters built since <see cref="Begin"/>, without a string; valid until the next Begin.</summary>
    public ReadOnlyMemory<char> Built => new(_chars, 0, _length);

    /// <summary>The built text: a string made before when the characters are the same.</summary>
    public string End()
    {
        var span = new ReadOnlySpan<char>(_chars, 0, _length);
        if (_lookup.TryGetValue(span, out var existing)) return existing;
        if (_made.Count >= Capacity) _made.Clear();
        var s = span.ToString();
        _made.Add(s);
        Made++;
        return s;
    }

    private void Reserve(int more)
    {
        if (_length + more > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
