using System.IO.Compression;

namespace Engine.Archive;

/// <summary>
/// Writes bundle archive files deterministically: entries in ordinal order with a fixed timestamp, so unchanged
/// content gives the same bytes. The file is written to a temporary name and renamed into place.
/// </summary>
public static class BundleArchiveWriter
{
    private static readonly DateTimeOffset _fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Build(BundleHeader iHeader, IEnumerable<KeyValuePair<string, byte[]>> iEntries, BundleManifest? iManifest = null)
    {
        var all = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (k, v) in iEntries) all[k] = v;
        all[BundleHeader.EntryName] = iHeader.ToJson();
        if (iManifest != null) all[BundleManifest.EntryName] = iManifest.ToJson();
        var ms = new MemoryStream();
        ms.Write(BundleArchive.Signature);
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (key, bytes) in all)
            {
                var e = zip.CreateEntry(key, CompressionLevel.Optimal);
                e.LastWriteTime = _fixedTime;
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes the bytes to the path through a temporary file; unchanged bytes leave the file untouched.</summary>
    public static void WriteFile(string iPath, byte[] iBytes)
    {
        if (File.Exists(iPath) && new FileInfo(iPath).Length == iBytes.Length && File.ReadAllBytes(iPath).AsSpan().SequenceEqual(iBytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(iPath))!);
        string tmp = iPath + ".tmp";
        File.WriteAllBytes(tmp, iBytes);
        File.Move(tmp, iPath, overwrite: true);
    }
}
