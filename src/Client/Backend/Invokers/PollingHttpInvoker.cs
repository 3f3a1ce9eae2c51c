/*
 * Sends backend calls as polled requests and watches each one from a ticker on the host's
 * per-frame pump. Both call methods prepare a body and headers for `Poll`, which reduces the
 * outcome to a code (0 for success), an error and the reply text; the typed path decodes that text
 * into an envelope, the other hands it on as it is. Callbacks run inside the pump, so a host that
 * is not pumped delivers neither replies nor time-outs. Token and base URL are read as a call
 * starts and must be set before it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Client.Core;
using Engine.Net;

namespace Client.Backend;

/// <summary>
/// The legacy transport over the engine's polled request, stepped by the host once per frame. Complete,
/// but the application builds <see cref="ProxyHttpInvoker"/> instead.
/// </summary>
public class PollingHttpInvoker : JwtHttpServiceInvoker
{
    /// <summary>
    /// Subtracting dates ignores their kind, so `Current` follows local wall time: at UTC+2 it is
    /// 7,200,000 ms ahead of Unix time.
    /// </summary>
    private static readonly DateTime _epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
    #pragma warning disable IDE1006 // the system's given name
    private readonly Dictionary<string, string> headers = new(StringComparer.Ordinal);
    #pragma warning restore IDE1006

    public PollingHttpInvoker(DefaultProxy proxy) => HttpProxy = proxy;

    public DefaultProxy HttpProxy { get; set; }

    /// <summary>Whole milliseconds from 1970 to the device's local clock.</summary>
    public static long Current => (long)(DateTime.Now - _epoch).TotalMilliseconds;

    public override HttpRequest CallAsync<T>(string method, IJsonWritable args, Action<Response<T>> callback)
    {
        headers.Clear();
        headers["Content-Type"] = "application/json";
        headers["Authorization"] = "Bearer " + Token;
        return Poll(method, JsonRules.ToUtf8(args, JsonForm.Full), headers, (code, error, text) =>
        {
            // Without a callback the request still goes out; only its reply is dropped.
            if (callback == null) return;
            if (code != 0) { callback(Response<T>.Failure(code, error)); return; }
            Response<T>? envelope = null;
            try
            {
                // Only decoding is guarded: an exception from the caller's callback below must not
                // be taken for a bad reply.
                envelope = Response<T>.Decode(text);
            }
            catch (Exception e)
            {
                SetLatestException(e);
            }
            // Reached both when decoding threw and when it returned null; only the first updates
            // `LatestException`.
            if (envelope == null)
            {
                Loger.Error("PollingHttpInvoker.CallAsync(): json decode failed (" + Describe(text) + ")");
                envelope = Response<T>.Failure(500, "json decode failed.");
            }
            callback(envelope);
        });
    }

    public override HttpRequest AsyncCall(string method, string body, HttpCallback callback)
    {
        var fresh = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Content-Type"] = "application/json",
            ["Authorization"] = "Bearer " + Token,
        };
        return Poll(method, Encoding.UTF8.GetBytes(body ?? ""), fresh, (code, error, text) =>
        {
            if (callback == null) return;
            // A failure is serialized as an envelope, so the caller learns of it from the text
            // alone.
            callback(code != 0 ? JsonRules.ToJson(Response<EmptyRecord>.Failure(code, error), JsonForm.Full) : text ?? "");
        });
    }

    private HttpRequest Poll(string method, byte[] body, Dictionary<string, string> map, Action<int, string?, string?> handler)
    {
        var url = ApiURL(method);
        if (!IsTransportAllowed(url, out var why))
        {
            // A refused call sends nothing and reports from a later pump, so the callback never
            // runs before the caller holds its handle and can still be cancelled.
            var refused = HttpProxy.StartTicker(_ => { handler(500, why, null); return false; });
            return new HttpRequest(null, () => HttpProxy.StopTicker(refused));
        }
        var request = new PolledRequest(url, body, map);
        // Seconds, to match the frame durations: 1500 ms gives 1.5. Zero or less switches both
        // time-out checks off.
        var limit = TimeoutMS / 1000f;
        var timer = 0f;
        // Elapsed time by a monotonic clock: a change of the device's clock cannot fire or hold the time-out.
        var watch = Stopwatch.StartNew();
        var ticker = HttpProxy.StartTicker(dt =>
        {
            var timedOut = false;
            if (!request.IsDone)
            {
                timer += dt;
                // While the request is pending, only the summed frame durations count against the
                // limit.
                if (limit <= 0 || timer <= limit) return true;
                timedOut = true;
            }
            // A finished reply can still be late: with a 1500 ms limit, 1.2 s of summed frames but
            // 1600 ms on the stopwatch gives 504 and the reply is discarded.
            if (limit > 0 && watch.ElapsedMilliseconds > TimeoutMS) timedOut = true;
            request.Dispose();
            if (timedOut) { handler(504, "request timeout", null); return false; }
            var code = 504;
            if (request.ResponseHeaders.TryGetValue("STATUS", out var status))
            {
                // Only 200 becomes 0; a 204 or 404 keeps its number and reaches the caller as a
                // failure. With no STATUS entry the code stays 504.
                var parsed = parseResponseCode(status);
                code = parsed == 200 ? 0 : parsed;
            }
            var error = request.Error;
            var text = request.Text;
            if (string.IsNullOrEmpty(text))
            {
                // A 200 without text becomes 500 "empty response", while an empty 404 stays 404.
                if (code == 0) code = 500;
                if (string.IsNullOrEmpty(error)) error = "empty response";
            }
            handler(code, error, text);
            return false;
        });
        // Cancelling stops the ticker, so the callback gets no notice of it.
        return new HttpRequest(request, () => { HttpProxy.StopTicker(ticker); request.Dispose(); });
    }

    #pragma warning disable IDE1006 // the system's given name
    /// <summary>
    /// The code of a status line such as "HTTP/1.1 404 Not Found". A line that cannot be read gives 500, never
    /// 0: an unreadable status must not pass for success.
    /// </summary>
    public static int parseResponseCode(string statusLine)
    #pragma warning restore IDE1006
    {
        var parts = (statusLine ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            Loger.Error("invalid response status: " + statusLine);
            return 500;
        }
        // Digits only: a sign, as in "+200", is rejected and gives 500.
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var code))
        {
            Loger.Error("invalid response code: " + parts[1]);
            return 500;
        }
        return code;
    }

    // A reply that does not decode may still carry a token or other secrets: only its shape is logged.
    private static string Describe(string? text)
    {
        if (text == null) return "no reply text";
        var trimmed = text.AsSpan().TrimStart();
        // The first character after leading blanks decides the kind, but the length counts the
        // blanks: two spaces and "<html>" give 8 chars, not JSON.
        var kind = trimmed.IsEmpty ? "blank" : trimmed[0] is '{' or '[' ? "JSON-like" : "not JSON";
        return "reply of " + text.Length.ToString(CultureInfo.InvariantCulture) + " chars, " + kind + ", text withheld";
    }
}
