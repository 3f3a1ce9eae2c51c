/*
 * Runs the websocket side of the backend: accepting push sockets, authenticating them and sending
 * events to them. CometAsync holds one request for the life of its socket; the first message must
 * carry a token that IsValidToken accepts, and only then does the socket enter _connections, where
 * the push, close and abort methods look for targets. After that the loop reads just to count
 * pings and notice the end, and its finally block takes the socket out again. Outgoing frames pass
 * through a chain of tasks in each CometConnection, which keeps them in order. JwtCheck serves
 * IsValidToken for tokens that are not listed as they stand.
 */
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Servers.Backend;

/// <summary>One authenticated websocket of the push endpoint.</summary>
internal sealed class CometConnection(int ordinal, WebSocket socket, string appId, string userId)
{
    /// <summary>
    /// A WebSocket allows one outstanding SendAsync at a time; this is held around each one.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1, 1);
    public int Ordinal { get; } = ordinal;
    public WebSocket Socket { get; } = socket;
    public string AppId { get; } = appId;
    public string UserId { get; } = userId;

    /// <summary>
    /// Sends one event frame after the frames handed over before it. <paramref name="queueOnly"/>: never start the
    /// send on the calling thread (callers inside a lock).
    /// </summary>
    public Task SendEventAsync(BackendServer server, string eventName, string dataText, bool binary, bool queueOnly = false) =>
        SendRawAsync(server, Encoding.UTF8.GetBytes(
            "{\"code\":0,\"error\":\"\",\"data\":{\"event\":" + JsonSerializer.Serialize(eventName, BackendServer.Json) + ",\"data\":" + JsonSerializer.Serialize(dataText, BackendServer.Json) + "}}"), binary, queueOnly);

    // Frames leave in the order they were handed over, as on one socket of a real server.
    private readonly object _order = new();
    /// <summary>
    /// Completes when the frame handed over last has been dealt with; read and replaced only under
    /// _order.
    /// </summary>
    private Task _tail = Task.CompletedTask;

    /// <summary>
    /// If A is still sending when B and C arrive, B continues A and C continues B. Unwrap makes the
    /// tail stand for the whole send: without it the tail would complete once SendNowAsync reached
    /// its first pending await, and the next frame could overtake. The returned task belongs to
    /// this frame and those before it.
    /// </summary>
    public Task SendRawAsync(BackendServer server, byte[] bytes, bool binary, bool queueOnly = false)
    {
        lock (_order)
        {
            // An idle socket sends at once (and may finish inline) unless the caller only queues; a busy one's
            // frame waits behind its last one.
            _tail = _tail.IsCompleted
                ? queueOnly ? Task.Run(() => SendNowAsync(server, bytes, binary)) : SendNowAsync(server, bytes, binary)
                : _tail.ContinueWith(_ => SendNowAsync(server, bytes, binary), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            return _tail;
        }
    }

    private async Task SendNowAsync(BackendServer server, byte[] bytes, bool binary)
    {
        // Read when the frame's turn comes, not when it is queued; a frame met by Silent is
        // dropped, not kept for later. The task still completes normally, so a caller cannot tell
        // a dropped frame from a sent one.
        if (server.Silent) return;
        await _send.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked once the turn has come, because the socket may have closed while the frame
            // waited.
            if (Socket.State == WebSocketState.Open)
                await Socket.SendAsync(bytes, binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The connection went away; its receive loop drops it.
        }
        finally
        {
            _send.Release();
        }
    }
}

public sealed partial class BackendServer
{
    /// <summary>Pushes an event record's JSON text to every connection of a user.</summary>
    public Task PushAsync(string userId, string eventName, string dataText, bool binary = false) =>
        Task.WhenAll(_connections.Values.Where(c => c.UserId == userId).Select(c => c.SendEventAsync(this, eventName, dataText, binary)));

    /// <summary>Sends a raw text frame to every connection.</summary>
    public Task SendRawAsync(string text) => SendRawAsync(Encoding.UTF8.GetBytes(text), binary: false);

