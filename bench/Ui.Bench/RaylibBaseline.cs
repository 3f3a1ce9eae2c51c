/*
 * Times two ways of drawing the panel in one hidden raylib window: direct raylib calls, and the
 * engine's UI step followed by its renderer. The window has to exist before the textures and
 * renderer are created and is closed after them. Both timed loops clear and present a frame in the
 * same way, so that cost is in both figures and the difference lies in the work between.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Ui.Bench;

// The same panel through raylib's own drawing in a hidden window: the sliced images as nine-patches, the simple
// ones as textured quads, the labels as text; against the UI pass plus its queue drawn by the UI renderer.
// Rounds alternate between the two.
internal static class RaylibBaseline
{
    /// <summary>
    /// Gives null when there is no display or the window does not become ready, which the caller
    /// reports as skipped. The host belongs to the caller and is stepped here but not disposed.
    /// </summary>
    public static (global::Bench.Comparison Drawn, int UiCalls)? Measure(int frames, int images, int labels, Engine.EngineHost ui, int rounds)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(750, 1334, "ui bench");
        // This return comes before the try, so CloseWindow in the finally runs only for a window
        // that became ready.
        if (!Raylib.IsWindowReady()) return null;
        try
        {
            var img = Raylib.GenImageColor(64, 64, Color.White);
            // One white image is uploaded twice to get two separate textures; the switch between
            // them halfway through the images is then a real texture change, as with the panel's
            // two atlases.
            var texA = Raylib.LoadTextureFromImage(img);
            var texB = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            var font = Raylib.GetFontDefault();
            var texts = new string[labels];
            for (int i = 0; i < labels; i++) texts[i] = "Label " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The 8-pixel borders equal those of the panel's bordered sprite.
            var patch = new NPatchInfo { Source = new Rectangle(0, 0, 64, 64), Left = 8, Top = 8, Right = 8, Bottom = 8, Layout = NPatchLayout.NinePatch };

            double Baseline()
            {
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    for (int i = 0; i < images; i++)
                    {
                        var tex = i < images / 2 ? texA : texB;
                        // Same grid as the panel but without its negative offsets, since raylib
                        // measures from the top left corner. Image 47 lands at (245, 70).
                        var dest = new Rectangle(i % 20 * 35, i / 20 * 35, 30, 30);
                        if (i % 3 == 0) Raylib.DrawTextureNPatch(tex, patch, dest, Vector2.Zero, 0, Color.White);
                        else Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), dest, Vector2.Zero, 0, Color.White);
                    }
                    for (int i = 0; i < labels; i++)
                        Raylib.DrawTextEx(font, texts[i], new Vector2(i % 5 * 150, i / 5 * 30), 18, 1, Color.White);
                    Raylib.EndDrawing();
                }
                return sw.Elapsed.TotalMilliseconds / frames;
            }

            // Disposed when the try block is left, which is before the finally closes the window.
            using var renderer = new Engine.Raylib.Ui.UiRenderer(ui);
            double Ui()
            {
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++)
                {
                    // The step is inside the timed loop, so this side pays for the engine's whole
                    // frame as well as for the drawing.
                    ui.Step();
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(Color.Black);
                    renderer.Draw(null!);
                    Raylib.EndDrawing();
                }
                return sw.Elapsed.TotalMilliseconds / frames;
            }

            global::Bench.BenchRounds.WarmUp(1500, () => Baseline(), () => Ui());
            // The UI side is passed first because the caller's printed label reads UI against
            // raylib.
            var drawn = global::Bench.BenchRounds.Compare(rounds, Ui, Baseline);
            Raylib.UnloadTexture(texA);
            Raylib.UnloadTexture(texB);
            return (drawn, renderer.LastDrawCalls);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
