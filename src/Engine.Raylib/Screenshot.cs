using StbImageWriteSharp;

namespace Engine.Raylib;

internal static class Screenshot
{
    // Reads the frame being drawn (call before the buffers swap) and writes it as PNG through a temporary file.
    public static unsafe string? Write(string path)
    {
        // Draw calls are batched; flush them so the read sees the whole frame.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return "Screenshot failed: the screen could not be read.";
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            using (var stream = File.Create(temp))
            {
                new ImageWriter().WritePng(pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
            }
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "Screenshot failed: " + path + ": " + e.Message;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
