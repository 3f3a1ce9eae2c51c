/*
 * Tests the Downloader, which fetches one file at a time, and the DownloadPool, which spreads a
 * queue of files over several of them, against a content server on loopback. FileServer is the
 * shared rig: it writes computed files, starts the server and builds targets whose size and check
 * code come from the disk. Tests set a fault to make the server answer wrongly or slowly, then
 * judge by the status code, its text, the request count and the files left behind. A Start with
 * false has finished when it returns; a Start with true and the pool work in the background, so
 * those tests poll against a deadline.
 */
using Client.Assets;
using Client.Core;
using Client.Update;
using Servers.Content;

namespace Update.Tests;

/// <summary>A content server over a folder of plain files, and targets into fresh save and load folders.</summary>
public sealed class FileServer : IAsyncDisposable
{
    public string Root { get; } = UpdateEnv.NewTempDir("files");
    public string SaveDir { get; } = UpdateEnv.NewTempDir("save");
    public string LoadDir { get; } = UpdateEnv.NewTempDir("load");
    /// <summary>
    /// Null until StartAsync has set it, so an instance has to come from there and not from the
    /// constructor.
    /// </summary>
    public ContentServer Server { get; private set; } = null!;

    public static async Task<FileServer> StartAsync(int iFiles, int iBytes)
    {
        var fs = new FileServer();
        // The files are written before the server starts, so a test can request them as soon as it
        // has the rig.
        for (int i = 0; i < iFiles; i++) File.WriteAllBytes(Path.Combine(fs.Root, Name(i)), Bytes(i, iBytes));
        fs.Server = await ContentServer.StartAsync(new ContentServerOptions { Root = fs.Root });
        return fs;
    }

    public static string Name(int i) => "file_" + i + ".bundle";
    /// <summary>
    /// The cast keeps the low byte, so the pattern repeats every 256 bytes: file 0 begins 0, 7, 14
    /// and file 1 begins 1, 8, 15. Files with neighbouring numbers differ at every offset, so a
    /// mix-up between them cannot pass a comparison.
    /// </summary>
    public static byte[] Bytes(int i, int iBytes) => Enumerable.Range(0, iBytes).Select(b => (byte)(b * 7 + i)).ToArray();

