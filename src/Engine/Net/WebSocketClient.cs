/*
 * Runs one websocket connection from handshake to close and reports events through settable
 * callbacks. Open starts RunAsync on the thread pool, which connects, then joins received frames
 * into whole messages. Sends take turns on a semaphore and return to the caller without waiting
 * for the write. Close, Fail and a close frame from the peer compete to set one closed flag, and
 * only the winner decides which ending callback runs, if any.
 */
using System.Net.WebSockets;
using System.Text;

namespace Engine.Net;

/// <summary>
/// A websocket client with text and binary frames. Callbacks (open, close, error, text, binary) run on the
/// client's own receive thread; they may be set and cleared at any time. Sends are serialised.
/// </summary>
public sealed class WebSocketClient
{
    /// <summary>Largest message accepted; a longer one closes the connection with an error.</summary>
    public static int MaxMessageBytes { get; set; } = 4 * 1024 * 1024;

    private readonly Uri _uri;
    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _cancel = new();
    private int _opened;
    private int _closed;

    public WebSocketClient(string url)
    {
        _uri = new Uri(url, UriKind.Absolute);
        if (_uri.Scheme != "ws" && _uri.Scheme != "wss") throw new ArgumentException("not a websocket URL: " + _uri.Scheme, nameof(url));
        // Zero turns off the socket's own keep-alive frames.
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    public Action? OnOpen { get; set; }
    public Action<int, string>? OnClose { get; set; }
    public Action<string>? OnError { get; set; }
    public Action<string>? OnMessage { get; set; }
    public Action<byte[]>? OnBinMessage { get; set; }

    /// <summary>Time allowed for the opening handshake.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The flag is needed because the socket can still report Open while a requested close is
    /// waiting to run.
    /// </summary>
    public bool IsOpen => _socket.State == WebSocketState.Open && Volatile.Read(ref _closed) == 0;

    /// <summary>The connection state's name, for diagnostics.</summary>
    public string StateName => _socket.State.ToString();

    /// <summary>Opens in the background; OnOpen or OnError follows.</summary>
    public void Open()
    {
        if (Interlocked.Exchange(ref _opened, 1) != 0) throw new InvalidOperationException("websocket already opened");
        _ = Task.Run(RunAsync);
    }

    public void SendText(string text) => Send(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public void SendBinary(byte[] data) => Send(data, WebSocketMessageType.Binary);

    private void Send(byte[] data, WebSocketMessageType type)
    {
        // Only this check throws to the caller; a later send failure arrives through OnError.
        if (!IsOpen) throw new InvalidOperationException("websocket is not open");
        // A binary array is passed on uncopied, so the caller must not change it while the send is
        // pending.
        _ = SendAsync(data, type);
    }

    private async Task SendAsync(byte[] data, WebSocketMessageType type)
    {
        try
        {
            // The socket allows one outstanding send at a time. The wait stays outside the inner
            // try so that a cancelled wait does not release a permit it never took.
            await _sendLock.WaitAsync(_cancel.Token).ConfigureAwait(false);
            try
            {
                await _socket.SendAsync(data, type, true, _cancel.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Closes the connection; no callback follows a close asked for here once the callbacks are cleared.</summary>
    public void Close()
    {
        // Claiming the flag first keeps Fail silent when the shutdown below breaks pending sends
        // and receives.
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (_socket.State == WebSocketState.Open)
                {
                    // Limits how long an unresponsive connection can delay the teardown in the
                    // finally block.
                    using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", t.Token).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                // Closing a broken socket has nothing left to report.
            }
            finally
            {
                _cancel.Cancel();
                _socket.Abort();
            }
        });
    }

    private async Task RunAsync()
    {
        try
        {
            // Either the time-out or a shutdown ends the handshake. The linked source is dropped
            // afterwards, so the connect time-out cannot cut off the receive loop.
            using (var connect = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token))
            {
                connect.CancelAfter(ConnectTimeout);
                await _socket.ConnectAsync(_uri, connect.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // If Close caused the cancellation, the flag is already set and Fail reports nothing.
            Fail(e is OperationCanceledException ? "connect timeout" : e.Message);
            return;
        }
        // Runs before the first receive, so no message callback can precede it.
        OnOpen?.Invoke();
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, _cancel.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // A close frame without a status is reported as 1005.
                    var status = (int)(result.CloseStatus ?? WebSocketCloseStatus.Empty);
                    var text = result.CloseStatusDescription ?? "";
                    // Answers the peer's close; a failure is ignored because the close is still
                    // reported below.
                    try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false); } catch (Exception) { }
                    if (Interlocked.Exchange(ref _closed, 1) == 0) OnClose?.Invoke(status, text);
                    return;
                }
                // Checked before writing, so the stored message stays within the limit. With the
                // default 4,194,304, holding 4,190,000 bytes and receiving 8,000 more is refused,
                // while exactly the limit is accepted.
                if (message.Length + result.Count > MaxMessageBytes)
                {
                    Fail("message larger than " + MaxMessageBytes + " bytes");
                    _socket.Abort();
                    return;
                }
                message.Write(buffer, 0, result.Count);
                // A 40,000-byte message needs at least three reads of this 16,384-byte buffer.
                // Decoding waits for the end, so a UTF-8 character split between reads stays
                // whole.
                if (!result.EndOfMessage) continue;
                // The copy must precede the reset; it gives the callback an array that later
                // messages do not overwrite.
                var bytes = message.ToArray();
                message.SetLength(0);
                if (result.MessageType == WebSocketMessageType.Text) OnMessage?.Invoke(Encoding.UTF8.GetString(bytes));
                else OnBinMessage?.Invoke(bytes);
            }
        }
        catch (Exception e)
        {
            // An exception thrown by a message callback lands here too and ends the connection.
            if (Volatile.Read(ref _closed) == 0) Fail(e is OperationCanceledException ? "receive cancelled" : e.Message);
        }
    }

    private void Fail(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        // Runs on the thread of whichever path failed, which for a send need not be the receive
        // loop's.
        OnError?.Invoke(reason);
        _cancel.Cancel();
        _socket.Abort();
    }
}
