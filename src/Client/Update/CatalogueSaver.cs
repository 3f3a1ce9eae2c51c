using Client.Assets;
using Client.Core;

namespace Client.Update;

/// <summary>
/// Saves the catalogue's downloaded flags while a file stage runs without costing the main thread a frame: the main
/// thread copies the flags into a snapshot and hands it to a worker, which sets them on its own copy of the
/// catalogue, serialises it, writes it to a temporary file, flushes that to the disk and renames it over the stored
/// catalogue. A save made on the main thread (the completion, the quit) supersedes every worker save not renamed
/// yet, so older flags never land over newer ones. <see cref="TrySave"/> and <see cref="Supersede"/> run on the main
/// thread, <see cref="Begin"/> on any thread while the catalogue does not change; the save on a thread-pool thread.
/// </summary>
public sealed class CatalogueSaver : IThreadPoolWorkItem
{
    // One file stage's state: the worker's copy, the live entries in the copy's order, the snapshot buffer, the file.
    private sealed record Session(BundlesResultData Copy, BundlesResultItem?[] Entries, bool[] Flags, string File);

    private readonly object _gate = new();
    private volatile Session? _session;
    // The running save's session (unchanged while it runs: TrySave waits for it to end).
    private Session? _job;
    // Every save takes the next number; a worker save renames only while its number is still the latest.
    private long _generation;
    private long _jobGeneration;
    private volatile bool _running;
    private int _written;

    /// <summary>True while a worker save is under way.</summary>
    public bool Running => _running;

    /// <summary>Worker saves renamed over the stored catalogue so far.</summary>
    public int Written => Volatile.Read(ref _written);

    /// <summary>
    /// Takes the worker's own copy of the catalogue as it stands, and its file in <paramref name="iDir"/>, once per
    /// file stage: the entries do not change during the stage, only their downloaded flags. Until it is done
    /// <see cref="TrySave"/> saves nothing.
    /// </summary>
    public void Begin(BundlesResult? iCatalogue, string? iDir)
    {
        _session = null;
        var data = iCatalogue?.data;
        string? path = string.IsNullOrEmpty(iDir) ? null : UtilsAsset.GetJsonFilePath<BundlesResultData>(iDir, null, true, false);
        if (data == null || path == null) return;
        var entries = data.targets.ToArray();
        var copy = UtilsJson<BundlesResultData>.ConvertFromJsonString(UtilsJson<BundlesResultData>.ConvertToJsonString(data));
        if (copy == null || copy.targets.Count != entries.Length) return;
        _session = new Session(copy, entries, new bool[entries.Length], UtilsAsset.ResolveAssetFile(path)!);
    }

    /// <summary>
    /// Hands a snapshot of the flags to the worker; false when no copy was taken or the previous save still runs
    /// (the caller asks again later). Main thread.
    /// </summary>
    public bool TrySave()
    {
        var session = _session;
        if (_running || session == null) return false;
        var entries = session.Entries;
        var flags = session.Flags;
        for (int i = 0; i < entries.Length; i++) flags[i] = entries[i]?.downloaded ?? false;
        _job = session;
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
        var job = _job!;
        string? temp = null;
        try
        {
            var targets = job.Copy.targets;
            for (int i = 0; i < job.Flags.Length; i++) targets[i].downloaded = job.Flags[i];
            temp = UtilsAsset.WriteTemporarySync(job.File, UtilsJson<BundlesResultData>.ConvertToJsonString(job.Copy) ?? string.Empty);
            lock (_gate)
            {
                if (_jobGeneration == _generation)
                {
                    File.Move(temp, job.File, true);
                    temp = null;
                    Interlocked.Increment(ref _written);
                }
            }
        }
        catch (Exception e)
        {
            // a thread-pool item must not throw: this save is lost, the next one (or the completion's) writes the flags
            Loger.Error("CatalogueSaver::Execute():The downloaded flags could not be saved!(File:" + job.File + " Error:" + e.Message + ")");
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
