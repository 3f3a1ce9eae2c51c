using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Client.Core;

/// <summary>
/// Check codes of files (the catalogue's MD5 text form, <see cref="UtilsIo.ConvertToMd5Text"/>), read through one
/// fixed buffer so that memory does not grow with the file. <see cref="OfFile"/> remembers each file's code by its
/// full path, size and last write time, so a file is hashed once until it changes. Every member may be called from
/// any thread; two threads asking for the same unchanged file hash it once.
/// </summary>
public static class CheckCodes
{
    /// <summary>Bytes read per call: large enough that the read calls cost little next to the hashing.</summary>
    public const int BufferSize = 1 << 20;

    private sealed record Entry(long Length, long WriteTicks, Lazy<string?> Code);

    private static readonly ConcurrentDictionary<string, Entry> _known = new(StringComparer.Ordinal);

    static CheckCodes() => Engine.ProcessState.Register(nameof(CheckCodes), static () => Forget());

    /// <summary>The check code of the file as it is now, hashed again; null when it cannot be read.</summary>
    public static string? Compute(string iFilePath) => Compute(iFilePath, out _);

    /// <summary>Like <see cref="Compute(string)"/>; <paramref name="oError"/> names the cause of a null.</summary>
    public static string? Compute(string iFilePath, out string? oError)
    {
        oError = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var stream = new FileStream(iFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = stream.Read(buffer, 0, BufferSize)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
            Span<byte> digest = stackalloc byte[16];
            hash.GetHashAndReset(digest);
            return UtilsIo.ConvertToMd5Text(digest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            oError = e.Message;
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The file's check code, hashed only when its size or last write time differ from the last time it was asked
    /// for (or told through <see cref="Remember"/>); null when the file is missing or unreadable.
    /// </summary>
    public static string? OfFile(string? iFilePath)
    {
        if (string.IsNullOrEmpty(iFilePath))
        {
            return null;
        }
        string full;
        FileInfo info;
        try
        {
            full = Path.GetFullPath(iFilePath);
            info = new FileInfo(full);
            if (!info.Exists)
            {
                _known.TryRemove(full, out _);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        long length = info.Length;
        long ticks = info.LastWriteTimeUtc.Ticks;
        while (true)
        {
            if (_known.TryGetValue(full, out var held) && held.Length == length && held.WriteTicks == ticks)
            {
                string? code = held.Code.Value;
                if (code != null)
                {
                    return code;
                }
                // A failed read is not remembered: the next ask tries again.
                _known.TryRemove(new KeyValuePair<string, Entry>(full, held));
                return null;
            }
            var fresh = new Entry(length, ticks, new Lazy<string?>(() => Compute(full), LazyThreadSafetyMode.ExecutionAndPublication));
            if (held == null ? _known.TryAdd(full, fresh) : _known.TryUpdate(full, fresh, held))
            {
                string? code = fresh.Code.Value;
                if (code == null)
                {
                    _known.TryRemove(new KeyValuePair<string, Entry>(full, fresh));
                }
                return code;
            }
        }
    }

    /// <summary><see cref="OfFile"/> on the thread pool, for callers that must not block their thread.</summary>
    public static Task<string?> OfFileAsync(string? iFilePath, CancellationToken iCancel = default) =>
        Task.Run(() => OfFile(iFilePath), iCancel);

    /// <summary>
    /// Records a code the caller computed for the file as it is now (e.g. a downloader that checked the file it
    /// just wrote), so that the next <see cref="OfFile"/> does not read it again.
    /// </summary>
    public static void Remember(string iFilePath, string iCode)
    {
        try
        {
            string full = Path.GetFullPath(iFilePath);
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                return;
            }
            var known = new Lazy<string?>(iCode);
            _known[full] = new Entry(info.Length, info.LastWriteTimeUtc.Ticks, known);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nothing remembered: the next ask hashes the file.
        }
    }

    /// <summary>Forgets one file, or every file when <paramref name="iFilePath"/> is null.</summary>
    public static void Forget(string? iFilePath = null)
    {
        if (iFilePath == null)
        {
            _known.Clear();
            return;
        }
        try
        {
            _known.TryRemove(Path.GetFullPath(iFilePath), out _);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Not a path: nothing was remembered under it.
        }
    }
}
