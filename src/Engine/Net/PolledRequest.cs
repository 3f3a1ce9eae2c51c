/*
 * Sends one HTTP POST through the shared EngineHttp client and leaves the outcome in properties.
 * The constructor starts the exchange at once, and RunAsync fills in headers, text and error
 * before it sets the done flag. Read the results only after IsDone turns true. Failures during the
 * exchange end up in Error instead of being thrown to the owner.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Engine.Net;

/// <summary>
/// The engine's older polled request: a POST with a header map, polled through <see cref="IsDone"/>;
/// its response headers include a synthetic "STATUS" entry holding the status line ("HTTP/1.1 200 OK").
/// Unlike <see cref="WebRequest"/> it keeps the body of an error status.
/// </summary>
public sealed class PolledRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;

    public PolledRequest(string url, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        Url = url;
        // Names differing only in case make this copy throw, so the constructor fails before
        // anything is sent.
        var copy = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        // The body array is not copied, so the caller must leave it unchanged until IsDone.
        _ = RunAsync(body, copy);
    }

    public string Url { get; }
    public bool IsDone => _done;

    /// <summary>Response headers with the extra "STATUS" status line; empty before a response.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public string? Error { get; private set; }
    public string Text { get; private set; } = "";

    public void Dispose()
    {
        _cancel.Cancel();
    }

    private async Task RunAsync(byte[] body, Dictionary<string, string> headers)
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, Url)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = new ByteArrayContent(body),
            };
            foreach (var (name, value) in headers)
            {
                // HttpClient keeps Content-Type with the content; added to the message headers it
                // would be silently refused.
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) message.Content.Headers.TryAddWithoutValidation(name, value);
                else message.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await EngineHttp.Client.SendAsync(message, _cancel.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in response.Headers) map[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) map[h.Key] = string.Join(", ", h.Value);
            // A 404 gives "HTTP/1.1 404 Not Found"; without a reason phrase no trailing space is
            // left. Set after both loops, it replaces a server header of that name.
            map["STATUS"] = "HTTP/1.1 " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
            ResponseHeaders = map;
            Text = Encoding.UTF8.GetString(bytes);
            // Redirects are not followed, so a 302 also counts as an error here.
            if (!response.IsSuccessStatusCode) Error = map["STATUS"];
        }
        catch (Exception e)
        {
            Error = e is OperationCanceledException ? "Request aborted" : e.Message;
        }
        finally
        {
            // The volatile write comes last, so a poller that sees true also sees the results.
            _done = true;
        }
    }
}
