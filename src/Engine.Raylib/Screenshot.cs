using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using StbImageWriteSharp;

namespace Engine.Raylib;

public static class Screenshot
{
    // Reads the frame being drawn (call before the buffers swap) and writes it as PNG through a temporary file.
    internal static unsafe string? Write(string path)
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

    /// <summary>
    /// A new file for a screenshot taken now: <paramref name="prefix"/>, a blank-free local time stamp to the
    /// millisecond and ".png" in <paramref name="folder"/>, with "-2", "-3"... when that name is taken.
    /// </summary>
    public static string NextPath(string folder, string prefix, DateTime localTime)
    {
        var stem = prefix + "-" + localTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path) || File.Exists(path + ".tmp"); n++)
            path = Path.Combine(folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        return path;
    }

    /// <summary>Names raylib gives its own captures (F12's screenshotNNN.png, Ctrl+F12's screenrecNNN.gif).</summary>
    public static bool IsRaylibCapture(string fileName)
    {
        var name = Path.GetFileName(fileName);
        static bool Numbered(string name, string head, string tail) =>
            name.StartsWith(head, StringComparison.Ordinal) && name.EndsWith(tail, StringComparison.Ordinal) && name.Length > head.Length + tail.Length
            && name.AsSpan(head.Length, name.Length - head.Length - tail.Length).IndexOfAnyExceptInRange('0', '9') < 0;
        return Numbered(name, "screenshot", ".png") || Numbered(name, "screenrec", ".gif");
    }

    /// <summary>
    /// Raylib saves files through one function; this takes its place, so that its own captures are refused even
    /// where its screenshot key could not be taken from it. Any other file is written as raylib would.
    /// </summary>
    internal static unsafe void RefuseRaylibCaptures() => Raylib_cs.Raylib.SetSaveFileDataCallback(&SaveFile);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe Raylib_cs.CBool SaveFile(sbyte* fileName, void* data, int size)
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)fileName);
            if (string.IsNullOrEmpty(name) || IsRaylibCapture(name) || size < 0) return false;
            using var stream = File.Create(name);
            stream.Write(new ReadOnlySpan<byte>(data, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
