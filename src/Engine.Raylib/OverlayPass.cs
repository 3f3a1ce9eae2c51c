using Engine.Ui;

namespace Engine.Raylib;

/// <summary>
/// Draws the host's debug overlay texts after the UI and before the console, and reports the UI renderers' draw
/// calls to the overlay's counters. Main thread, inside the window's drawing.
/// </summary>
internal static class OverlayPass
{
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
        for (int i = 0; i < entries.Length; i++) text.Prepare(entries[i].Text, entries[i].FontSize);
        float screenHeight = Raylib_cs.Raylib.GetScreenHeight();
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            var (x, top) = Place(e, text.Measure(e.Text, e.FontSize), text.Metrics(e.FontSize), screenHeight);
            text.Draw(e.Text, x, top, e.FontSize, RaylibWindow.ToRaylib(e.Color), e.Bold);
        }
    }

    /// <summary>The left and top (raylib pixels, y down) of one line aligned in the entry's bottom-left rectangle.</summary>
    public static (float X, float Top) Place(in OverlayEntry e, float width, (float Ascent, float Descent) metrics, float screenHeight)
    {
        var r = e.Rect;
        float rectTop = screenHeight - (r.Y + r.Height);
        float lineHeight = metrics.Ascent - metrics.Descent;
        int a = (int)e.Alignment;
        int column = a % 3, row = a / 3;
        float x = column switch
        {
            0 => r.X,
            1 => r.X + (r.Width - width) * 0.5f,
            _ => r.X + r.Width - width,
        };
        float top = row switch
        {
            0 => rectTop,
            1 => rectTop + (r.Height - lineHeight) * 0.5f,
            _ => rectTop + r.Height - lineHeight,
        };
        return (x, top);
    }
}
