using System.Diagnostics;
using Raylib_cs;

namespace Ui.Bench;

// One textured quad per image through raylib's own drawing, in a hidden window.
internal static class RaylibBaseline
{
    public static (double QuadsMs, double UiMs, int UiCalls)? Measure(int frames, int quads, Engine.EngineHost ui)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(750, 1334, "ui bench");
        if (!Raylib.IsWindowReady()) return null;
        try
        {
            var img = Raylib.GenImageColor(64, 64, Color.White);
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            var sw = new Stopwatch();
            for (int f = 0; f < frames + 20; f++)
            {
                if (f == 20) sw.Start();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                for (int i = 0; i < quads; i++)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, 64, 64), new Rectangle(i % 20 * 35, i / 20 * 35, 30, 30), default, 0, Color.White);
                Raylib.EndDrawing();
            }
            sw.Stop();
            Raylib.UnloadTexture(tex);
            double quadMs = sw.Elapsed.TotalMilliseconds / frames;
            // The same number of frames of the UI panel: the pass (steady) plus its queue drawn by the UI renderer.
            using var renderer = new Engine.Raylib.Ui.UiRenderer(ui);
            var uiWatch = new Stopwatch();
            for (int f = 0; f < frames + 20; f++)
            {
                if (f == 20) uiWatch.Start();
                ui.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(null!);
                Raylib.EndDrawing();
            }
            uiWatch.Stop();
            return (quadMs, uiWatch.Elapsed.TotalMilliseconds / frames, renderer.LastDrawCalls);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
