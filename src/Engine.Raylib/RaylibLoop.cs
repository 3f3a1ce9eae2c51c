namespace Engine.Raylib;

/// <summary>Runs a host's frames in the window at the target frame rate (raylib paces the frames).</summary>
public static class RaylibLoop
{
    /// <param name="maxFrames">Quit after this many frames; 0 runs until the window closes, the host quits or <paramref name="stop"/> holds.</param>
    /// <param name="screenshotPath">Written from the last frame before quitting, and from the frame after each F12.</param>
    /// <returns>Frames run.</returns>
    public static int Run(EngineHost host, RaylibWindow window, int maxFrames = 0, string? screenshotPath = null, Func<bool>? stop = null)
    {
        int frames = 0;
        bool last = false;
        while (!host.IsShutDown)
        {
            // F12 also writes it, so a running window can be checked at any moment.
            if (screenshotPath is not null && (last || (maxFrames > 0 && frames + 1 >= maxFrames) || host.Input.GetKeyDown(KeyCode.F12)))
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
