namespace Engine;

/// <summary>
/// The one registry of what the process keeps from one run to the next. Every subsystem that holds a singleton, a
/// setting or a cache in a static registers its reset here, once, from the type that owns it (its static
/// constructor, so only what was used is listed). <see cref="ResetAll"/> empties all of it, so that a new run in the
/// same process (the desktop started again in-process, each test) begins as a fresh process would.
/// </summary>
public static class ProcessState
{
    private static readonly List<(string Owner, Action Reset)> _resets = new();

    /// <summary>Registers a reset under the name of what it empties. Any thread.</summary>
    public static void Register(string owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (_resets) _resets.Add((owner, reset));
    }

    /// <summary>What has registered so far, in order.</summary>
    public static IReadOnlyList<string> Owners
    {
        get
        {
            lock (_resets) return _resets.ConvertAll(r => r.Owner);
        }
    }

    /// <summary>
    /// Runs every reset, the last registered first (what was used later may lean on what was used before it, as a
    /// bundle manager on its settings). Each runs even when another fails; the failures are thrown together after.
    /// Main thread, between runs.
    /// </summary>
    public static void ResetAll()
    {
        (string Owner, Action Reset)[] resets;
        lock (_resets) resets = _resets.ToArray();
        List<Exception>? failed = null;
        for (int i = resets.Length - 1; i >= 0; i--)
        {
            try { resets[i].Reset(); }
            catch (Exception e) { (failed ??= new()).Add(new InvalidOperationException("Resetting " + resets[i].Owner + " failed.", e)); }
        }
        if (failed != null) throw new AggregateException("Process-wide state was not reset completely.", failed);
    }
}
