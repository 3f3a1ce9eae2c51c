using Client.Core;

namespace Client.Net;

/// <summary>The connection's log lines go through here so that tests can watch them. Any thread.</summary>
public static class NetLog
{
    /// <summary>Raised for every line after it is logged (level tag "W", "E" or "I", then the text).</summary>
    public static event Action<string, string>? Line;

    public static void Warning(string text)
    {
        Loger.Warning(text);
        Line?.Invoke("W", text);
    }

    public static void Error(string text)
    {
        Loger.Error(text);
        Line?.Invoke("E", text);
    }

    /// <summary>Tells the watchers of a line logged elsewhere.</summary>
    internal static void Watch(string level, string text) => Line?.Invoke(level, text);

    public static void Info(string text)
    {
        Loger.LInfo(text);
        Line?.Invoke("I", text);
    }
}