    /// <summary>Sends a raw frame to every connection.</summary>
    public Task SendRawAsync(byte[] bytes, bool binary = true) =>
        Task.WhenAll(_connections.Values.Select(c => c.SendRawAsync(this, bytes, binary)));

    /// <summary>
    /// The heartbeat timer calls this. The tasks are dropped, so one slow client delays neither the
    /// caller nor the other connections.
    /// </summary>
    private void PushAll(string eventName, string dataText)
    {
        foreach (var c in _connections.Values) _ = c.SendEventAsync(this, eventName, dataText, binary: false, queueOnly: true);
    }

    /// <summary>Closes every push connection with a status.</summary>
    public async Task CloseConnectionsAsync(WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        // Sockets are closed one after another, each given up to two seconds to take the close
        // frame before it is aborted. CloseOutputAsync does not wait for the client's answer; the
        // receive loop in CometAsync reads that and removes the entry.
        foreach (var c in _connections.Values)
        {
            try
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await c.Socket.CloseOutputAsync(status, "closed by the server", t.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                c.Socket.Abort();
            }
        }
    }

    /// <summary>Drops every push connection without a close handshake.</summary>
    public void AbortConnections()
    {
        // The abort makes the pending receive in CometAsync fail, which ends that loop and removes
        // the entry. Sockets still waiting to authenticate are not in _connections and stay open.
        foreach (var c in _connections.Values) c.Socket.Abort();
    }

