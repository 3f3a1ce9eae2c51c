using System.Collections.Concurrent;
using Client.Sdk;
using Client.Sdk.Desktop;
using Client.Sdk.Interop;

namespace Sdk.Tests;

/// <summary>The bridge and the runtime are process-wide: one fresh desktop plugin per test, bridge unbound before and after.</summary>
public sealed class PluginRig : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    public DesktopPlugin Plugin { get; }

    public PluginRig(int delayMs = 1)
    {
        NqSDKHelper.ResetForTests();
        Plugin = new DesktopPlugin { DefaultDelayMs = delayMs };
        JavaVM.Current = Plugin.VM;
    }

    public void Idle() => Assert.True(Plugin.WaitIdle(Wait), "the stand-in did not go idle");

    public void Dispose()
    {
        Plugin.Dispose();
        NqSDKHelper.ResetForTests();
        JavaVM.ResetCurrent();
    }
}

/// <summary>A receiver that records every result with the form it came in and the thread it came on.</summary>
public sealed class Receiver : INqSDKEngineCallback
{
    public readonly ConcurrentQueue<(string Form, string Request, int Result, string? Data, int Thread)> Got = new();

    public void onNqSDKResult(int requestCode, int resultCode, string? resultData) =>
        Got.Enqueue(("int", requestCode.ToString(System.Globalization.CultureInfo.InvariantCulture), resultCode, resultData, Environment.CurrentManagedThreadId));

    public void onNqSDKResult(string requestCode, int resultCode, string? resultData) =>
        Got.Enqueue(("text", requestCode, resultCode, resultData, Environment.CurrentManagedThreadId));
}
