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
    static readonly List<(int Start, int Length)> _rows = new();

    public static void Draw(RaylibWindow window, IReadOnlyList<IDrawLayer> layers, GlyphText text)
    {
        var overlay = DebugOverlay.For(window.Host);
        int calls = 0, uploads = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i] is IDrawCounters r)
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
            Wrap(text, chars, e.FontSize, room, _rows);
            float widest = 0;
            foreach (var (start, length) in _rows) widest = Math.Max(widest, text.Measure(chars.Slice(start, length), e.FontSize));
            var (x, top) = DebugOverlay.PlaceLine(e, widest, lineHeight * _rows.Count, screenHeight);
            x = Math.Clamp(x, 0, Math.Max(0, screenWidth - widest));
            Raylib_cs.Raylib.DrawRectangle((int)x - 4, (int)top - 2, (int)widest + 8, (int)(lineHeight * _rows.Count) + 4, Band);
            for (int k = 0; k < _rows.Count; k++)
            {
                var (start, length) = _rows[k];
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

    static RColor KindColour(ConsoleEntryKind kind) => kind switch
    {
        ConsoleEntryKind.Error => new RColor(255, 110, 110, 255),
        ConsoleEntryKind.Warning => new RColor(255, 215, 90, 255),
        _ => new RColor(235, 235, 235, 255),
    };

    /// <summary>
    /// The on-screen console at the bottom: the pinned start failure (red, kept until cleared) whatever the mode,
    /// and when shown a heading row with the mode and the key, then the last lines folded (the same kind and text
    /// once, with a count), each line's first line wrapped to the window and cut after a few rows; at most a share
    /// of the window's height, on a dark band. It only draws: clicks go to the game. Rows are worked out again only
    /// when the console, the mode or the window size changed, so steady frames allocate nothing.
    /// </summary>
    internal sealed class ConsoleView
    {
        /// <summary>Rows one line may take before it is cut.</summary>
        public const int RowsPerLine = 3;

        readonly List<FoldedEntry> _folded = new();
        readonly List<(string Text, int Start, int Length, RColor Colour)> _rows = new();
        readonly List<(int Start, int Length)> _cut = new();
        readonly List<(int Start, int Length)> _pinnedCut = new();
        long _version = -1;
        int _width = -1, _height = -1;
        ConsoleMode _mode = (ConsoleMode)(-1);

        /// <summary>Rows drawn in the last frame (the heading and the pinned line included).</summary>
        public int RowCount => _rows.Count;

        /// <summary>Top of the band in raylib pixels (from the top), or the screen height when nothing is drawn.</summary>
        public int Top { get; private set; }

        public void Draw(EngineHost host, GlyphText text, ConsoleMode mode, int maxRows, float maxShare, int size, KeyCode key)
        {
            int screenWidth = Raylib_cs.Raylib.GetScreenWidth(), screenHeight = Raylib_cs.Raylib.GetScreenHeight();
            long version = host.Console.Version;
            if (version != _version || screenWidth != _width || screenHeight != _height || mode != _mode)
            {
                _version = version;
                _width = screenWidth;
                _height = screenHeight;
                _mode = mode;
                int lineHeight = size + 4;
                // the band's padding counts against the share too
                int room = Math.Min(maxRows, ((int)(screenHeight * maxShare) - Margin - 4) / lineHeight);
                Rebuild(host, text, mode, Math.Max(0, room), size, screenWidth - 2 * Margin, key);
            }
            if (_rows.Count == 0)
            {
                Top = screenHeight;
                return;
            }
            int step = size + 4;
            int y = screenHeight - Margin - _rows.Count * step;
            Top = y - 4;
            Raylib_cs.Raylib.DrawRectangle(0, y - 4, screenWidth, _rows.Count * step + Margin + 4, Band);
            for (int i = 0; i < _rows.Count; i++, y += step)
            {
                var (t, start, length, colour) = _rows[i];
                text.Draw(t.AsSpan(start, length), Margin, y, size, colour);
            }
        }

        void Rebuild(EngineHost host, GlyphText text, ConsoleMode mode, int room, int size, float width, KeyCode key)
        {
            _rows.Clear();
            var pinned = host.Console.Pinned;
            int pinnedRows = 0;
            if (pinned != null && room > 0)
            {
                text.Prepare(pinned, size);
                Wrap(text, pinned, size, width, _pinnedCut);
                pinnedRows = Math.Min(Math.Min(_pinnedCut.Count, 4), room);
            }
            if (mode != ConsoleMode.Hidden && room - pinnedRows >= 2)
            {
                bool problems = mode == ConsoleMode.Problems;
                var heading = problems
                    ? "Console: warnings and errors (" + key + ": hide)"
                    : "Console: all lines (" + key + ": warnings and errors only)";
                text.Prepare(heading, size);
                _rows.Add((heading, 0, heading.Length, new RColor(150, 200, 255, 255)));
                int left = room - pinnedRows - 1;
                host.Console.CopyFolded(problems, left, _folded);
                int insertAt = _rows.Count;
                // newest last; rows beyond the room drop off the top
                for (int i = _folded.Count - 1; i >= 0 && left > 0; i--)
                {
                    var (entry, count) = _folded[i];
                    int start = Math.Clamp(entry.BodyStart, 0, entry.Text.Length);
                    var line = count > 1 ? string.Concat(entry.Text.AsSpan(start, FirstLineLength(entry.Text, start)), "  (x", count.ToString(System.Globalization.CultureInfo.InvariantCulture), ")") : entry.Text;
                    if (count > 1) start = 0;
                    var body = line.AsSpan(start);
                    text.Prepare(body, size);
                    Wrap(text, body, size, width, _cut);
                    int rows = Math.Min(Math.Min(_cut.Count, RowsPerLine), left);
                    for (int k = rows - 1; k >= 0; k--)
                        _rows.Insert(insertAt, (line, start + _cut[k].Start, _cut[k].Length, KindColour(entry.Kind)));
                    left -= rows;
                }
            }
            for (int k = 0; k < pinnedRows; k++) _rows.Add((pinned!, _pinnedCut[k].Start, _pinnedCut[k].Length, KindColour(ConsoleEntryKind.Error)));
        }

        static int FirstLineLength(string s, int start)
        {
            int end = s.IndexOf('\n', start);
            return (end < 0 ? s.Length : end) - start;
        }
    }

    /// <summary>
    /// The error panel at the top: a script error's heading with its file and line, its message and its traceback,
    /// at most a share of the window's height, on a red-framed band, until dismissed (a click on it) or replaced.
    /// <see cref="Bounds"/> is where the last frame drew it, for the click that dismisses it.
    /// </summary>
    internal sealed class ErrorPanelView
    {
        /// <summary>Rows the message may take; the traceback gets what is left.</summary>
        public const int MessageRows = 4;

        readonly List<(string Text, int Start, int Length, RColor Colour)> _rows = new();
        readonly List<(int Start, int Length)> _cut = new();
        ScriptErrorReport? _shown;
        int _width = -1, _height = -1;

        /// <summary>The panel as last drawn, in raylib pixels (top-left origin); null when none is shown.</summary>
        public (int X, int Y, int Width, int Height)? Bounds { get; private set; }

        /// <summary>The texts of the rows as last laid out, top first (tests read what the panel says).</summary>
        public IEnumerable<string> RowTexts
        {
            get { foreach (var (t, start, length, _) in _rows) yield return t.Substring(start, length); }
        }

        public void Draw(EngineHost host, GlyphText text, float maxShare, int size, int top)
        {
            var report = host.Console.ScriptError;
            if (report == null)
            {
                Bounds = null;
                _shown = null;
                return;
            }
            int screenWidth = Raylib_cs.Raylib.GetScreenWidth(), screenHeight = Raylib_cs.Raylib.GetScreenHeight();
            int step = size + 4;
            if (!ReferenceEquals(report, _shown) || screenWidth != _width || screenHeight != _height)
            {
                _shown = report;
                _width = screenWidth;
                _height = screenHeight;
                int room = Math.Max(3, ((int)(screenHeight * maxShare) - 2 * Margin) / step);
                Rebuild(report, text, room, size, screenWidth - 4 * Margin);
            }
            int height = _rows.Count * step + 2 * Margin;
            int x = Margin, width = screenWidth - 2 * Margin;
            Bounds = (x, top, width, height);
            Raylib_cs.Raylib.DrawRectangle(x, top, width, height, new RColor(70, 8, 8, 235));
            Raylib_cs.Raylib.DrawRectangleLinesEx(new Raylib_cs.Rectangle(x, top, width, height), 2, new RColor(255, 80, 80, 255));
            int y = top + Margin;
            for (int i = 0; i < _rows.Count; i++, y += step)
            {
                var (t, start, length, colour) = _rows[i];
                text.Draw(t.AsSpan(start, length), x + Margin, y, size, colour, bold: i == 0);
            }
        }

        void Rebuild(ScriptErrorReport report, GlyphText text, int room, int size, float width)
        {
            _rows.Clear();
            var heading = "Script error" + (report.Location != null ? " at " + report.Location : "")
                + (report.Repeats > 0 ? " (x" + (report.Repeats + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" : "")
                + " - click here to dismiss";
            Add(heading, text, size, width, 2, new RColor(255, 235, 235, 255), room);
            foreach (var line in report.Message.Split('\n'))
                if (!Add(line, text, size, width, MessageRows, new RColor(255, 255, 255, 255), room)) return;
            foreach (var frame in report.Traceback)
                if (!Add(frame, text, size, width, 1, new RColor(255, 170, 170, 255), room)) return;
        }

        // Adds a text's rows (at most maxRows of them); false once the room is full.
        bool Add(string s, GlyphText text, int size, float width, int maxRows, RColor colour, int room)
        {
            if (_rows.Count >= room) return false;
            text.Prepare(s, size);
            Wrap(text, s, size, width, _cut);
            for (int k = 0; k < _cut.Count && k < maxRows && _rows.Count < room; k++) _rows.Add((s, _cut[k].Start, _cut[k].Length, colour));
            return _rows.Count < room;
        }

        /// <summary>Whether a screen point (bottom-left origin, y up) lies on the panel as last drawn.</summary>
        public bool Contains(System.Numerics.Vector2 screen, int screenHeight)
        {
            if (Bounds is not { } b) return false;
            float y = screenHeight - screen.Y;
            return screen.X >= b.X && screen.X < b.X + b.Width && y >= b.Y && y < b.Y + b.Height;
        }
    }
}
