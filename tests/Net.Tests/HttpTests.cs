/*
 * Checks the tracking requests that Http.Get sends against a tiny loopback server, which records
 * each request target and answers "ok". Http keeps static state: the data directory, the device
 * id, the URLs remembered in memory and the last request task. The constructor sets or clears the
 * first three before a test sends anything. Tests await Http.LastRequest before they look at the
 * recorded targets, because Get returns without waiting for the answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Client.Net;

namespace Net.Tests;

public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// A fresh directory per test instance keeps URLs stored by another test from suppressing a
    /// request here.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "net-http-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Port 0 lets the system choose a free port; the Base property reads it back once the listener
    /// has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentQueue<string> _requests = new();

    public HttpTests()
    {
        Http.DataDirectory = _dir;
        Http.DeviceId = () => "0a1b2c3d4e5f";
        Http.Allmytxt.Clear();
        _listener.Start();
        // The loop is not awaited. It ends when Dispose stops the listener and the pending accept
        // throws.
        _ = Task.Run(Serve);
    }

    private string Base => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/track";

    private async Task Serve()
    {
        while (true)
        {
            TcpClient c;
            try
            {
                c = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                return;
            }
            using (c)
            {
                var s = c.GetStream();
                var reader = new StreamReader(s, Encoding.ASCII);
                string? line = await reader.ReadLineAsync();
                // Reads up to the blank line that ends the headers. A null line, meaning the
                // client hung up, ends the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // "GET /track?a=1 HTTP/1.1" split at spaces has the target at index 1. It is
                // queued before the answer is written, so a client that has its answer finds it
                // recorded.
                _requests.Enqueue(line?.Split(' ')[1] ?? "");
                var body = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");
                await s.WriteAsync(body);
            }
        }
    }

    [Fact]
    public async Task SignsTheValuesAndSendsEachUrlOnce()
    {
        using var log = new LogCapture();
        var dic = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };
        Http.Get(Base, dic);
        await Http.LastRequest!.WaitAsync(Wait.Long);
        // md5("12")
        Assert.Equal("/track?a=1&b=2&sign=c20ad4d76fe97759aa27a0c99bff6710", _requests.Single());
        // The log line keeps the parameter names but masks the values and the signature.
        Assert.True(log.Has("HttpGet:" + Base + "?a=*&b=*&sign=*"));

        Http.Get(Base, dic);
        // The second call is stopped by the list in memory. Clearing that list leaves the stored
        // file as the one thing that can stop the third.
        Http.Allmytxt.Clear();
        Http.Get(Base, dic);
        Assert.Single(_requests);
        var stored = File.ReadAllText(Path.Combine(_dir, "0a1b2c3d4e5f.rydata"));
        // The URL must not be readable in the stored file.
        Assert.DoesNotContain("a=1", stored);
    }

    [Fact]
    public async Task ValuesAreEscapedAndAnEmptyDictionaryGivesTheBareUrl()
    {
        Http.Get(Base, new Dictionary<string, string>());
        await Http.LastRequest!.WaitAsync(Wait.Long);
        // Unescaped, the ampersand would add a second parameter named admin. The signature is
        // computed over the raw value, not over its escaped form.
        Http.Get(Base, new Dictionary<string, string> { ["u"] = "x&admin=1" });
        await Http.LastRequest!.WaitAsync(Wait.Long);
        Assert.True(Wait.Until(() => _requests.Count == 2));
        Assert.Equal("/track", _requests.First());
        Assert.Equal("/track?u=x%26admin%3D1&sign=" + Http.MD5Encrypt("x&admin=1"), _requests.Last());
    }

    [Fact]
    public async Task AFailedRequestIsStillRemembered()
    {
        // Nothing is expected to listen on port 1. The awaited task must still complete without
        // throwing, so a failed request stays inside Http.
        Http.Get("http://127.0.0.1:1/none", new Dictionary<string, string> { ["k"] = "v" });
        await Http.LastRequest!.WaitAsync(Wait.Long);
        var before = Http.LastRequest;
        Http.Allmytxt.Clear();
        Http.Get("http://127.0.0.1:1/none", new Dictionary<string, string> { ["k"] = "v" });
        // The same task object shows that the second call started no request, even with the memory
        // list cleared.
        Assert.Same(before, Http.LastRequest);
    }

    public void Dispose()
    {
        _listener.Stop();
        // DirectoryNotFoundException is an IOException, so a test that never created the directory
        // also passes through the catch.
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
            // Best effort.
        }
    }
}
