using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Client.Core;
using Engine.Net;

namespace Client.Backend;

/// <summary>A failed HTTP status with the body the server sent.</summary>
public sealed class BackendHttpException(int status, string reason, byte[] body)
    : Exception($"The remote server returned an error: ({status}) {reason}.")
{
    public int Status { get; } = status;
    public byte[] Body { get; } = body;
}

// The system HTTP client path: blocking Call<T>, and the base asynchronous operations (worker-thread callbacks).
public abstract partial class IHttpServiceInvoker
{
    /// <summary>
    /// Whether a bearer token may go to a plain-http URL that is not loopback. Off: such calls are refused,
    /// since the token would travel in the clear.
    /// </summary>
    public static bool AllowCleartextRemote { get; set; }

    /// <summary>True when a call to this URL may carry the token.</summary>
    public static bool IsTransportAllowed(string url, out string reason)
    {
        reason = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "invalid backend URL"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == "wss") return true;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != "ws") { reason = "unsupported scheme " + uri.Scheme; return false; }
        if (uri.IsLoopback || AllowCleartextRemote) return true;
        reason = "plain " + uri.Scheme + " refused for a remote host (the token would travel in the clear)";
        return false;
    }

    /// <summary>Blocks the calling thread until the reply, a failure or a stage time-out. Never throws.</summary>
    public virtual Response<T> Call<T>(string method, IJsonWritable args) where T : class, IJsonRecord<T>
    {
        var text = "";
        try
        {
            var url = ApiURL(method);
            if (!IsTransportAllowed(url, out var why)) throw new InvalidOperationException(why);
            var body = JsonRules.ToUtf8(args, JsonForm.Compact);
            using var request = BuildSystemRequest(url, body);
            using var headersCts = new CancellationTokenSource(StageTimeout());
            using var response = EngineHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, headersCts.Token);
            using var bodyCts = new CancellationTokenSource(StageTimeout());
            var bytes = response.Content.ReadAsByteArrayAsync(bodyCts.Token).GetAwaiter().GetResult();
            if (!response.IsSuccessStatusCode) throw new BackendHttpException((int)response.StatusCode, response.ReasonPhrase ?? "", bytes);
            text = Encoding.UTF8.GetString(bytes);
            return Response<T>.Decode(text) ?? Response<T>.Failure(500, "empty response");
        }
        catch (Exception e)
        {
            SetLatestException(e);
            var envelope = unpackException<T>(e);
            envelope.Error += " (json-resp: " + text + ")";
            return envelope;
        }
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>Turns a failure of the system client into an envelope: 500 and the message, or the status and body.</summary>
    protected Response<T> unpackException<T>(Exception error) where T : class, IJsonRecord<T>
    #pragma warning restore IDE1006
    {
        var code = 500;
        var text = error.Message;
        if (error is BackendHttpException http)
        {
            try
            {
                text = Encoding.UTF8.GetString(http.Body);
                code = http.Status;
                var body = text.Length == 0 ? null : JsonRules.FromJson<ResponseError>(text);
                // A body without a code would turn the failure into a success; keep the status then.
                if (body != null && body.Code != 0)
                {
                    code = body.Code;
                    text = body.Error ?? "";
                }
            }
            catch (Exception e)
            {
                SetLatestException(e);
            }
        }
        return Response<T>.Failure(code, text);
    }

    /// <summary>System client, asynchronous: the callback runs on a client worker thread.</summary>
    public virtual HttpRequest CallAsync<T>(string method, IJsonWritable args, Action<Response<T>> callback) where T : class, IJsonRecord<T>
    {
        var cts = new CancellationTokenSource();
        var body = JsonRules.ToUtf8(args, JsonForm.Compact);
        var url = ApiURL(method);
        Interlocked.Increment(ref pending);
        var task = Task.Run(async () =>
        {
            Response<T> envelope;
            try
            {
                var text = await SendSystemAsync(url, body, cts.Token).ConfigureAwait(false);
                envelope = Response<T>.Decode(text) ?? Response<T>.Failure(500, "empty response");
            }
            catch (Exception e)
            {
                SetLatestException(e);
                envelope = unpackException<T>(e);
            }
            try
            {
                callback?.Invoke(envelope);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        });
        return new HttpRequest(task, cts.Cancel);
    }

    /// <summary>System client at text level; the reply text or an error envelope reaches the callback through <see cref="Invoke"/>.</summary>
    public virtual HttpRequest AsyncCall(string method, string body, HttpCallback callback)
    {
        var cts = new CancellationTokenSource();
        var url = ApiURL(method);
        var bytes = Encoding.UTF8.GetBytes(body ?? "");
        Interlocked.Increment(ref pending);
        var task = Task.Run(async () =>
        {
            string result;
            try
            {
                result = await SendSystemAsync(url, bytes, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                SetLatestException(e);
                result = JsonRules.ToJson(unpackException<EmptyRecord>(e), JsonForm.Full);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
            if (callback != null) Invoke(() => callback(result));
        });
        return new HttpRequest(task, cts.Cancel);
    }

    private async Task<string> SendSystemAsync(string url, byte[] body, CancellationToken cancel)
    {
        if (!IsTransportAllowed(url, out var why)) throw new InvalidOperationException(why);
        using var request = BuildSystemRequest(url, body);
        using var headersCts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        headersCts.CancelAfter(StageTimeout());
        using var response = await EngineHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headersCts.Token).ConfigureAwait(false);
        using var bodyCts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        bodyCts.CancelAfter(StageTimeout());
        var bytes = await response.Content.ReadAsByteArrayAsync(bodyCts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new BackendHttpException((int)response.StatusCode, response.ReasonPhrase ?? "", bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private TimeSpan StageTimeout() => TimeoutMS > 0 ? TimeSpan.FromMilliseconds(TimeoutMS) : Timeout.InfiniteTimeSpan;

    // POST, HTTP/1.1, keep-alive, bearer token, and no Content-Type at all.
    private HttpRequestMessage BuildSystemRequest(string url, byte[] body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = new ByteArrayContent(body),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + Token);
        request.Headers.ConnectionClose = false;
        return request;
    }
}

/// <summary>A record without fields, used where only an envelope's code and error matter.</summary>
public sealed class EmptyRecord : IJsonRecord<EmptyRecord>
{
    public void WriteJson(System.Text.Json.Utf8JsonWriter writer, JsonForm form)
    {
        writer.WriteStartObject();
        writer.WriteEndObject();
    }

    public static EmptyRecord ReadJson(ref System.Text.Json.Utf8JsonReader reader)
    {
        reader.Skip();
        return new EmptyRecord();
    }
}
