/*
 * Builds a content package in a temporary directory, runs the desktop client on it and reads the
 * thread's allocation counter in a per-frame callback. The differences between readings go into
 * perFrame, from which Run prints the total, the average and the largest frames. With iByPart, a
 * probe attached to the host after the skipped frames adds a breakdown by part.
 */
using System.Globalization;
using Engine;

namespace FrameLoop.Bench;

/// <summary>
/// The running client, headless, against its embedded servers over the repository's content: bytes allocated on
/// the main thread per frame, over 1,000 frames after boot (the scripts started and the first seconds past).
/// </summary>
internal static class ClientFrames
{
    public static int Run(int iFrames, int iSkip, bool iByPart)
    {
        string root = Directory.CreateTempSubdirectory("frames-bench-").FullName;
        try
        {
            string repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "GameClient.slnx"))) repo = Path.GetDirectoryName(repo) ?? throw new DirectoryNotFoundException("repository");
            string package = Tools.Content.ContentBuilder.PreparePackage(Path.Combine(repo, "content"), Path.Combine(root, "built"));
            int frame = 0;
            long start = 0;
            var perFrame = new long[iFrames];
            long last = 0;
            // Takes the client's own output, so that it does not mix with the report on the
            // console.
            var output = new StringWriter();
            var probe = iByPart ? new FrameAllocationProbe() : null;
            Desktop.Program.Run(["--headless", "--data-dir", Path.Combine(root, "data"), "--content-dir", package, "--fps", "240", "--frames", (iSkip + iFrames + 10).ToString(CultureInfo.InvariantCulture)],
                output, output, host =>
                {
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    // Frames counted from the end of the boot stretch: negative while skipping, 0
                    // at the first reading. With iSkip 2700, the call with frame 2701 has k = 1
                    // and stores in perFrame[0] what was allocated since the call before it, which
                    // is why the report adds iSkip to the index.
                    int k = frame - iSkip;
                    if (k == 0)
                    {
                        start = now;
                        host.AllocationProbe = probe;
                    }
                    if (k == iFrames) host.AllocationProbe = null;
                    else if (k > 0 && k <= iFrames) perFrame[k - 1] = now - last;
                    last = now;
                    frame++;
                    return k >= iFrames;
                });
            long total = perFrame.Sum();
            int allocating = perFrame.Count(b => b > 0);
            Console.WriteLine($"running client, headless: {iFrames} frames after {iSkip} frames of boot: {total:N0} bytes on the main thread, " +
                              $"{(double)total / iFrames:0.0} bytes/frame, {allocating} frames allocated anything");
            if (allocating > 0)
            {
                var sorted = perFrame.Select((b, i) => (b, i)).Where(p => p.b > 0).OrderByDescending(p => p.b).Take(8);
                Console.WriteLine("  largest: " + string.Join(", ", sorted.Select(p => $"frame {p.i + iSkip}: {p.b} B")));
            }
            if (probe is not null)
                foreach (var (part, bytes, frames) in probe.Report())
                    Console.WriteLine($"  {bytes,8:N0} B in {frames,4} frames: {part}");
            // The exit code serves as a check: 0 when no recorded frame allocated, 1 otherwise.
            return allocating == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
