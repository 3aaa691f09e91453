// The WebSocket client under the WebSocket transport, on System.Net.WebSockets.ClientWebSocket.
//
// Network work runs on pool threads; open, close, message and error are delivered on the main thread, in order,
// during the frame (through the engine's main-thread queue). The ready state seen by the host moves with those
// deliveries, so what the game observes is consistent with the events it has received.
//
// Received data waits for the main thread in a bounded window: past ReceiveWindow bytes or ReceiveWindowMessages
// messages the client stops reading (the peer's sends back up) until the main thread has taken some. Each frame's
// delivery hands over only what had arrived when it started, so a peer that sends without pause cannot hold the frame.
using System.Net.WebSockets;
using Engine;

namespace GameLib;

/// <summary>Ready state of a <see cref="WebSocketClient"/> as the main thread sees it.</summary>
internal enum WebSocketReadyState
{
    Connecting,
    Open,
    Closing,
    Closed,
}

/// <summary>A WebSocket client whose events arrive on the main thread.</summary>
internal sealed class WebSocketClient
{
    private const int ReceiveSize = 64 * 1024;
    /// <summary>Received bytes waiting for the main thread above which the client stops reading.</summary>
    public const int ReceiveWindow = 4 * 1024 * 1024;
    /// <summary>Received messages waiting for the main thread above which the client stops reading.</summary>
    public const int ReceiveWindowMessages = 16384;
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private enum Kind { Open, Message, Error, Close }

    private readonly Uri uri;
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource cts = new();

    private readonly Queue<(Kind kind, byte[]? data, string? text)> inbox = new();
    // Bytes of the received data in inbox, and the paused receive loop's wake-up; guarded by inbox.
    private long inboxBytes;
    private TaskCompletionSource? resume;
    private bool deliveryPosted;
    private readonly Action deliver;

    // Outgoing messages in call order; null stands for the close request, so queued messages go out before it.
    private readonly Queue<byte[]?> outbox = new();
    private readonly object sendLock = new();
    private bool opened;
    private bool sending;
    // Bytes of the queued messages not yet handed to the socket; guarded by sendLock.
    private long queuedBytes;
    private bool closeRequested;
    private bool finished;
    private bool started;
    private volatile bool abandoned;

