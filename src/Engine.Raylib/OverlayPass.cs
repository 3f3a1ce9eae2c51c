using RColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>
/// Draws the host's debug overlay texts after the UI and before the console, and reports the UI renderers' draw
/// calls to the overlay's counters. Every text sits on a dark band so it reads over any panel, and a line wider
/// than the window wraps instead of running off it. Main thread, inside the window's drawing.
/// </summary>
internal static class OverlayPass
{
    internal static readonly RColor Band = new(0, 0, 0, 170);
    const int Margin = 8;
    static readonly List<(int Start, int Length)> s_rows = new();

    public static void Draw(RaylibWindow window, IReadOnlyList<IDrawLayer> layers, GlyphText text)
    {
        var overlay = DebugOverlay.For(window.Host);
        int calls = 0, uploads = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i] is Ui.UiRenderer r)
            {
                calls += r.LastDrawCalls;
                uploads += r.LastUploads;
            }
        }
        overlay.ReportRenderer(calls, uploads);
        var entries = overlay.Entries;
        if (entries.Length == 0) return;
        // Every glyph first: a growing atlas places all glyphs again, so none is looked up before the last request.
        for (int i = 0; i < entries.Length; i++) text.Prepare(entries[i].Chars.Span, entries[i].FontSize);
        float screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        float screenWidth = Raylib_cs.Raylib.GetScreenWidth();
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            var (ascent, descent) = text.Metrics(e.FontSize);
            float lineHeight = ascent - descent;
            float room = Math.Max(e.FontSize * 4, Math.Min(screenWidth - e.Rect.X, e.Rect.Width) - 1);
            var chars = e.Chars.Span;
            Wrap(text, chars, e.FontSize, room, s_rows);
            float widest = 0;
            foreach (var (start, length) in s_rows) widest = Math.Max(widest, text.Measure(chars.Slice(start, length), e.FontSize));
            var (x, top) = DebugOverlay.PlaceLine(e, widest, lineHeight * s_rows.Count, screenHeight);
            x = Math.Clamp(x, 0, Math.Max(0, screenWidth - widest));
            Raylib_cs.Raylib.DrawRectangle((int)x - 4, (int)top - 2, (int)widest + 8, (int)(lineHeight * s_rows.Count) + 4, Band);
            for (int k = 0; k < s_rows.Count; k++)
            {
                var (start, length) = s_rows[k];
                text.Draw(chars.Slice(start, length), x, top + k * lineHeight, e.FontSize, RaylibWindow.ToRaylib(e.Color), e.Bold);
            }
        }
    }

    /// <summary>
    /// Cuts the first line of <paramref name="s"/> into rows no wider than <paramref name="width"/> pixels, breaking
    /// after the last blank that fits (or inside a word longer than a row). Allocates nothing.
    /// </summary>
    internal static void Wrap(GlyphText text, ReadOnlySpan<char> s, int size, float width, List<(int Start, int Length)> rows)
    {
        rows.Clear();
        int end = s.IndexOf('\n');
        if (end < 0) end = s.Length;
        int start = 0;
        while (start < end)
        {
            int fit = Fit(text, s.Slice(start, end - start), size, width);
            if (start + fit < end)
            {
                int blank = s.Slice(start, fit).LastIndexOf(' ');
                if (blank >= 0) blank += start;
                if (blank > start) fit = blank - start + 1;
            }
            rows.Add((start, fit));
            start += fit;
            while (start < end && s[start] == ' ') start++;
        }
        if (rows.Count == 0) rows.Add((0, 0));
    }

    // the longest prefix that fits, at least one character
    static int Fit(GlyphText text, ReadOnlySpan<char> s, int size, float width)
    {
        if (text.Measure(s, size) <= width) return s.Length;
        int lo = 1, hi = s.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (text.Measure(s[..mid], size) <= width) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>
    /// The on-screen console: the pinned error (red, kept until cleared) above the last entries, each entry's first
    /// line wrapped to the window, all on a dark band at the bottom. Rows are worked out again only when the console
    /// or the window width changed, so steady frames allocate nothing.
    /// </summary>
    internal sealed class ConsoleView
    {
        readonly List<ConsoleEntry> _entries = new();
        readonly List<(string Text, int Start, int Length, ConsoleEntryKind Kind)> _rows = new();
        readonly List<(int Start, int Length)> _cut = new();
        long _version = -1;
        int _width = -1;
        string? _pinned;

        public void Draw(EngineHost host, GlyphText text, int maxRows, int size)
        {
            if (maxRows <= 0) return;
            int screenWidth = Raylib_cs.Raylib.GetScreenWidth(), screenHeight = Raylib_cs.Raylib.GetScreenHeight();
            long version = host.Console.Version;
            if (version != _version || screenWidth != _width)
            {
                _version = version;
                _width = screenWidth;
                Rebuild(host, text, maxRows, size, screenWidth - 2 * Margin);
            }
            if (_rows.Count == 0) return;
            int lineHeight = size + 4;
            int y = screenHeight - Margin - _rows.Count * lineHeight;
            Raylib_cs.Raylib.DrawRectangle(0, y - 4, screenWidth, _rows.Count * lineHeight + Margin + 4, Band);
            for (int i = 0; i < _rows.Count; i++, y += lineHeight)
            {
                var (t, start, length, kind) = _rows[i];
                var colour = kind switch
                {
                    ConsoleEntryKind.Error => new RColor(255, 110, 110, 255),
                    ConsoleEntryKind.Warning => new RColor(255, 215, 90, 255),
                    _ => new RColor(235, 235, 235, 255),
                };
                text.Draw(t.AsSpan(start, length), Margin, y, size, colour);
            }
        }

        void Rebuild(EngineHost host, GlyphText text, int maxRows, int size, float width)
        {
            _rows.Clear();
            _pinned = host.Console.Pinned;
            host.Console.CopyLast(maxRows, _entries);
            if (_pinned != null) text.Prepare(_pinned, size);
            foreach (var e in _entries) text.Prepare(e.Text, size);
            // newest last; rows beyond the room drop off the top, the pinned error never does
            for (int i = _entries.Count - 1; i >= 0 && _rows.Count < maxRows; i--)
            {
                Wrap(text, _entries[i].Text, size, width, _cut);
                for (int k = _cut.Count - 1; k >= 0 && _rows.Count < maxRows; k--)
                    _rows.Insert(0, (_entries[i].Text, _cut[k].Start, _cut[k].Length, _entries[i].Kind));
            }
            if (_pinned != null)
            {
                Wrap(text, _pinned, size, width, _cut);
                for (int k = Math.Min(_cut.Count, 4) - 1; k >= 0; k--) _rows.Insert(0, (_pinned, _cut[k].Start, _cut[k].Length, ConsoleEntryKind.Error));
            }
        }
    }
}
