/*
 * Runs the content update headless against a local content server and checks what was requested,
 * stored, reported and logged. A test starts a rig, passing a callback when the served tree must
 * be edited, sets faults on the server, then makes a front and pumps frames through rig.Update or
 * rig.RunUntil until a completion or callback arrives. Faults and handlers have to be in place
 * before the update starts, and recorded requests are cleared before a second run so that only
 * that run is judged. GameSettings and DownloadManager.ProgressSaveInterval are shared by the
 * whole process, so a test that changes the interval puts it back.
 */
using Client.Assets;
using Client.Core;
using Client.Update;
using Servers.Content;

namespace Update.Tests;

/// <summary>The whole content update, headless, against the local content server over the built tree.</summary>
public sealed class FrontTests
{
    /// <summary>
    /// Each entry is the folder on the server plus the bundle's catalogue id, so "Normals/Normal"
    /// is the id "Normal" in the folder Normals. The length, five, is the file count a fresh update
    /// must report.
    /// </summary>
    static readonly string[] _changed =
    [
        "Normals/Normal", "Normals/assets_assetres_data_news.bundle", "Normals/assets_assetres_data_texts.bundle",
        "Normals/assets_luabundles_lua.bundle", "Scenes/assets_assetres_scenes_update.bundle",
    ];

    [Fact]
    public async Task A_fresh_start_fetches_exactly_the_changed_bundles_and_a_second_check_fetches_nothing()
    {
        await using var rig = await UpdateRig.StartAsync();
        var front = rig.NewFront();
        // Minus one is no possible count, so a notification that never came cannot pass for one
        // that reported zero.
        int notified = -1;
        var done = rig.Update(front, (count, _) => notified = count);

        Assert.True(done.Succeeded, rig.Lines.ToString());
        Assert.Equal(_changed.Length, done.Count);
        Assert.Equal(_changed.Length, notified);
        Assert.Equal((UpdateEnv.App, UpdateEnv.V2), (done.App, done.Res));
        // The inner search finds the last slash and the outer one the slash before it, so a
        // request ending in "/1.0.0.0.2/Normals/Normal" is cut to "Normals/Normal". Both sides are
        // sorted because arrival order does not matter, and a bundle asked for twice would still
        // make the sequences differ.
        Assert.Equal(_changed.Order(), rig.BundleRequests().Select(r => r[(r.LastIndexOf('/', r.LastIndexOf('/') - 1) + 1)..]).Order());
        // Each file came from the folder of the version its entry names and lies where the bundle manager reads it.
        Assert.All(rig.BundleRequests(), r => Assert.Contains("/" + UpdateEnv.V2 + "/", r));
        var stored = rig.StoredCatalogue()!;
        foreach (var rel in _changed)
        {
            // Catalogue ids carry no folder, so the part up to the first slash is dropped. Single
            // then fails on a missing entry as well as on a doubled one.
            string id = rel[(rel.IndexOf('/') + 1)..];
            var entry = stored.targets.Single(t => t.id == id);
            Assert.True(entry.downloaded, id);
            string file = Path.Combine(rel.StartsWith("Scenes") ? rig.RemoteScenes : rig.RemoteNormals, id);
            Assert.Equal(entry.dataSize, new FileInfo(file).Length);
            Assert.Equal(entry.checkCode, CheckCodes.Compute(file));
        }
        // The slash put before the id makes the whole file name match: an id "lua.bundle" would
        // otherwise count as "assets_luabundles_lua.bundle" and add its size.
        Assert.Equal(done.Size, stored.targets.Where(t => _changed.Any(c => c.EndsWith("/" + t.id))).Sum(t => t.dataSize));
        Assert.Equal(UpdateEnv.V2, GameSettings.GetInstance()!.ResourceVersion);
        // The bundle manager rebuilds its tables from the new catalogue.
        rig.RunUntil(() => AbManager.Instance.Initialized, "tables rebuilt");

        // Forgets the first run's requests; without this the two request checks below would see
        // the bundles and the map that run fetched.
        rig.Server.ClearRequests();
        var again = rig.Update(front);
        // Having nothing to fetch is a success with count and size zero, and it still reports both
        // versions.
        Assert.Equal(new Completion(true, 0, 0, UpdateEnv.App, UpdateEnv.V2, null), again);
        Assert.Empty(rig.BundleRequests());
        Assert.DoesNotContain(rig.Server.Requests, r => r.EndsWith("BundlesMapData.json"));
    }

