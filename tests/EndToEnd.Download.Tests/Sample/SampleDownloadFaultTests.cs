using Client.Assets;
using Client.Core;
using Client.Update;
using Engine;
using Servers.Content;
using TestCommon;

namespace EndToEnd.Tests.Sample;

/// <summary>
/// The start scene's hot update in the sample run with the content server breaking the bundles it serves: the run
/// stops at the download-error popup with nothing broken kept, and once the server is back the popup's button
/// fetches what is missing and the run goes on to the world.
/// </summary>
public sealed class SampleDownloadFaultTests() : SampleTest("sample-download-")
{
    static readonly TimeSpan _bound = TimeSpan.FromSeconds(40);
    const string Broken = "/Normals/";

    static PopStartSceneUI? Popup() => EngineObject.FindObjectOfType<PopStartSceneUI>();

    static bool ErrorPopupShown(PopStartSceneUI? popup) =>
        popup is { eResult.messageEnum: PopStartSceneUIMessageEnum.DownloadError, BtnMiddle.ActiveSelf: true } && popup.SceneObject.ActiveSelf
        && popup.TextContext?.TextValue == LocationAsset.GetTable(PopStartSceneUI.ErrorTextId)?.Text;

    // empty until this run's update front exists (a run no longer sees an earlier run's)
    static List<BundlesResultItem> Catalogue() => DownloadManager.Instance?.Save?.Targets ?? [];

    static string FileName(BundlesResultItem t) => BundlesResult.GetAssetBundleFileName(t.id!, t.fileType);

    // Where the bundle manager reads a downloaded bundle from.
    static string LoadPath(BundlesResultItem t) =>
        (t.bundleType == BundleType.Normal ? GameSettings.LoadRemoteDirOfNormals : GameSettings.LoadRemoteDirOfScenes) + "/" + FileName(t);

    // The names of the bundle files asked of the server, those broken by the fault or the others.
    static HashSet<string> Asked(ContentServer server, bool broken) =>
        server.Requests.Where(r => r.Contains(Broken, StringComparison.Ordinal) ? broken : !broken && r.Contains("/Scenes/", StringComparison.Ordinal))
            .Select(r => r[(r.LastIndexOf('/') + 1)..]).ToHashSet();

    static IEnumerable<BundlesResultItem> Entries(HashSet<string> files) => Catalogue().Where(t => files.Contains(FileName(t)));

    // Cut short with a length that says so; one byte flipped; the connection dropped under the whole length; held
    // after 100 bytes; one byte every two seconds, which meets every read's time-out. The last row's content server is the test's own, named by --content-host, with its fault in
    // force before the run starts.
    public static TheoryData<string, DownloaderStatus, bool> Faults => new()
    {
        { "truncate", DownloaderStatus.FileSizeNotMatch, false },
        { "corrupt", DownloaderStatus.CheckCodeNotMatch, false },
        { "cut:100", DownloaderStatus.NetworkErr, false },
        { "stall:100", DownloaderStatus.NetworkErr, false },
        { "drip:1:2000", DownloaderStatus.NetworkErr, false },
        { "truncate", DownloaderStatus.FileSizeNotMatch, true },
    };

