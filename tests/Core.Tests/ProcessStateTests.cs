/*
 * Checks that process-wide static state can be emptied for a new run. Owners register a named
 * reset with ProcessState, and GameSingletons.ResetForNewRun or ProcessState.ResetAll runs them.
 * The tests change that shared state themselves, so they belong to the global-state collection.
 */
using Client.Core;
using Engine;

namespace Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class ProcessStateTests
{
    private sealed class Plain : Singleton<Plain>;

    [Fact]
    public void One_call_empties_every_kind_of_singleton_and_the_settings_their_owners_registered()
    {
        var plain = Plain.Instance();
        Client.Update.DownloadManager.DownloadHostOverride = "http://127.0.0.1:1";
        Client.Update.DownloadManager.ForceUpdate = true;
        Client.Assets.GameSettings.IsDirInitialized = true;

        GameSingletons.ResetForNewRun();

        // The old instance still exists, but the slot was emptied, so the next request creates
        // another one.
        Assert.NotSame(plain, Plain.Instance());
        Assert.Null(Client.Update.DownloadManager.DownloadHostOverride);
        Assert.False(Client.Update.DownloadManager.ForceUpdate);
        Assert.False(Client.Assets.GameSettings.IsDirInitialized);
        Assert.Contains(nameof(Plain), ProcessState.Owners);
        Assert.Contains(nameof(Client.Update.DownloadManager), ProcessState.Owners);
    }

    [Fact]
    public void Resets_run_last_registered_first_and_a_failing_one_stops_none_of_the_others()
    {
        var order = new List<string>();
        bool fail = true;
        ProcessState.Register("test first", () => order.Add("first"));
        ProcessState.Register("test failing", () =>
        {
            // Throws on its first run only, so the second ResetAll below can pass.
            if (!fail) return;
            fail = false;
            throw new InvalidOperationException("boom");
        });
        ProcessState.Register("test last", () => order.Add("last"));

        var e = Assert.Throws<AggregateException>(ProcessState.ResetAll);
        Assert.Contains("Resetting test failing failed", Assert.Single(e.InnerExceptions).Message);
        // The failing reset was registered between these two, so "first" being present shows that
        // the run went on after the exception.
        Assert.Equal(["last", "first"], order);
        ProcessState.ResetAll();
    }
}
