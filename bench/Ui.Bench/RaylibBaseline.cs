using System.Diagnostics;
using Raylib_cs;

namespace Ui.Bench;

// One textured quad per image through raylib's own drawing, in a hidden window.
internal static class RaylibBaseline
{
    public static (double QuadsMs, double UiMs, int UiCalls)? Measure(int frames, int quads)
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
            return (sw.Elapsed.TotalMilliseconds / frames, UiDraw.Measure(frames, out int calls), calls);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