    /// <summary>Creates a client for an absolute ws:// or wss:// address.</summary>
    /// <exception cref="UriFormatException">The address cannot be parsed.</exception>
    /// <exception cref="ArgumentException">The address is not a WebSocket address.</exception>
    public WebSocketClient(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != "ws" && uri.Scheme != "wss")
            throw new ArgumentException($"'{url}' is not a WebSocket address (ws:// or wss://)");
        deliver = Deliver;
    }

    /// <summary>Raised when the connection opens.</summary>
    public event Action? OnOpen;
    /// <summary>Raised with received data (a message, or a part of a long one) in arrival order.</summary>
    public event Action<byte[]>? OnMessage;
    /// <summary>Raised with the error text when connecting or receiving fails; a close report follows.</summary>
    public event Action<string>? OnError;
    /// <summary>Raised once when the connection has ended, with the peer's close description, the close status name, or "Abnormal".</summary>
    public event Action<string>? OnClose;

    /// <summary>The ready state as of the events delivered so far.</summary>
    public WebSocketReadyState State { get; private set; } = WebSocketReadyState.Connecting;

    /// <summary>Bytes of the messages queued by <see cref="Send"/> that have not gone out yet.</summary>
    public long QueuedBytes
    {
        get { lock (sendLock) return queuedBytes; }
    }

    /// <summary>Received bytes not yet delivered to the main thread (at most about <see cref="ReceiveWindow"/>).</summary>
    public long ReceivedBytesWaiting
    {
        get { lock (inbox) return inboxBytes; }
    }

    /// <summary>Starts connecting; returns at once.</summary>
    public void Connect()
    {
        if (started) throw new InvalidOperationException("the WebSocket client is already started");
        started = true;
        _ = RunAsync();
    }

    /// <summary>Queues one binary message; messages sent while connecting go out once open; after close they are dropped.</summary>
    public void Send(byte[] bytes)
    {
        bool start;
        lock (sendLock)
        {
            if (finished || closeRequested) return;
            outbox.Enqueue(bytes);
            queuedBytes += bytes.Length;
            start = opened && !sending;
            if (start) sending = true;
        }
        if (start) _ = SendLoopAsync();
    }

    /// <summary>Starts the closing handshake of an open connection (after the messages already queued); the close report follows.</summary>
    public void Close()
    {
        if (State != WebSocketReadyState.Open) return;
        State = WebSocketReadyState.Closing;
        bool start;
        lock (sendLock)
        {
            if (finished || closeRequested) return;
            closeRequested = true;
            outbox.Enqueue(null);
            start = opened && !sending;
            if (start) sending = true;
        }
        // A peer that never answers the close is cut off after a while.
        try { cts.CancelAfter(CloseTimeout); }
        catch (ObjectDisposedException) { }
        if (start) _ = SendLoopAsync();
    }

    /// <summary>Drops the connection at once, without a handshake and without further events.</summary>
    public void Abandon()
    {
        abandoned = true;
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { }
        try { socket.Abort(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        try
        {
            await socket.ConnectAsync(uri, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Finish(Describe(e), "Abnormal");
            return;
        }
        bool startSend;
        lock (sendLock)
        {
            opened = true;
            startSend = outbox.Count > 0 && !sending;
            if (startSend) sending = true;
        }
        Post(Kind.Open, null, null);
        if (startSend) _ = SendLoopAsync();

        var buffer = new byte[ReceiveSize];
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer.AsMemory(), cts.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        // The peer started the close: answer it to complete the handshake.
                        try { await socket.CloseOutputAsync(socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false); }
                        catch (Exception) { }
                    }
                    Finish(null, CloseReason());
                    return;
                }
                // Framing does not depend on message boundaries, so data is handed over as it arrives.
                if (r.Count > 0)
                {
                    Post(Kind.Message, buffer.AsSpan(0, r.Count).ToArray(), null);
                    Task? wait = null;
                    lock (inbox)
                    {
                        if (inboxBytes >= ReceiveWindow || inbox.Count >= ReceiveWindowMessages)
                        {
                            resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                            wait = resume.Task;
                        }
                    }
                    // The main thread is behind: read no further until it has taken some of the window.
                    if (wait != null) await wait.WaitAsync(cts.Token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            bool ours;
            lock (sendLock) ours = closeRequested;
            // A close that timed out is reported as an abnormal close, not as an error.
            Finish(ours && e is OperationCanceledException ? null : Describe(e), "Abnormal");
        }
    }

    private async Task SendLoopAsync()
    {
        while (true)
        {
            byte[]? item;
            lock (sendLock)
            {
                if (outbox.Count == 0 || finished)
                {
                    sending = false;
                    return;
                }
                item = outbox.Dequeue();
            }
            try
            {
                if (item == null) await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token).ConfigureAwait(false);
                else
                {
                    await socket.SendAsync(item.AsMemory(), WebSocketMessageType.Binary, true, cts.Token).ConfigureAwait(false);
                    lock (sendLock) queuedBytes -= item.Length;
                }
            }
            catch (Exception)
            {
                // A failed send means a failing connection; the receive side reports it.
                lock (sendLock)
                {
                    outbox.Clear();
                    queuedBytes = 0;
                    sending = false;
                }
                return;
            }
        }
    }

    private string CloseReason()
    {
        var description = socket.CloseStatusDescription;
        if (!string.IsNullOrEmpty(description)) return description;
        return socket.CloseStatus?.ToString() ?? "Abnormal";
    }

    // The platform's outer message is often generic ("Unable to connect to the remote server"): add the cause.
    private static string Describe(Exception e)
    {
        if (e is AggregateException { InnerException: { } only }) e = only;
        var inner = e.InnerException;
        return inner == null || string.IsNullOrEmpty(inner.Message) || e.Message.Contains(inner.Message) ? e.Message : e.Message + " (" + inner.Message + ")";
    }

    private void Finish(string? error, string reason)
    {
        lock (sendLock)
        {
            if (finished) return;
            finished = true;
            outbox.Clear();
            queuedBytes = 0;
        }
        if (error != null) Post(Kind.Error, null, error);
        Post(Kind.Close, null, reason);
        socket.Dispose();
    }

    private void Post(Kind kind, byte[]? data, string? text)
    {
        if (abandoned) return;
        bool post;
        lock (inbox)
        {
            inbox.Enqueue((kind, data, text));
            inboxBytes += data?.Length ?? 0;
            post = !deliveryPosted;
            deliveryPosted = true;
        }
        if (post) MainThread.Post(deliver);
    }

    // Main thread: runs the handlers in arrival order; a handler's exception is logged and the next event still runs.
    // Only what had arrived when the delivery started runs now; what arrives meanwhile waits for the next frame.
    private void Deliver()
    {
        int n;
        lock (inbox) n = inbox.Count;
        for (int i = 0; i < n; i++)
        {
            (Kind kind, byte[]? data, string? text) e;
            TaskCompletionSource? wake = null;
            lock (inbox)
            {
                e = inbox.Dequeue();
                inboxBytes -= e.data?.Length ?? 0;
                if (resume != null && inboxBytes < ReceiveWindow && inbox.Count < ReceiveWindowMessages)
                {
                    wake = resume;
                    resume = null;
                }
            }
            wake?.TrySetResult();
            if (abandoned) continue;
            try
            {
                switch (e.kind)
                {
                    case Kind.Open:
                        State = WebSocketReadyState.Open;
                        OnOpen?.Invoke();
                        break;
                    case Kind.Message:
                        OnMessage?.Invoke(e.data!);
                        break;
                    case Kind.Error:
                        State = WebSocketReadyState.Closed;
                        OnError?.Invoke(e.text!);
                        break;
                    case Kind.Close:
                        State = WebSocketReadyState.Closed;
                        OnClose?.Invoke(e.text!);
                        break;
                }
            }
            catch (Exception error)
            {
                Log.Exception(error);
            }
        }
        lock (inbox)
        {
            if (inbox.Count == 0) deliveryPosted = false;
            else MainThread.Post(deliver);
        }
    }
}
