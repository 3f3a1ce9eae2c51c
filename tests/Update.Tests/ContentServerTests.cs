/*
 * Tests the content server over real loopback HTTP: byte ranges, injected faults, symbolic links
 * under its root, and memory use under load. The async tests each start their own FileServer,
 * whose files have computable bytes, so expected bodies are recomputed instead of stored. Faults
 * are parsed from command-line text or built as objects, and act once SetFault has been called.
 * Requests go through the shared EngineHttp client, except where the exact bytes on the wire
 * matter and a raw socket is used.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Servers.Content;

namespace Update.Tests;

public sealed class ContentServerTests
{
    /// <summary>
    /// The file has offsets 0 to 999. An end past the file is clamped, so 990-5000 gives 10 bytes,
    /// and "-10" means the last ten. A start at 1000 lies outside and gives 416. A reversed range,
    /// a list of ranges or a unit other than bytes is ignored, and the whole file comes with 200.
    /// </summary>
    [Theory]
    [InlineData(null, 200, 0, 1000)]
    [InlineData("bytes=0-", 206, 0, 1000)]
    [InlineData("bytes=100-", 206, 100, 900)]
    [InlineData("bytes=100-199", 206, 100, 100)]
    [InlineData("bytes=990-5000", 206, 990, 10)]
    [InlineData("bytes=-10", 206, 990, 10)]
    [InlineData("bytes=1000-", 416, 0, 0)]
    [InlineData("bytes=5-2", 200, 0, 1000)]
    [InlineData("bytes=0-1,5-6", 200, 0, 1000)]
    [InlineData("items=0-1", 200, 0, 1000)]
    public async Task Ranges_give_the_asked_bytes_with_their_length(string? iRange, int iStatus, int iStart, int iCount)
    {
        await using var fs = await FileServer.StartAsync(1, 1000);
        using var request = new HttpRequestMessage(HttpMethod.Get, fs.Server.BaseUrl + "/" + FileServer.Name(0));
        // Added without validation because the client's own header parser would reject malformed
        // cases such as "bytes=5-2" before they reached the server.
        if (iRange != null) request.Headers.TryAddWithoutValidation("Range", iRange);
        using var response = await Engine.Net.EngineHttp.Client.SendAsync(request);
        Assert.Equal(iStatus, (int)response.StatusCode);
        var body = await response.Content.ReadAsByteArrayAsync();
        // A refused range carries no part of the file, so its Content-Range states just the total
        // size, and the body checks below do not apply.
        if (iStatus == 416)
        {
            Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
            return;
        }
        Assert.Equal(iCount, response.Content.Headers.ContentLength);
        Assert.Equal(FileServer.Bytes(0, 1000).Skip(iStart).Take(iCount), body);
        // The end in Content-Range is inclusive, hence the -1: start 100 with 100 bytes reads
        // 100-199/1000.
        if (iStatus == 206) Assert.Equal(new ContentRangeHeaderValue(iStart, iStart + iCount - 1, 1000), response.Content.Headers.ContentRange);
    }

    /// <summary>
    /// The text is a path part, "=", then faults split by commas with their arguments after colons.
    /// "*" leaves PathContains null, and a text without a stall leaves StallAfterBytes at -1.
    /// </summary>
    [Theory]
    [InlineData("Normals/a=status:404", "Normals/a", 404, false, 0L, -1L, 0)]
    [InlineData("*=corrupt,length:-3", null, 0, true, -3L, -1L, 0)]
    [InlineData("x=stall:100:2000,rate:512,times:2", "x", 0, false, 0L, 100L, 512)]
    public void Faults_read_from_the_command_line(string iText, string? iPath, int iStatus, bool iCorrupt, long iDelta, long iStall, int iRate)
    {
        Assert.True(ContentFault.TryParse(iText, out var f, out var error), error);
        Assert.Equal((iPath, iStatus, iCorrupt, iDelta, iStall, iRate), (f!.PathContains, f.Status, f.Corrupt, f.LengthDelta, f.StallAfterBytes, f.BytesPerSecond));
        // Only the stall row gets here: its 2000 is in milliseconds and becomes two seconds.
        if (iStall > 0) Assert.Equal((TimeSpan.FromSeconds(2), 2), (f.StallFor, f.Times));
    }

    // "length:-N" states N bytes fewer than the body and sends the whole body: a client reads a short body.
    [Theory]
    [InlineData(1000, 3)]
    [InlineData(100_000, 70_000)]
    [InlineData(1000, 1000)]
    public async Task A_short_stated_length_comes_with_the_whole_body_behind_it(int iBytes, int iShort)
    {
        await using var fs = await FileServer.StartAsync(1, iBytes);
        Assert.True(ContentFault.TryParse("*=length:-" + iShort, out var fault, out var error), error);
        fs.Server.SetFault(fault!);
        var file = FileServer.Bytes(0, iBytes);

        // An HTTP client stops at the stated length and would hide the surplus, so the reply is
        // read from a raw socket. CopyTo returns when the server closes the connection. With 1000
        // bytes and 3 short, the head says 997 while 1000 bytes follow.
        using (var client = new System.Net.Sockets.TcpClient("127.0.0.1", fs.Server.Port))
        {
            var stream = client.GetStream();
            stream.Write(System.Text.Encoding.ASCII.GetBytes("GET /" + FileServer.Name(0) + " HTTP/1.1\r\nHost: x\r\n\r\n"));
            using var wire = new MemoryStream();
            stream.CopyTo(wire);
            var bytes = wire.ToArray();
            // The head ends with an empty line; the 4 skips that separator, so the body starts
            // exactly at end.
            int end = bytes.AsSpan().IndexOf("\r\n\r\n"u8) + 4;
            var head = System.Text.Encoding.ASCII.GetString(bytes, 0, end);
            Assert.Contains("Content-Length: " + (iBytes - iShort) + "\r\n", head, StringComparison.Ordinal);
            Assert.Equal(file, bytes[end..]);
        }

        using var response = await Engine.Net.EngineHttp.Client.GetAsync(fs.Server.BaseUrl + "/" + FileServer.Name(0));
        // The client takes just the stated number of bytes, which is none at all in the 1000 and
        // 1000 case.
        Assert.Equal(file[..(iBytes - iShort)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// In order: no "=", no fault after it, a status without its number, an unknown fault name, and
    /// a drip without its arguments.
    /// </summary>
    [Theory]
    [InlineData("no-equals")]
    [InlineData("p=")]
    [InlineData("p=status")]
    [InlineData("p=explode")]
    [InlineData("p=drip")]
    public void Bad_fault_texts_are_refused_with_a_reason(string iText)
    {
        Assert.False(ContentFault.TryParse(iText, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public async Task A_set_fault_acts_on_its_path_as_often_as_asked_then_the_file_is_served()
    {
        await using var fs = await FileServer.StartAsync(2, 100);
        // Times is used up by matching requests alone: the request for the other file succeeds
        // first, and this one still fails twice before it is served.
        fs.Server.SetFault(new ContentFault { PathContains = FileServer.Name(1), Status = 503, Times = 2 });
        var http = Engine.Net.EngineHttp.Client;
        string a = fs.Server.BaseUrl + "/" + FileServer.Name(0), b = fs.Server.BaseUrl + "/" + FileServer.Name(1);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(a)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(b)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(b)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(b)).StatusCode);
    }

    [Fact]
    public async Task A_symbolic_link_inside_the_root_to_a_file_outside_is_refused()
    {
        await using var fs = await FileServer.StartAsync(1, 100);
        string outside = Path.Combine(UpdateEnv.NewTempDir("outside"), "secret.pem");
        File.WriteAllText(outside, "private");
        File.CreateSymbolicLink(Path.Combine(fs.Root, "escape.pem"), outside);
        Directory.CreateSymbolicLink(Path.Combine(fs.Root, "up"), Path.GetDirectoryName(outside)!);
        // The relative target resolves against the link's own folder, so this link ends inside the
        // root and must be served, which shows that links as such are not refused.
        File.CreateSymbolicLink(Path.Combine(fs.Root, "inside.bundle"), FileServer.Name(0));
        var http = Engine.Net.EngineHttp.Client;

        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(fs.Server.BaseUrl + "/escape.pem")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(fs.Server.BaseUrl + "/up/secret.pem")).StatusCode);
        Assert.Equal(FileServer.Bytes(0, 100), await http.GetByteArrayAsync(fs.Server.BaseUrl + "/inside.bundle"));
        Assert.Null(fs.Server.MapPath("/escape.pem"));
    }

    [Fact]
    public async Task Six_concurrent_reads_of_a_large_file_keep_the_server_memory_bounded()
    {
        const long size = 400L * 1024 * 1024;
        await using var fs = await FileServer.StartAsync(0, 0);
        string big = Path.Combine(fs.Root, "big.bundle");
        // SetLength gives the file its size without the test having to build 400 MB of content in
        // memory.
        using (var f = File.Create(big)) f.SetLength(size);
        using var process = Process.GetCurrentProcess();
        // Collects garbage left by earlier tests, so that it does not raise the starting figure
        // and hide growth.
        GC.Collect();
        process.Refresh();
        long before = process.WorkingSet64, peak = before;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                // Process caches its figures, so without Refresh each sample would repeat the
                // first value.
                process.Refresh();
                peak = Math.Max(peak, process.WorkingSet64);
                await Task.Delay(20);
            }
        });
        var reads = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            // With ResponseHeadersRead the body is streamed. The default would buffer 400 MB per
            // read in this same process and spoil the measurement, since client and server share
            // one working set.
            using var response = await Engine.Net.EngineHttp.Client.GetAsync(fs.Server.BaseUrl + "/big.bundle", HttpCompletionOption.ResponseHeadersRead);
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[81920];
            long total = 0;
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0) total += n;
            return total;
        })).ToArray();
        var totals = await Task.WhenAll(reads);
        sampling.Cancel();
        // The sampler is the one writer of peak while the reads run; awaiting it makes the value
        // final before it is compared.
        await sampler;
        Assert.All(totals, t => Assert.Equal(size, t));
        // the old server held each whole file: six of them were 2.4 GB
        Assert.True(peak - before < 300L * 1024 * 1024, "working set grew by " + (peak - before) / (1024 * 1024) + " MB");
    }
}
