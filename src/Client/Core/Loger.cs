/*
 * Prefixes each message with a fixed level tag and writes it straight to the console on the
 * calling thread, with no level filtering.
 */
namespace Client.Core;

// Placeholder front of the leveled logger; replaced by the full logger.
public static class Loger
{
    public static void Test(string iLog) => Console.WriteLine("[T] " + iLog);
    public static void Info(string iLog) => Console.WriteLine("[RI] " + iLog);
    public static void LInfo(string iLog) => Console.WriteLine("[LI] " + iLog);
    public static void Warning(string iLog) => Console.WriteLine("[W] " + iLog);
    /// <summary>
    /// Goes to standard error, as Fatal does, so redirecting standard output alone misses it.
    /// </summary>
    public static void Error(string iLog) => Console.Error.WriteLine("[E] " + iLog);
    public static void Fatal(string iLog) => Console.Error.WriteLine("[F] " + iLog);
}
