namespace Engine.Raylib;

/// <summary>Runs a host's frames in the window at the target frame rate (raylib paces the frames).</summary>
public static class RaylibLoop
{
    /// <param name="maxFrames">Quit after this many frames; 0 runs until the window closes, the host quits or <paramref name="stop"/> holds.</param>
    /// <param name="screenshotPath">Written from the last frame before quitting (F12's own files are the window's).</param>
    /// <returns>Frames run.</returns>
    public static int Run(EngineHost host, RaylibWindow window, int maxFrames = 0, string? screenshotPath = null, Func<bool>? stop = null)
    {
        int frames = 0;
        bool last = false;
        while (!host.IsShutDown)
        {
            if (screenshotPath is not null && (last || (maxFrames > 0 && frames + 1 >= maxFrames)))
                window.RequestScreenshot(screenshotPath);
            host.RunFrame(frames == 0 ? 0f : Raylib_cs.Raylib.GetFrameTime());
            frames++;
            if (last || (maxFrames > 0 && frames >= maxFrames))
            {
                host.Quit();
                break;
            }
            // A close request gets one more frame so the screenshot shows the final state.
            if (window.CloseRequested || (stop?.Invoke() ?? false)) last = true;
        }
        return frames;
    }
}