    static ContentFault Fault(string kind)
    {
        Assert.True(ContentFault.TryParse(Broken + "=" + kind, out var fault, out var error), error);
        return fault!;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Bundles_broken_by_the_content_server_end_at_the_retry_popup_and_its_button_finishes_the_update_once_the_server_is_back(
        string kind, DownloaderStatus code, bool ownServer)
    {
        var fault = Fault(kind);
        string tree = Path.Combine(Path.GetDirectoryName(SampleRun.Package)!, Tools.Content.ContentBuilder.ServerFolder);
        await using var own = ownServer ? await ContentServer.StartAsync(new ContentServerOptions { Root = tree, Faults = [fault] }) : null;
        ContentServer Server(SampleProbe p) => own ?? p.Servers.Content!;
        PopStartSceneUI? first = null, pressed = null;
        bool shortened = fault.StallAfterBytes >= 0 || fault.DripBytes > 0;
        HashSet<string> broken = new(), served = new();
        var run = new SampleRun(Path.Combine(_root, "data"));
        bool ok = run.Run(
        [
            new("the content server breaks the bundles before the update check",
                p => DownloadManager.Instance is { } front && front.Host == p.Host && Prepare(front),
                p => { if (own == null) p.Servers.Content!.SetFault(fault); }),
            new("the download fails and the start scene shows the download-error popup",
                p => ErrorPopupShown(first = Popup()) && p.LineSince(0, "OnDownloadCompleted():Succeeded:False") is { } line
                     && (line.Contains("Code:" + code + " ", StringComparison.Ordinal) ? true : throw new Xunit.Sdk.XunitException("not " + code + ": " + line))),
            new("nothing broken is kept, the versions stay, the scripts wait",
                p =>
                {
                    var whole = Entries(Asked(Server(p), false)).ToList();
                    Assert.NotEmpty(whole);
                    Assert.All(whole, t => Assert.True(t.downloaded, t.id));
                    broken = Asked(Server(p), true);
                    Assert.NotEmpty(broken);
                    foreach (var t in Entries(broken))
                    {
                        Assert.False(t.downloaded, t.id + " is marked downloaded");
                        Assert.False(File.Exists(LoadPath(t)), t.id + " is where the bundles are read from");
                    }
                    Assert.NotEqual(DownloadManager.Instance!.ResVersion, GameSettings.GetInstance()!.ResourceVersion);
                    Assert.Null(p.Lua);
                    return p.StepSeconds > 1;
                }),
            new("the button pressed while the fault holds fails again with a new popup",
                p => ErrorPopupShown(Popup()) && !ReferenceEquals(Popup(), first) && p.LoggedSinceStep("OnDownloadCompleted():Succeeded:False"),
                p => Assert.True(p.ClickUi(first!.BtnMiddle), "the popup has no button")),
            new("the server is back: the button fetches the missing bundles and the scripts start",
                p =>
                {
                    // the shortened time-out can fail a retry on a loaded machine: its popup is pressed again
                    if (shortened && ErrorPopupShown(Popup()) && !ReferenceEquals(Popup(), pressed)) p.ClickUi((pressed = Popup())!.BtnMiddle);
                    if (!p.True("Game and Game.state.inited")) return false;
                    served = Asked(Server(p), true);
                    Assert.Empty(Asked(Server(p), false));
                    return true;
                },
                p =>
                {
                    Server(p).ClearFaults();
                    Server(p).ClearRequests();
                    Assert.True(p.ClickUi((pressed = Popup())?.BtnMiddle), "no popup button");
                }),
            new("every bundle of the update is where it is read from with its catalogue check code, and its version is recorded",
                _ =>
                {
                    Assert.All(Entries(broken), t => Assert.True(t.downloaded, t.id));
                    string? version = DownloadManager.Instance!.ResVersion;
                    foreach (var t in Catalogue().Where(t => t.downloaded && t.version == version))
                        Assert.Equal(t.checkCode, CheckCodes.Compute(LoadPath(t)));
                    Assert.Equal(version, GameSettings.GetInstance()!.ResourceVersion);
                    return true;
                }),
            .. SampleRun.ToTheWorld().Skip(1),
        ], _bound, ownServer ? ["--content-host", own!.BaseUrl] : []);
        Assert.True(ok, run.Transcript());
        Assert.Equal(0, run.ExitCode);
        Assert.True(broken.SetEquals(served), "asked again: " + string.Join(", ", served) + "; broken: " + string.Join(", ", broken));
        Assert.DoesNotContain(run.Lines(), l => l.Contains("Lua error", StringComparison.Ordinal) || l.Contains("stack traceback", StringComparison.Ordinal));

        // A stall ends when the read time-out gives up on it, a drip only at the download's deadline: both shortened
        // here so that the attempts take seconds.
        bool Prepare(DownloadManager front)
        {
            Assert.Null(front.Pool);
            if (fault.StallAfterBytes >= 0) front.TimeOutSeconds = 2;
            if (fault.DripBytes > 0) front.DeadlineSeconds = 4;
            return true;
        }
    }

    // Closed at the popup after the bundles came cut short, or while they stall (held with no time-out near).
    [Theory]
    [InlineData("truncate")]
    [InlineData("stall:100")]
    public void A_run_closed_during_a_broken_update_keeps_the_bundles_that_arrived_and_the_next_start_fetches_only_the_rest(string kind)
    {
        var data = Path.Combine(_root, "data");
        HashSet<string> whole = new(), broken = new(), served = new();
        var fault = Fault(kind);
        var first = new SampleRun(data);
        Assert.True(first.Run(
        [
            new("the content server breaks the bundles", _ => true, p => p.Servers.Content!.SetFault(fault)),
            new("the download-error popup shows, or every broken bundle is held, and the window is closed", p =>
            {
                whole = Asked(p.Servers.Content!, false);
                broken = Asked(p.Servers.Content!, true);
                if (fault.StallAfterBytes < 0) return ErrorPopupShown(Popup());
                var due = Catalogue().Where(t => t.bundleType == BundleType.Normal && t.version == DownloadManager.Instance?.ResVersion).Select(FileName).ToHashSet();
                return due.Count > 0 && due.SetEquals(broken) && whole.Count > 0 && Entries(whole).All(t => t.downloaded) && p.StepSeconds > 1;
            }),
        ], _bound), first.Transcript());
        Assert.Equal(0, first.ExitCode);
        Assert.NotEmpty(whole);
        Assert.NotEmpty(broken);

        var second = new SampleRun(data);
        Assert.True(second.Run(
        [
            new("with the server back the next start fetches the rest and the scripts start", p =>
            {
                if (!p.True("Game and Game.state.inited")) return false;
                served = Asked(p.Servers.Content!, true);
                Assert.Empty(Asked(p.Servers.Content!, false));
                Assert.All(Entries([.. whole, .. broken]), t => Assert.Equal(t.checkCode, CheckCodes.Compute(LoadPath(t))));
                // this run's own version manager, with the row of the list this run fetched
                Assert.Equal(p.Host, VersionManager.Instance!.Host);
                Assert.NotNull(VersionManager.Instance.MyServer);
                return true;
            }),
        ], _bound), second.Transcript());
        Assert.True(broken.SetEquals(served), "asked again: " + string.Join(", ", served) + "; broken: " + string.Join(", ", broken));
    }
    // Runs in one process (as here): one that found its data folder up to date must not hand its catalogue, downloaded
    // flags and all, to a run on an empty data folder, which would then fetch nothing and start on missing bundles.
    [Fact]
    public void After_a_start_with_nothing_to_fetch_a_start_on_an_empty_data_folder_fetches_the_bundles_and_meets_the_fault()
    {
        var updated = Path.Combine(_root, "updated");
        var first = new SampleRun(updated);
        Assert.True(first.Run([SampleRun.ToTheWorld()[0]], _bound), first.Transcript());
        var again = new SampleRun(updated);
        Assert.True(again.Run([SampleRun.ToTheWorld()[0]], _bound), again.Transcript());
        Assert.Contains(again.Lines(), l => l.Contains("There is no target need to download", StringComparison.Ordinal));

        var fresh = new SampleRun(Path.Combine(_root, "fresh"));
        Assert.True(fresh.Run(
        [
            new("the content server cuts the bundles short", _ => true, p => p.Servers.Content!.SetFault(Fault("truncate"))),
            new("the download-error popup shows", p => ErrorPopupShown(Popup())
                || (p.True("Game and Game.state.inited") ? throw new Xunit.Sdk.XunitException("the scripts started without an update") : false)),
        ], _bound), fresh.Transcript());
    }
}
