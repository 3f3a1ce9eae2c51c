using System.Collections.Concurrent;
using Client.Core;
using Microsoft.Extensions.Time.Testing;

namespace Core.Tests;

/// <summary>Tests that touch the process-wide logger, clock or console run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global logger state";
}

public enum ConsoleKind
{
    Plain,
    Warning,
    Error,
}

/// <summary>Console sink that records every entry with its kind.</summary>
public sealed class CapturingConsole : ICoreConsole
{
    public ConcurrentQueue<(ConsoleKind Kind, string Text)> Entries { get; } = new();

    public void Log(string iText) => Entries.Enqueue((ConsoleKind.Plain, iText));
    public void LogWarning(string iText) => Entries.Enqueue((ConsoleKind.Warning, iText));
    public void LogError(string iText) => Entries.Enqueue((ConsoleKind.Error, iText));

    public List<string> Texts => Entries.Select(e => e.Text).ToList();
}

/// <summary>
/// A fresh logger world per test: a capturing console, a temporary persistent directory, the real clock unless a
/// test installs a fake, and everything restored afterwards.
/// </summary>
public abstract class LoggerTestBase : IDisposable
{
    protected LoggerTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "core-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Loger.ResetForTests();
        Console = new CapturingConsole();
        CorePlatform.Console = Console;
        CorePlatform.PersistentDataPathSource = () => Root;
        CorePlatform.IsMobilePlatform = false;
        UtilsTime.Clock = TimeProvider.System;
    }

    protected string Root { get; }

    protected CapturingConsole Console { get; }

    protected string LogDir => Path.Combine(Root, "Logs");

    /// <summary>A fake clock whose local zone is UTC+8 without daylight saving.</summary>
    protected static FakeTimeProvider ShanghaiClock(DateTimeOffset iUtcNow)
    {
        var clock = new FakeTimeProvider(iUtcNow);
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8"));
        return clock;
    }

    public virtual void Dispose()
    {
        Loger.ResetForTests();
        CorePlatform.Console = null!;
        CorePlatform.PersistentDataPathSource = null!;
        UtilsTime.Clock = TimeProvider.System;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}

public static class Wait
{
    /// <summary>Waits for a condition with a generous timeout; false when it never held.</summary>
    public static bool Until(Func<bool> iCondition, int iTimeoutMs = 10000)
    {
        var deadline = DateTime.UtcNow.AddMilliseconds(iTimeoutMs);
        while (!iCondition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(2);
        }
        return true;
    }
}
