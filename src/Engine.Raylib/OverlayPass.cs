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
            var (ascent, descent) = text.Metrics(e.FontSize);
            var (x, top) = DebugOverlay.PlaceLine(e, text.Measure(e.Text, e.FontSize), ascent - descent, screenHeight);
            text.Draw(e.Text, x, top, e.FontSize, RaylibWindow.ToRaylib(e.Color), e.Bold);
        }
    }
}
