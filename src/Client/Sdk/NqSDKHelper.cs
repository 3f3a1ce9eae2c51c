using Client.Core;

namespace Client.Sdk;

/// <summary>
/// The bridge to the platform SDK plugin. On the desktop there is no plugin: a tracking event is logged and kept
/// (the last <see cref="MaxRecorded"/>), so that tests and the developer see what the device would have sent.
/// </summary>
public static class NqSDKHelper
{
    public const int MaxRecorded = 256;

    private static readonly List<(string EventId, IReadOnlyDictionary<string, string> Params)> s_logged = new();

    /// <summary>The tracking events handed over so far, oldest first. Any thread.</summary>
    public static IReadOnlyList<(string EventId, IReadOnlyDictionary<string, string> Params)> Logged
    {
        get { lock (s_logged) return s_logged.ToArray(); }
    }

    /// <summary>Hands one tracking event to the plugin.</summary>
    public static void log(string iEventId, Dictionary<string, string> iParams)
    {
        var copy = new Dictionary<string, string>(iParams ?? new(), StringComparer.Ordinal);
        lock (s_logged)
        {
            if (s_logged.Count >= MaxRecorded) s_logged.RemoveAt(0);
            s_logged.Add((iEventId, copy));
        }
        Loger.Warning("NqSDKHelper.log(" + iEventId + ") " + string.Join(" ", copy.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>Forgets the recorded events (tests).</summary>
    public static void ClearLogged()
    {
        lock (s_logged) s_logged.Clear();
    }
}