    public DownloadInfo Target(int i, bool iCheck = true)
    {
        // Size and code are taken from the file on disk, not from a reply, so a fault that alters
        // the reply makes it disagree with the target.
        var bytes = File.ReadAllBytes(Path.Combine(Root, Name(i)));
        return DownloadInfo.Create(Server.BaseUrl + "/" + Name(i), SaveDir, LoadDir, bytes.Length, UpdateEnv.CheckCode(bytes), iCheck);
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

public sealed class DownloaderTests
{
    /// <summary>
    /// The index 0 is what shows up as "Idx:0" in the status texts. iRetry counts all attempts, the
    /// first included: 3 gives at most three requests.
    /// </summary>
    static Downloader New(int iRetry = 3, int iTimeOut = 5) => Downloader.Create(0, true, iTimeOut, 1024, iRetry, ThreadPriority.Normal)!;

    [Fact]
    public void Time_outs_derive_from_the_seconds_and_the_thread_is_named_by_its_index()
    {
        var d = Downloader.Create(4, true, 30, 1024, 3, ThreadPriority.AboveNormal)!;
        // The seconds become milliseconds, 30 to 30000, and the longer wait is twice that.
        Assert.Equal((30000, 60000, "Download_4", 3), (d.ReadWriteTimeOut, d.TimeOutWait, d.GetThreaderName(), d.RestRetry));
    }

    [Fact]
    public async Task A_checked_file_arrives_at_its_load_path_and_its_code_is_remembered()
    {
        await using var fs = await FileServer.StartAsync(1, 5000);
        var d = New();
        var target = fs.Target(0);
        d.Start(target, false, null);
        Assert.Equal(DownloaderStatus.Ok, d.Code);
        Assert.Equal(File.ReadAllBytes(Path.Combine(fs.Root, FileServer.Name(0))), File.ReadAllBytes(target.LoadPath!));
        // The body is first written to SavePath and then moved to LoadPath, so nothing may be left
        // at the first once the file has arrived.
        Assert.False(File.Exists(target.SavePath));
        Assert.Equal(1f, d.Progress);
    }

    [Fact]
    public async Task A_wrong_stated_length_fails_each_attempt_before_the_body_is_read()
    {
        await using var fs = await FileServer.StartAsync(1, 50_000);
        fs.Server.SetFault(new ContentFault { LengthDelta = 10 });
        var d = New();
        var target = fs.Target(0);
        d.Start(target, false, null);
        Assert.Equal(DownloaderStatus.FileSizeNotMatch, d.Code);
        // R is the length the server stated and L the one the target expects: 50000 + 10 against
        // 50000. The mismatch shows in the headers, which is why DownloadedSize stays 0 although
        // three requests were made.
        Assert.Contains("Size:R-50010/L-50000", d.Desc);
        Assert.Equal(3, fs.Server.Requests.Count);
        Assert.Equal(0, d.DownloadedSize);
        Assert.False(File.Exists(target.SavePath));
        Assert.False(File.Exists(target.LoadPath));
    }

    // A server that drips its bytes, holds them, or answers late meets the file's deadline (over all its attempts:
    // none starts after it) or its lowest rate (each attempt, retried); one that is slow but above the rate is not cut.
    public static TheoryData<string, DownloadLimits, int, string?, double, double, int> SlowServers => new()
    {
        { "drip:1:2000", new(3, 0, 0), 3, "ran past its deadline", 2.8, 6, 1 },
        { "delay:5000", new(2, 0, 0), 3, "ran past its deadline", 1.8, 4, 1 },
        { "drip:1:2000", new(60, 100, 2), 2, "slower than its lowest rate", 3.8, 9, 2 },
        { "stall:100", new(60, 100, 2), 2, "slower than its lowest rate", 3.8, 9, 2 },
        { "rate:20000", new(60, 1000, 1), 3, null, 2, 6, 1 },
    };

    /// <summary>
    /// A deadline covers the whole file, so the first two rows end after one request although three
    /// attempts are allowed. The lowest rate is judged per attempt: two attempts of about 2 s each
    /// explain the bound of 3.8 s. The last row needs 50000 / 20000 = 2.5 s and succeeds, being
    /// slow but above its limit of 1000.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlowServers))]
    public async Task A_slow_server_ends_the_file_at_its_deadline_or_its_lowest_rate_and_leaves_no_partial_file(
        string iFault, DownloadLimits iLimits, int iRetry, string? iFailure, double iAtLeast, double iAtMost, int iRequests)
    {
        await using var fs = await FileServer.StartAsync(1, 50_000);
        Assert.True(ContentFault.TryParse(FileServer.Name(0) + "=" + iFault, out var fault, out var error), error);
        fs.Server.SetFault(fault!);
        // the read time-out (30 s) is far off: only the limits can end these
        var d = Downloader.Create(0, true, 30, 1024, iRetry, ThreadPriority.Normal)!;
        d.Limits = iLimits;
        var target = fs.Target(0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        d.Start(target, false, null);
        double took = clock.Elapsed.TotalSeconds;
        // The lower bound catches a download that gives up at once, the upper one a limit that is
        // not applied in time.
        Assert.InRange(took, iAtLeast, iAtMost);
        Assert.Equal(iRequests, fs.Server.Requests.Count);
        if (iFailure == null)
        {
            Assert.Equal(DownloaderStatus.Ok, d.Code);
            Assert.True(File.Exists(target.LoadPath));
            return;
        }
        Assert.Equal(DownloaderStatus.NetworkErr, d.Code);
        Assert.Contains(iFailure, d.Desc);
        Assert.False(File.Exists(target.SavePath), "a partial file is left");
        Assert.False(File.Exists(target.LoadPath));
    }

    [Fact]
    public async Task An_endless_unchecked_body_is_cut_at_its_cap_and_leaves_no_partial_file()
    {
        // a peer that answers without a length and sends until the client hangs up
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Bounds the peer's life to 30 s, so that it ends even if the client never connects or
        // never hangs up.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var peer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            var stream = client.GetStream();
            // Without a Content-Length the body lasts until the connection closes, so the client
            // has no stated size to compare and only the cap can end the download.
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), stop.Token);
            var chunk = new byte[8192];
            // The client hanging up makes the write throw. That is the expected end here, so it is
            // swallowed and the await of the peer below does not fail the test.
            try { while (!stop.IsCancellationRequested) await stream.WriteAsync(chunk, stop.Token); }
            catch (Exception e) when (e is IOException or OperationCanceledException or System.Net.Sockets.SocketException) { }
        });
        // The cap is static and holds for the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails.
        long cap = Downloader.MaxUncheckedBytes;
        Downloader.MaxUncheckedBytes = 200_000;
        try
        {
            var save = UpdateEnv.NewTempDir("endless-save");
            var target = DownloadInfo.Create("http://127.0.0.1:" + port + "/endless.json", save, UpdateEnv.NewTempDir("endless-load"), 0, null, false);
            // One attempt, because the peer accepts a single connection.
            var d = Downloader.Create(-1, true, 5, 1024, 1, ThreadPriority.Normal)!;
            d.Start(target, false, null);
            Assert.Equal(DownloaderStatus.FileSizeNotMatch, d.Code);
            Assert.Contains("L-200000", d.Desc);
            Assert.False(File.Exists(target.SavePath), "a partial file is left");
            Assert.Empty(Directory.GetFiles(save));
        }
        finally
        {
            Downloader.MaxUncheckedBytes = cap;
            // Cancel comes before the await: a peer still waiting for a connection would otherwise
            // hold the test until its 30 s are over.
            stop.Cancel();
            await peer;
        }
    }

    [Fact]
    public async Task A_connection_dropped_mid_body_under_the_whole_stated_length_fails_each_attempt_and_moves_nothing()
    {
        await using var fs = await FileServer.StartAsync(1, 50_000);
        // The headers state the full 50000 bytes, so the length check passes and the failure
        // appears only while reading, when the connection drops after 20000. It counts as a
        // network error and is retried.
        Assert.True(ContentFault.TryParse(FileServer.Name(0) + "=cut:20000", out var cut, out var error), error);
        fs.Server.SetFault(cut!);
        var d = New();
        var target = fs.Target(0);
        d.Start(target, false, null);
        Assert.Equal(DownloaderStatus.NetworkErr, d.Code);
        Assert.Equal(3, fs.Server.Requests.Count);
        Assert.False(File.Exists(target.LoadPath));
    }

    [Fact]
    public async Task No_attempt_left_yields_false_without_a_request()
    {
        await using var fs = await FileServer.StartAsync(1, 100);
        var d = New(iRetry: 0);
        d.Start(fs.Target(0), false, null);
        Assert.Empty(fs.Server.Requests);
        // A second call to Target gives the same paths, as they follow from the file name and the
        // folders of this rig.
        Assert.False(File.Exists(fs.Target(0).LoadPath));
    }

    [Fact]
    public async Task An_unchecked_file_takes_the_stated_length_and_is_moved_whatever_its_content()
    {
        await using var fs = await FileServer.StartAsync(1, 3000);
        fs.Server.SetFault(new ContentFault { Corrupt = true });
        var d = New();
        // With checking off, neither the size 0 nor the unusable code is compared. The size is
        // then filled in from the reply, which is why DataSize reads 3000 afterwards.
        var target = DownloadInfo.Create(fs.Server.BaseUrl + "/" + FileServer.Name(0), fs.SaveDir, fs.LoadDir, 0, "not-a-code", false);
        d.Start(target, false, null);
        Assert.Equal(DownloaderStatus.Ok, d.Code);
        Assert.Equal(3000, target.DataSize);
        Assert.True(File.Exists(target.LoadPath));
    }

    /// <summary>
    /// The local name is the last part of the URL. An empty part, "." or ".." would name a folder
    /// instead of a file, so the target is refused, and no server is needed to see it.
    /// </summary>
    [Theory]
    [InlineData("http://h/Normals/")]
    [InlineData("http://h/Normals/..")]
    [InlineData("http://h/Normals/.")]
    [InlineData("")]
    public void A_target_whose_name_could_leave_its_folder_is_refused(string iUrl)
    {
        var d = New();
        StatusInfo? reported = null;
        // The callback receives the status even for a refused target; returning null says that
        // there is no next file.
        d.Start(DownloadInfo.Create(iUrl, "/tmp/x", "/tmp/y", 1, "a", true), false, (s, _) => { reported = s; return null; });
        Assert.Equal(DownloaderStatus.Failed, d.Code);
        Assert.Equal("Idx:0 DownloadInfo null or invalid!", d.Desc);
        Assert.Same(d.Status, reported);
    }

    [Fact]
    public async Task A_file_that_cannot_be_moved_to_its_load_path_is_a_failure_not_a_success()
    {
        await using var fs = await FileServer.StartAsync(1, 100);
        string blocker = Path.Combine(fs.LoadDir, "blocker");
        File.WriteAllText(blocker, "a file where the load folder should be");
        var bytes = File.ReadAllBytes(Path.Combine(fs.Root, FileServer.Name(0)));
        // The load folder given here is an existing plain file, so the download itself succeeds
        // and the final move is what fails.
        var target = DownloadInfo.Create(fs.Server.BaseUrl + "/" + FileServer.Name(0), fs.SaveDir, blocker, bytes.Length, UpdateEnv.CheckCode(bytes), true);
        var d = New(iRetry: 1);
        d.Start(target, false, null);
        Assert.Equal(DownloaderStatus.Failed, d.Code);
        Assert.StartsWith("WriteToFile():File.Move() Failed!", d.Desc);
    }

    [Fact]
    public async Task A_canceled_file_is_not_retried_and_its_worker_asks_for_no_further_file()
    {
        await using var fs = await FileServer.StartAsync(2, 100_000);
        // 100000 bytes at 20000 a second take about 5 s, which leaves time to cancel in the middle
        // of the body.
        fs.Server.SetFault(new ContentFault { BytesPerSecond = 20_000 });
        var d = New();
        int asked = 0;
        // The worker calls this to report a finished file and to get the next one. The counter
        // shows whether it asked, and a second request would show up on the server.
        d.Start(fs.Target(0), true, (_, _) => { Interlocked.Increment(ref asked); return fs.Target(1); });
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (d.DownloadedSize == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Called once bytes have arrived, so that it meets a running transfer and not one that has
        // yet to begin.
        d.Cancel();
        while (d.Executing && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.False(d.Executing);
        Assert.Equal(0, asked);
        Assert.Single(fs.Server.Requests);
        Assert.Equal(DownloaderStatus.Failed, d.Code);
        Assert.Equal("Idx:0 Download be canceled!", d.Desc);
    }

    [Fact]
    public async Task A_paused_download_holds_between_reads_and_goes_on_when_resumed()
    {
        await using var fs = await FileServer.StartAsync(1, 40_000);
        fs.Server.SetFault(new ContentFault { BytesPerSecond = 40_000 });
        var d = New();
        var target = fs.Target(0);
        d.Start(target, true, (_, _) => null);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (d.DownloadedSize == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        d.Pause();
        // A read already under way when Pause is called may still add its bytes. This wait lets it
        // finish before the size is noted; the second wait then has to add nothing.
        Thread.Sleep(600);
        long held = d.DownloadedSize;
        Thread.Sleep(600);
        Assert.Equal(held, d.DownloadedSize);
        // Shows that the pause came before the end of the file; a finished download would also
        // hold its size.
        Assert.True(held < 40_000);
        d.Resume();
        while (d.Executing && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(DownloaderStatus.Ok, d.Code);
        Assert.True(File.Exists(target.LoadPath));
    }
}

public sealed class PoolTests
{
    static DownloadPool NewPool(int iDownloaders = 10) => DownloadPool.Create(null, PlatformType.Test, null, 3, iDownloaders, 5, 1024);

    [Fact]
    public async Task Twenty_five_files_on_ten_downloaders_start_ten_and_end_with_twenty_five_records()
    {
        await using var fs = await FileServer.StartAsync(25, 2000);
        // half a second a file, so that the start loop has handed out its ten before any finishes
        fs.Server.SetFault(new ContentFault { BytesPerSecond = 4000 });
        var pool = NewPool();
        // The queue is filled before the start, so that each of the ten downloaders finds a file.
        for (int i = 0; i < 25; i++) pool.Targets.Enqueue(fs.Target(i));
        int updates = 0;
        pool.StartDownload(_ => Interlocked.Increment(ref updates));
        Assert.Equal(10, pool.Downloaders!.Count(d => d!.Executing));
        Assert.Equal(15, pool.Targets.Count);
        // At 2000 bytes and 4000 a second the files run in rounds of 10, 10 and 5, about 1.5 s in
        // all. The deadline keeps a stuck pool from hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Volatile.Read(ref updates) < 25 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(25, pool.Downloaded.Count);
        Assert.All(pool.Downloaded, r => Assert.True(r.Succeeded));
        // Files finish in no fixed order across the threads, so both lists are sorted before they
        // are compared.
        Assert.Equal(Enumerable.Range(0, 25).Select(FileServer.Name).Order(), pool.Downloaded.Select(r => r.AbId!).Order());
        Assert.Equal(DownloadStage.DownloadList, pool.Stage);
        // Dispose returns before the pool has wound down, so the test polls until Downloaders
        // becomes null and then checks the stage.
        pool.Dispose();
        while (pool.Downloaders != null && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Null(pool.Downloaders);
        Assert.Equal(DownloadStage.Stoped, pool.Stage);
    }

    [Fact]
    public async Task A_failed_file_gives_one_record_and_the_next_file_is_still_handed_out()
    {
        await using var fs = await FileServer.StartAsync(3, 1000);
        fs.Server.SetFault(new ContentFault { PathContains = FileServer.Name(0), Status = 404 });
        // A single downloader takes the files in queue order, so the failing file 0 comes first
        // and the same worker has to carry on with the other two.
        var pool = NewPool(1);
        for (int i = 0; i < 3; i++) pool.Targets.Enqueue(fs.Target(i));
        int updates = 0;
        pool.StartDownload(_ => Interlocked.Increment(ref updates));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Volatile.Read(ref updates) < 3 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        var records = pool.Downloaded.ToArray();
        Assert.Equal(3, records.Length);
        var failed = Assert.Single(records, r => !r.Succeeded);
        Assert.Equal((FileServer.Name(0), DownloaderStatus.NetworkErr, 0L), (failed.AbId, failed.Code, failed.DownloadedSize));
        Assert.Contains("Code:NotFound", failed.Error);
    }

    [Fact]
    public async Task Cancel_during_the_file_stage_stops_handing_out_files_and_canceled_files_leave_no_record()
    {
        await using var fs = await FileServer.StartAsync(6, 200_000);
        // Each file needs 200000 / 50000 = 4 s, so both downloaders are still on their first file
        // when the cancel comes.
        fs.Server.SetFault(new ContentFault { BytesPerSecond = 50_000 });
        var pool = NewPool(2);
        for (int i = 0; i < 6; i++) pool.Targets.Enqueue(fs.Target(i));
        pool.StartDownload(null);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (pool.Downloaders!.All(d => d!.DownloadedSize == 0) && DateTime.UtcNow < deadline) Thread.Sleep(5);
        pool.Cancel();
        while (!pool.IsAllDownloaderCompleted && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.True(pool.IsAllDownloaderCompleted);
        Assert.Empty(pool.Downloaded);
        // Two of the six files were taken from the queue, one per downloader; the canceled ones
        // are not put back.
        Assert.Equal(4, pool.Targets.Count);
        // The wait above ends as soon as one downloader has bytes, so the other may be canceled
        // before its request reaches the server.
        Assert.InRange(fs.Server.Requests.Count, 1, 2);
    }

    [Fact]
    public async Task Pause_before_the_file_stage_has_no_lasting_effect()
    {
        await using var fs = await FileServer.StartAsync(2, 1000);
        var pool = NewPool(2);
        pool.Pause();
        for (int i = 0; i < 2; i++) pool.Targets.Enqueue(fs.Target(i));
        int updates = 0;
        pool.StartDownload(_ => Interlocked.Increment(ref updates));
        // StartDownload clears a pause set earlier; if it stayed, the workers would hold and the
        // two updates would not arrive.
        Assert.False(pool.Paused);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref updates) < 2 && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Assert.Equal(2, pool.Downloaded.Count);
    }
}
