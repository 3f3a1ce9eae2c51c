using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Net;

/// <summary>Outcome class of a finished web request.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// The engine's web request: a method, a URL, raw upload bytes, headers and a whole-second time-out,
/// sent on a worker and polled through <see cref="IsDone"/> once per frame by its owner on the main thread.
/// An HTTP error status is a protocol error whose body is not kept.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Largest reply body kept; a longer one is a data-processing error.</summary>
    public static int MaxDownloadBytes { get; set; } = 16 * 1024 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile bool _aborted;
    private int _started;

    public WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Raw body to upload, or null for none.</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Time-out in whole seconds; 0 means none.</summary>
    public int Timeout { get; set; }

    public bool IsDone => _done;
    public WebRequestResult Result { get; private set; }

    /// <summary>HTTP status, 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The failure text, null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body as UTF-8 text, on success.</summary>
    public string? DownloadText { get; private set; }

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>
    /// Starts the request once, on a worker: the caller (the frame) only queues it. Poll <see cref="IsDone"/>
    /// afterwards.
    /// </summary>
    public WebRequest SendWebRequest()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) throw new InvalidOperationException("web request already sent");
        // Building the message and writing it to the socket would otherwise run on the calling thread up to the
        // first wait for the reply.
        ThreadPool.UnsafeQueueUserWorkItem(static r => _ = r.RunAsync(), this, preferLocal: false);
        return this;
    }

    /// <summary>Cancels a request in flight; it then ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        _aborted = true;
        _cancel.Cancel();
    }

    public void Dispose()
    {
        _aborted = true;
        _cancel.Cancel();
        _cancel.Dispose();
    }

    private async Task RunAsync()
    {
        // One source serves both the abort and the time-out (no linked source, no second timer per request);
        // the abort flag tells them apart.
        CancellationToken token;
        try
        {
            token = _cancel.Token;
            if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }
        catch (ObjectDisposedException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request aborted", null);
            return;
        }
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Parse(Method), Url)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            };
            if (UploadData != null) message.Content = new ByteArrayContent(UploadData);
            foreach (var (name, value) in _headers)
            {
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    message.Content ??= new ByteArrayContent([]);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }
                else
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await EngineHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (code >= 400)
            {
                Finish(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", null);
                return;
            }
            var length = response.Content.Headers.ContentLength;
            if (length > MaxDownloadBytes)
            {
                Finish(WebRequestResult.DataProcessingError, code, "Reply larger than the configured cap", null);
                return;
            }
            var bytes = await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
            if (bytes == null)
            {
                Finish(WebRequestResult.DataProcessingError, code, "Reply larger than the configured cap", null);
                return;
            }
            Finish(WebRequestResult.Success, code, null, Encoding.UTF8.GetString(bytes));
        }
        catch (OperationCanceledException) when (!_aborted)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request timeout", null);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request aborted", null);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, 0, Describe(e), null);
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.ConnectionError, 0, e.Message, null);
        }
    }

    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var length = content.Headers.ContentLength;
        if (length is { } known)
        {
            // The usual case: a declared length, read straight into its array.
            var exact = new byte[known];
            var read = 0;
            while (read < exact.Length)
            {
                var n = await stream.ReadAsync(exact.AsMemory(read), cancel).ConfigureAwait(false);
                if (n == 0) throw new HttpRequestException(HttpRequestError.ResponseEnded, "Connection closed before the reply ended");
                read += n;
            }
            return exact;
        }
        using var buffer = new MemoryStream();
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxDownloadBytes) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
        return buffer.ToArray();
    }

    private static string Describe(HttpRequestException e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                return s.SocketErrorCode switch
                {
                    SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain => "Cannot resolve destination host",
                    SocketError.ConnectionRefused => "Cannot connect to destination host",
                    _ => "Cannot connect to destination host (" + s.SocketErrorCode + ")",
                };
            }
        }
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
            HttpRequestError.ResponseEnded => "Connection closed before the reply ended",
            _ => e.Message,
        };
    }

    private void Finish(WebRequestResult result, int code, string? error, string? text)
    {
        Result = result;
        ResponseCode = code;
        Error = error;
        DownloadText = text;
        _done = true;
    }
}