    private async Task CometAsync(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }
        using var socket = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        // Counts every accepted socket, authenticated or not, and is not reset on restart, so it
        // is a unique key for _connections.
        var ordinal = Interlocked.Increment(ref _connectionOrdinal);
        var buffer = new byte[64 * 1024];
        // Taken once, because ListenAsync replaces _stopping on a restart; this loop must keep
        // obeying the source it began under.
        var stopping = _stopping.Token;
        CometConnection? connection = null;
        Interlocked.Increment(ref _awaitingAuth);
        // True while this socket is counted in _awaitingAuth, so that the count goes down exactly
        // once, here on success or in the finally block.
        var awaiting = true;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var (type, bytes) = connection == null
                    ? await ReceiveAuthFrameAsync(socket, buffer, stopping).ConfigureAwait(false)
                    : await ReceiveAsync(socket, buffer, stopping).ConfigureAwait(false);
                if (type == WebSocketMessageType.Close) break;
                if (connection == null)
                {
                    // The first frame must be the authentication text frame.
                    var text = type == WebSocketMessageType.Text ? Encoding.UTF8.GetString(bytes) : "";
                    var (token, appid, userid) = ParseAuth(text);
                    if (!IsValidToken(token))
                    {
                        await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "bad token", CancellationToken.None).ConfigureAwait(false);
                        return;
                    }
                    _authFrames.Add(text);
                    connection = new CometConnection(ordinal, socket, appid ?? "", userid ?? "");
                    // Registered before State.Arrive runs, so that a push made during that call
                    // can already find this socket.
                    _connections[ordinal] = connection;
                    Interlocked.Decrement(ref _awaitingAuth);
                    awaiting = false;
                    State.Arrive(connection.AppId, connection.UserId);
                    continue;
                }
                // An empty binary message counts as a ping. Other messages after authentication
                // are read and ignored, and nothing is sent back.
                if (type == WebSocketMessageType.Binary && bytes.Length == 0) Interlocked.Increment(ref _pingCount);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or InvalidDataException)
        {
            // A dropped client ends its loop.
        }
        finally
        {
            if (awaiting) Interlocked.Decrement(ref _awaitingAuth);
            _connections.TryRemove(ordinal, out _);
        }
    }

    // The first frame within the authentication time-out; a socket that sends none is closed and ends its loop.
    private async Task<(WebSocketMessageType, byte[])> ReceiveAuthFrameAsync(WebSocket socket, byte[] buffer, CancellationToken stopping)
    {
        // Ends the delay early, either at server stop or once the frame is in. The receive gets
        // stopping instead, since cancelling a pending receive aborts the socket.
        using var late = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        var receive = ReceiveAsync(socket, buffer, stopping);
        var timeout = Task.Delay(_options.CometAuthTimeout, late.Token);
        // The time limit covers the whole message, as ReceiveAsync returns only at its end; a
        // client sending fragments slowly is still timed out.
        if (await Task.WhenAny(receive, timeout).ConfigureAwait(false) == receive)
        {
            await late.CancelAsync().ConfigureAwait(false);
            // Already complete; awaiting it passes the result, or the receive's exception, on to
            // CometAsync.
            return await receive.ConfigureAwait(false);
        }
        // The receive is no longer awaited for its result, so reading Exception here keeps a later
        // failure from surfacing as an unobserved task exception.
        _ = receive.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        if (!stopping.IsCancellationRequested)
        {
            try
            {
                // One second to send the close frame and one more for the answer: with the default
                // five-second limit, a mute client is gone after about seven.
                using var close = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "no authentication frame in time", close.Token).ConfigureAwait(false);
                // The peer's answer ends the pending receive; an abort before it could cut the close frame off.
                await Task.WhenAny(receive, Task.Delay(TimeSpan.FromSeconds(1), stopping)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
            }
        }
        // Anything short of a finished close handshake is aborted, which also ends a receive still
        // using the buffer. Returning Close then makes CometAsync leave its loop as if the client
        // had closed.
        if (socket.State != WebSocketState.Closed) socket.Abort();
        return (WebSocketMessageType.Close, []);
    }

    private static async Task<(WebSocketMessageType, byte[])> ReceiveAsync(WebSocket socket, byte[] buffer, CancellationToken stopping)
    {
        // Gathers fragments into one message; with the 64 KiB buffer, a 150 KiB message takes at
        // least three reads.
        using var message = new MemoryStream();
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, stopping).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close) return (r.MessageType, []);
            message.Write(buffer, 0, r.Count);
            // Exactly 1 MiB (1,048,576 bytes) still passes. The exception is caught in CometAsync
            // and ends the connection.
            if (message.Length > 1024 * 1024) throw new InvalidDataException("frame too large");
            if (r.EndOfMessage) return (r.MessageType, message.ToArray());
        }
    }

    /// <summary>
    /// A missing or non-string property gives null and others are ignored: {"token":5,"appid":"a"}
    /// yields (null, "a", null), which IsValidToken then refuses.
    /// </summary>
    private static (string? Token, string? AppId, string? UserId) ParseAuth(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, null, null);
            return (Get(root, "token"), Get(root, "appid"), Get(root, "userid"));
        }
        catch (JsonException)
        {
            return (null, null, null);
        }

        static string? Get(JsonElement e, string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}

/// <summary>Checks an HS256 token's signature and expiry.</summary>
public static class JwtCheck
{
    /// <summary>
    /// The header part is signed over but not parsed: HMAC-SHA256 is applied whatever algorithm it
    /// names.
    /// </summary>
    public static bool Verify(string token, string key)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return false;
        try
        {
            // The signature covers the two encoded parts as they were sent, so they are hashed
            // without decoding.
            var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            var given = System.Buffers.Text.Base64Url.DecodeFromChars(parts[2]);
            // Takes the same time wherever the bytes differ, and returns false for a signature of
            // another length. The payload is parsed only after this has passed.
            if (!CryptographicOperations.FixedTimeEquals(expected, given)) return false;
            using var doc = JsonDocument.Parse(System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]));
            // The token still passes during the second exp names: with exp 1000 it is accepted at
            // 1000 and refused at 1001. Without an exp property no time limit applies.
            if (doc.RootElement.TryGetProperty("exp", out var exp) && exp.TryGetInt64(out var e) && e < DateTimeOffset.UtcNow.ToUnixTimeSeconds()) return false;
            return true;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            // Parts that are not Base64Url, or a payload that is not JSON, count as a refused
            // token, not an error.
            return false;
        }
    }
}
