using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs a host's frames in real time at its target frame rate without a window (the desktop's headless mode).
/// Blocks the calling thread, which becomes the main thread.
/// </summary>
public static class RealTimeLoop
{
    /// <param name="maxFrames">Quit after this many frames; 0 runs until the host quits or <paramref name="stop"/> is set.</param>
    /// <param name="stop">Checked once per frame; set from any thread (e.g. a signal handler) to quit.</param>
    /// <returns>Frames run.</returns>
    public static int Run(EngineHost host, int maxFrames = 0, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!host.IsShutDown)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            host.RunFrame(frames == 0 ? 0f : (float)(frameStart - last));
            last = frameStart;
            frames++;
            if ((maxFrames > 0 && frames >= maxFrames) || (stop?.Invoke() ?? false))
            {
                host.Quit();
                break;
            }
            int fps = host.Screen.TargetFrameRate;
            if (fps > 0)
            {
                double wait = 1.0 / fps - (clock.Elapsed.TotalSeconds - frameStart);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return frames;
    }
}
