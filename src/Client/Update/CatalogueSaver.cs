using Client.Assets;
using Client.Core;

namespace Client.Update;

/// <summary>
/// Saves the catalogue's downloaded flags while a file stage runs without costing the main thread a frame: the main
/// thread copies the flags into a snapshot and hands it to a worker, which sets them on its own copy of the
/// catalogue, serialises it, writes it to a temporary file, flushes that to the disk and renames it over the stored
/// catalogue. A save made on the main thread (the completion, the quit) supersedes every worker save not renamed
/// yet, so older flags never land over newer ones. <see cref="Begin"/>, <see cref="TrySave"/> and
/// <see cref="Supersede"/> run on the main thread; the save itself on a thread-pool thread.
/// </summary>
public sealed class CatalogueSaver : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    // Set by Begin: the worker's copy, the live entries in the copy's order, and the flag snapshot buffer.
    private BundlesResultData? _copy;
    private BundlesResultItem?[] _entries = [];
    private bool[] _flags = [];
    // The running save's own references (unchanged while it runs, since TrySave waits for it to end).
    private BundlesResultData? _jobCopy;
    private bool[] _jobFlags = [];
    private string? _jobFile;
    // Every save takes the next number; a worker save renames only while its number is still the latest.
    private long _generation;
    private long _jobGeneration;
    private volatile bool _running;

    /// <summary>True while a worker save is under way.</summary>
    public bool Running => _running;

    /// <summary>Worker saves written so far (renamed over the stored catalogue).</summary>
    public int Written => Volatile.Read(ref _written);
    private int _written;

    /// <summary>
    /// Takes the worker's own copy of the catalogue as it stands, once per file stage: the entries do not change
    /// during the stage, only their downloaded flags. Main thread.
    /// </summary>
    public void Begin(BundlesResult? iCatalogue)
    {
        var data = iCatalogue?.data;
        if (data == null)
        {
            _copy = null;
            return;
        }
        var copy = UtilsJson<BundlesResultData>.ConvertFromJsonString(UtilsJson<BundlesResultData>.ConvertToJsonString(data));
        if (copy == null || copy.targets.Count != data.targets.Count)
        {
            _copy = null;
            return;
        }
        _copy = copy;
        _entries = data.targets.ToArray();
        _flags = new bool[_entries.Length];
    }

    /// <summary>
    /// Hands a snapshot of the flags to the worker; false when no copy was taken or the previous save still runs
    /// (the caller asks again later). Main thread.
    /// </summary>
    public bool TrySave(string? iDir)
    {
        var copy = _copy;
        if (_running || copy == null || string.IsNullOrEmpty(iDir)) return false;
        string? path = UtilsAsset.GetJsonFilePath<BundlesResultData>(iDir, null, true, false);
        if (path == null) return false;
        var entries = _entries;
        var flags = _flags;
        for (int i = 0; i < entries.Length; i++) flags[i] = entries[i]?.downloaded ?? false;
        _jobCopy = copy;
        _jobFlags = flags;
        _jobFile = UtilsAsset.ResolveAssetFile(path);
        lock (_gate) _jobGeneration = ++_generation;
        _running = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return true;
    }

    /// <summary>A save on the main thread follows: no worker save still under way may rename over it. Main thread.</summary>
    public void Supersede()
    {
        lock (_gate) _generation++;
    }

    void IThreadPoolWorkItem.Execute()
    {
        string? temp = null;
        try
        {
            var copy = _jobCopy!;
            var flags = _jobFlags;
            for (int i = 0; i < flags.Length && i < copy.targets.Count; i++) copy.targets[i].downloaded = flags[i];
            string file = _jobFile!;
            temp = UtilsAsset.WriteTemporarySync(file, UtilsJson<BundlesResultData>.ConvertToJsonString(copy) ?? string.Empty);
            lock (_gate)
            {
                if (_jobGeneration == _generation)
                {
                    File.Move(temp, file, true);
                    temp = null;
                    Interlocked.Increment(ref _written);
                }
            }
        }
        catch (Exception e)
        {
            // a thread-pool item must not throw: the save is lost, the next one (or the completion's) writes the flags
            Loger.Error("CatalogueSaver::Execute():The downloaded flags could not be saved!(File:" + _jobFile + " Error:" + e.Message + ")");
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            _running = false;
        }
    }
}