    [Fact]
    public async Task A_catalogue_whose_signature_does_not_verify_is_refused_before_any_bundle_and_the_stored_one_stays()
    {
        await using var rig = await UpdateRig.StartAsync(tree =>
        {
            // a catalogue that names different check codes, still beside the signature of the real one
            string path = Path.Combine(UpdateEnv.VersionDir(tree, UpdateEnv.V2), "BundlesResultData.json");
            // A zero is put before each check code, so "ab…" becomes "0ab…". The text stays valid
            // JSON and only its bytes differ from what was signed, which makes the signature
            // check, not the parser, the step that refuses it.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"checkCode\":\"", "\"checkCode\":\"0"));
        });
        var front = rig.NewFront();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.StoredCataloguePath)!);
        // A text the update would not produce itself, so finding it unchanged afterwards proves
        // that the refused catalogue was not written over the stored one.
        File.WriteAllText(rig.StoredCataloguePath, "{\"before\":1}");

        var done = rig.Update(front);

        Assert.False(done.Succeeded);
        Assert.Equal(DownloaderStatus.CheckCodeNotMatch, done.Error!.Code);
        // The failure is reported under the catalogue's name, not under that of the signature
        // file.
        Assert.Equal("BundlesResultData.json", done.Error.AbId);
        Assert.Empty(rig.BundleRequests());
        Assert.Equal("{\"before\":1}", File.ReadAllText(rig.StoredCataloguePath));
        Assert.True(rig.Lines.Any("The signature of the catalogue does not verify"), rig.Lines.ToString());
        Assert.NotEqual(UpdateEnv.V2, GameSettings.GetInstance()!.ResourceVersion);
    }

    [Fact]
    public async Task An_older_signed_catalogue_served_for_the_version_asked_for_is_refused_naming_both_versions()
    {
        // 1.0.0.0.1's catalogue and its own valid signature, where 1.0.0.0.2's was asked for: a rollback
        await using var rig = await UpdateRig.StartAsync(tree =>
        {
            // The signature has to travel with its catalogue. With the catalogue alone the
            // signature check would refuse it, and the version comparison this test is about would
            // not be reached.
            foreach (var f in new[] { UpdateEnv.ContentBuilder_Catalogue, UpdateEnv.ContentBuilder_Catalogue + CatalogueSignature.Suffix })
                File.Copy(Path.Combine(UpdateEnv.VersionDir(tree, UpdateEnv.V1), f), Path.Combine(UpdateEnv.VersionDir(tree, UpdateEnv.V2), f), true);
        });
        var front = rig.NewFront();
        bool storedBefore = File.Exists(rig.StoredCataloguePath);
        // Reading a missing file throws, so the text is taken only when a catalogue was already
        // stored; null stands for none.
        string? before = storedBefore ? File.ReadAllText(rig.StoredCataloguePath) : null;

        var done = rig.Update(front);

        Assert.False(done.Succeeded);
        Assert.Equal(("BundlesResultData.json", DownloaderStatus.CheckCodeNotMatch), (done.Error!.AbId, done.Error.Code));
        // The error has the same name and status as a bad signature, so only this log line, with
        // both versions in it, tells that the version comparison refused the catalogue.
        Assert.True(rig.Lines.Any("The catalogue is of another version than the one asked for!(Asked:1.0.0.0.2 Got:1.0.0.0.1"), rig.Lines.ToString());
        Assert.Empty(rig.BundleRequests());
        Assert.Equal(before, storedBefore ? File.ReadAllText(rig.StoredCataloguePath) : null);
        Assert.NotEqual(UpdateEnv.V2, GameSettings.GetInstance()!.ResourceVersion);
    }

    /// <summary>
    /// The stages are driven by hand here, because the test has to look at the stored catalogue
    /// while one file is still on its way.
    /// </summary>
    [Fact]
    public async Task The_downloaded_flags_are_saved_during_the_file_stage_off_the_main_thread_without_the_json_in_the_log()
    {
        const string slow = "assets_luabundles_lua.bundle";
        await using var rig = await UpdateRig.StartAsync();
        Loger.SetInfo(LogLevel.All, false, 2, false);
        var interval = DownloadManager.ProgressSaveInterval;
        // The interval is static, so the old value is kept for the finally block. At 100 ms many
        // periodic saves fit into the three seconds by which the slow bundle is held back.
        DownloadManager.ProgressSaveInterval = TimeSpan.FromMilliseconds(100);
        try
        {
            rig.Server.SetFault(new ContentFault { PathContains = slow, Delay = TimeSpan.FromSeconds(3) });
            var front = rig.NewFront();
            int stageLine = -1;
            List<string>? savedWhileSlow = null;
            Completion? done = null;
            // Attached before any stage starts, so the completion cannot be missed; done stays
            // null until it is raised.
            front.OnDownloadCompleted += (ok, count, size, a, r, _, error) => done = new Completion(ok, count, size, a, r, error);
            bool? synced = null;
            _ = front.SyncServerVersion((ok, _, _) => synced = ok);
            rig.RunUntil(() => synced != null, "server list");
            // The log position is taken before setup() lets the update go on, so the lines
            // examined later leave out those of the earlier stages.
            _ = front.CheckDownload((_, _, setup) => { stageLine = rig.Lines.Snapshot().Count; setup(); });
            // the stored catalogue claims the files that arrived while the slow one is still on its way
            rig.RunUntil(() => (savedWhileSlow = rig.StoredCatalogue()?.targets.Where(t => t.downloaded && t.version == UpdateEnv.V2).Select(t => t.id!).ToList()) is { Count: 4 },
                "the four fast files saved");
            // With no completion yet, the four flags just read can only have come from a save made
            // during the file stage.
            Assert.Null(done);
            Assert.DoesNotContain(slow, savedWhileSlow!);
            // the save that renamed the file counts itself just after: wait for it to end before reading the count
            rig.RunUntil(() => !front.ProgressSaver.Running, "the worker save's end");
            Assert.True(front.ProgressSaver.Written > 0);
            rig.RunUntil(() => done != null, "completion");
            Assert.True(done!.Succeeded, rig.Lines.ToString());
            // neither the periodic saves nor the completion's (a save inside a frame) put the JSON into the log: the
            // completion's catalogue line gives the length of the text it stored
            var stage = rig.Lines.Snapshot().Skip(stageLine).ToList();
            Assert.DoesNotContain(stage, l => l.Contains("\"targets\"", StringComparison.Ordinal));
            // The first path line of a catalogue export after the recorded position; FindIndex
            // gives -1 when there is none, which the next assertion turns into a readable failure.
            int saved = stage.FindIndex(l => l.Contains("ExportSync(). -> AssetPath:", StringComparison.Ordinal) && l.Contains("BundlesResultData", StringComparison.Ordinal));
            Assert.True(saved >= 0, string.Join("\n", stage));
            // The data line directly follows the path line, hence saved + 1. The logged number
            // counts characters, so the file is read as text and not measured in bytes.
            Assert.EndsWith("ExportSync(). -> Data: " + File.ReadAllText(rig.StoredCataloguePath).Length + " characters", stage[saved + 1]);
            // and no save still under way lands after the completion's
            rig.Step(20);
            // Three times the save interval, so a periodic save that was still pending would have
            // landed by now and put back a catalogue with a flag missing.
            Thread.Sleep(300);
            Assert.All(rig.StoredCatalogue()!.targets.Where(t => t.version == UpdateEnv.V2), t => Assert.True(t.downloaded, t.id));
        }
        finally
        {
            // Runs after a failed assertion too, so that the short interval does not leak into
            // other tests.
            DownloadManager.ProgressSaveInterval = interval;
        }
    }

    /// <summary>
    /// Uses CatalogueSaver directly, without a front: Begin names the catalogue and the folder,
    /// TrySave starts a worker save, and Supersede makes the one under way give up its result.
    /// </summary>
    [Fact]
    public async Task A_save_on_the_main_thread_is_never_overwritten_by_a_worker_save_still_under_way()
    {
        await using var rig = await UpdateRig.StartAsync();
        var catalogue = BundlesResult.GetInstance()!;
        // large enough that the worker is still writing when the main thread's save is done
        for (int i = 0; i < 20_000; i++) catalogue.data.targets.Add(new BundlesResultItem { id = "bulk_" + i, dataSize = i, checkCode = new string('a', 32), appVersion = UpdateEnv.App, version = UpdateEnv.V2 });
        string dir = GameSettings.LoadRemoteDirOfConf!;
        var saver = new CatalogueSaver();
        saver.Begin(catalogue, dir);
        string file = Path.Combine(dir, "BundlesResultData.json");
        for (int round = 0; round < 5; round++)
        {
            Assert.True(saver.TrySave());
            // Supersede has to come before the main thread's own write. The other way round, the
            // worker could rename its file over the new text in the moment between the two calls.
            saver.Supersede();
            File.WriteAllText(file, "main " + round);
            // Bounds the wait, so a worker that hangs fails the assertion after the loop instead
            // of blocking the run. Each round lets its worker end before the next TrySave.
            var end = DateTime.UtcNow.AddSeconds(20);
            while (saver.Running && DateTime.UtcNow < end) Thread.Sleep(5);
            Assert.False(saver.Running);
            Assert.Equal("main " + round, File.ReadAllText(file));
        }
        // Five saves were started and all were superseded, so none may count as written.
        Assert.Equal(0, saver.Written);
        // A superseded save must also remove the temporary file it was writing.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
        // a save that nothing supersedes lands
        Assert.True(saver.TrySave());
        while (saver.Running) Thread.Sleep(5);
        Assert.Equal(1, saver.Written);
        // This is the id of the last of the 20,000 added entries, so finding it shows that the
        // long text arrived to its end.
        Assert.Contains("bulk_19999", File.ReadAllText(file));
    }

    /// <summary>
    /// The expected status depends on how the transfer goes wrong: a body of the wrong length is a
    /// size mismatch, a damaged body a check code mismatch, and an HTTP error or a broken
    /// connection a network error.
    /// </summary>
    [Theory]
    [InlineData("corrupt", DownloaderStatus.CheckCodeNotMatch)]
    [InlineData("length:7", DownloaderStatus.FileSizeNotMatch)]
    [InlineData("status:404", DownloaderStatus.NetworkErr)]
    [InlineData("status:500", DownloaderStatus.NetworkErr)]
    [InlineData("truncate", DownloaderStatus.FileSizeNotMatch)]
    [InlineData("abort", DownloaderStatus.NetworkErr)]
    public async Task A_bundle_that_fails_its_checks_is_retried_then_reported_never_used_and_the_retry_fetches_only_it(string iFault, DownloaderStatus iCode)
    {
        const string id = "assets_luabundles_lua.bundle";
        await using var rig = await UpdateRig.StartAsync();
        // The fault is parsed from path=kind text, such as
        // "Normals/assets_luabundles_lua.bundle=status:404". Asserting the parse makes a mistyped
        // case fail here and not as an update that unexpectedly succeeds.
        Assert.True(ContentFault.TryParse("Normals/" + id + "=" + iFault, out var fault, out _));
        rig.Server.SetFault(fault!);
        var front = rig.NewFront(iTimeOut: 5);

        var done = rig.Update(front);

        Assert.False(done.Succeeded);
        // The count covers the failed bundle too: it is the number of files handled, not of files
        // that arrived.
        Assert.Equal(_changed.Length, done.Count);
        Assert.Equal(id, done.Error!.AbId);
        Assert.Equal(iCode, done.Error.Code);
        Assert.Equal(3, rig.BundleRequests().Count(r => r.EndsWith("/" + id)));
        Assert.False(File.Exists(Path.Combine(rig.RemoteNormals, id)));
        // The new catalogue is stored although the update failed, with this entry left unflagged.
        // That flag is what lets the next check pick out this bundle alone.
        Assert.False(rig.StoredCatalogue()!.targets.Single(t => t.id == id).downloaded);
        Assert.NotEqual(UpdateEnv.V2, GameSettings.GetInstance()!.ResourceVersion);

        rig.Server.ClearFaults();
        rig.Server.ClearRequests();
        var retry = rig.Update(front, iSync: false);
        Assert.True(retry.Succeeded, rig.Lines.ToString());
        Assert.Equal(1, retry.Count);
        // The slice starts at the last slash and keeps it, hence the slash in the expected value.
        // The four bundles that passed their checks are not asked for again.
        Assert.Equal(["/" + id], rig.BundleRequests().Select(r => r[r.LastIndexOf('/')..]));
        Assert.True(rig.StoredCatalogue()!.targets.Single(t => t.id == id).downloaded);
    }

    [Fact]
    public async Task Twelve_files_with_two_failures_complete_in_the_frame_of_the_twelfth_count()
    {
        // Sizes differ from file to file, from 1000 bytes for extra_0 to 2100 for extra_11, so a
        // wrong file left out of the total shows in the sum.
        var files = Enumerable.Range(0, 12).Select(i => ("extra_" + i + ".bundle", Enumerable.Repeat((byte)i, 1000 + i * 100).ToArray())).ToArray();
        await using var rig = await UpdateRig.StartAsync(tree => UpdateEnv.AddVersion(tree, "1.0.0.0.3", files));
        rig.Server.SetFault(new ContentFault { PathContains = "extra_3.bundle", Status = 404 });
        rig.Server.SetFault(new ContentFault { PathContains = "extra_7.bundle", Corrupt = true });
        var front = rig.NewFront();
        int countWhenDone = -1;
        // Reads the counter inside the event, so it shows the state in the frame of completion: a
        // completion raised at the first failure would see fewer than twelve.
        front.OnDownloadCompleted += (_, count, _, _, _, _, _) => countWhenDone = front.DownloadedCount;

        var done = rig.Update(front);

        Assert.False(done.Succeeded);
        Assert.Equal(12, done.Count);
        Assert.Equal(12, countWhenDone);
        // Only files that arrived count towards the size: all twelve make 18600 bytes, less 1300
        // for extra_3 and 1700 for extra_7, which leaves 15600.
        Assert.Equal(files.Where(f => f.Item1 != "extra_3.bundle" && f.Item1 != "extra_7.bundle").Sum(f => (long)f.Item2.Length), done.Size);
        // Either failure may be the one reported, as the order in which the downloads end is not
        // fixed.
        Assert.Contains(done.Error!.AbId, new[] { "extra_3.bundle", "extra_7.bundle" });
        // the other failure stays queued for whoever asks
        Assert.Single(front.Errors);
    }

    [Theory]
    [InlineData("BundlesResultData.json")]
    [InlineData("BundlesResultData.json.sig")]
    [InlineData("BundlesMapData.json")]
    public async Task A_configuration_file_that_cannot_be_fetched_fails_the_update_and_keeps_the_stored_records(string iFile)
    {
        await using var rig = await UpdateRig.StartAsync();
        var front = rig.NewFront();
        // The fault matches part of a path, so the case for BundlesResultData.json also hits its
        // .sig file; the error must still name the catalogue.
        rig.Server.SetFault(new ContentFault { PathContains = "/" + iFile, Status = 404 });
        string mapPath = Path.Combine(rig.PersistentDir, "Bundles", "Json", "BundlesMapData.json");
        bool mapBefore = File.Exists(mapPath);

        var done = rig.Update(front);

        Assert.False(done.Succeeded);
        Assert.Equal(iFile, done.Error!.AbId);
        Assert.Equal(DownloaderStatus.NetworkErr, done.Error.Code);
        Assert.Equal(mapBefore, File.Exists(mapPath));
        // Configuration files that did arrive before the failure must not stay behind in the
        // staging folder.
        Assert.Empty(Directory.GetFiles(Client.Update.DownloadManager.ConfStagingDir));
        // Here the catalogue and its signature can both be fetched, so this shows that a missing
        // map alone keeps the bundles from being requested.
        if (iFile == "BundlesMapData.json") Assert.Empty(rig.BundleRequests());
    }

    /// <summary>
    /// Each case has its own block, so one rig is disposed before the next one starts.
    /// </summary>
    [Fact]
    public async Task Server_list_stages_report_a_missing_row_bad_json_and_empty_versions()
    {
        // no row for this platform: the server-list stage fails with its own text
        await using (var rig = await UpdateRig.StartAsync(tree => UpdateEnv.EditServersConf(tree, rows => rows[0]!["Platfrom"] = 5)))
        {
            var front = rig.NewFront();
            (bool, string?, string?)? heard = null;
            _ = front.SyncServerVersion((ok, a, r) => heard = (ok, a, r));
            rig.RunUntil(() => heard != null, "notify");
            // The casts give the null literals a type, so that the tuple can be compared with the
            // one heard.
            Assert.Equal((false, (string?)null, (string?)null), heard);
            Assert.True(rig.Lines.Any("DownloadServerConf():ServersConf.GetServerConf() Failed!(Platform:Android_Nq)"), rig.Lines.ToString());
        }
        // The JSON breaks off inside the first row. The callback must still come, with false;
        // without it RunUntil would never see its condition met.
        await using (var rig = await UpdateRig.StartAsync(tree => File.WriteAllText(UpdateEnv.ServersConfPath(tree), "{\"Servers\":[{")))
        {
            bool? ok = null;
            _ = rig.NewFront().SyncServerVersion((s, _, _) => ok = s);
            rig.RunUntil(() => ok != null, "notify");
            Assert.False(ok);
        }
        // an empty resource version: nothing to fetch, and the catalogue is not asked for
        await using (var rig = await UpdateRig.StartAsync(tree => UpdateEnv.EditServersConf(tree, rows => rows[0]!["ResVersion"] = "")))
        {
            var done = rig.Update(rig.NewFront());
            // An empty version is a success with nothing fetched, and it is reported as an empty
            // string, not as null.
            Assert.Equal(new Completion(true, 0, 0, UpdateEnv.App, "", null), done);
            Assert.DoesNotContain(rig.Server.Requests, r => r.EndsWith("BundlesResultData.json"));
        }
    }

    [Fact]
    public async Task A_stall_mid_body_ends_in_a_reported_failure_within_the_time_outs()
    {
        const string id = "assets_assetres_data_texts.bundle";
        await using var rig = await UpdateRig.StartAsync();
        rig.Server.SetFault(new ContentFault { PathContains = id, StallAfterBytes = 100 });
        // The server goes silent after 100 bytes, so the client's own one-second time-out has to
        // end each attempt.
        var front = rig.NewFront(iRetry: 2, iTimeOut: 1);
        var started = DateTime.UtcNow;

        var done = rig.Update(front);

        Assert.False(done.Succeeded);
        Assert.Equal(id, done.Error!.AbId);
        // A stall counts as a network error, unlike a truncated body, which is reported as a size
        // mismatch.
        Assert.Equal(DownloaderStatus.NetworkErr, done.Error.Code);
        // A generous bound: a few attempts of about one second each stay far below it, while a
        // download that waits on the stalled body does not.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20));
    }

    [Fact]
    public async Task The_bar_follows_the_bytes_and_the_stage_completes_without_a_bar_too()
    {
        await using var rig = await UpdateRig.StartAsync();
        var barObject = new Engine.SceneObject("Bar");
        var bar = barObject.AddComponent<UiDownloadBar>();
        var front = rig.NewFront(iBar: bar);
        // The bar is hidden once the front has been made with it, and the update has to show it
        // again.
        Assert.False(barObject.ActiveSelf);
        var done = rig.Update(front);
        Assert.True(done.Succeeded);
        Assert.True(barObject.ActiveSelf);
        Assert.Equal((_changed.Length, _changed.Length, 1f), (bar.CurCount, bar.TotalCount, bar.CalcProgress()));
        Assert.Equal(done.Size, bar.DownloadedSize);
        // The 5/5 is written out, so it has to change together with the list of changed bundles.
        Assert.StartsWith("5/5(100.00%:", bar.DetailText());
    }
}
