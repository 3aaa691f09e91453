// The WebSocket transport of the game connection: each body goes out as one binary message without a length field;
// received data carries length-framed messages as on TCP (a frame may span messages, a message may hold several).
// All of the client's events are handled on the main thread during the frame.

namespace GameLib;

/// <summary>The game connection over a WebSocket.</summary>
public class NetWebSocket : BaseNetSocket
{
    private WebSocketClient? _webSocket;
    // The client of the latest Connect; events of clients it replaced are ignored. Close drops _webSocket but keeps
    // this one, so the close report of a closed connection still arrives.
    private WebSocketClient? current;

    /// <summary>Creates the receive accumulator if absent.</summary>
    public void OnRegister() => OpenReceiveBuffer();

    /// <summary>Closes an open connection, then drops the receive accumulator.</summary>
    public void OnRemove()
    {
        Close();
        ReleaseReceiveBuffer();
    }

    /// <summary>Connects to the URL <paramref name="address"/> from a clean state (pending events discarded, new receive buffer); <paramref name="port"/> is not used.</summary>
    public override void Connect(string address, int port)
    {
        lock (mLockObj)
        {
            try
            {
                EventClear();
                OnRemove();
                OnRegister();
                var previous = current;
                current = null;
                // A replaced client still connecting is dropped; one already closing finishes its handshake unheard.
                if (previous != null && previous.State != WebSocketReadyState.Closing) previous.Abandon();
                if (previous == _webSocket) _webSocket = null;
                var ws = new WebSocketClient(address);
                ws.OnOpen += () =>
                {
                    if (current == ws) AddEvent(Protocal.Connect, null);
                };
                ws.OnClose += reason =>
                {
                    if (current == ws) OnDisconnected(Protocal.Disconnect, "ConnectServer: < " + reason);
                };
                ws.OnError += message =>
                {
                    if (current == ws) OnDisconnected(Protocal.Exception, "ConnectServer: < " + message);
                };
                ws.OnMessage += data =>
                {
                    if (current == ws) OnMessage(data);
                };
                current = ws;
                _webSocket = ws;
                ws.Connect();
            }
            catch (Exception e)
            {
                OnDisconnected(Protocal.ConnectException, "ConnectServer: < " + e.Message);
            }
        }
    }

    /// <summary>Received bytes the client has not yet handed to the main thread.</summary>
    protected override long TransportBytesWaiting => current?.ReceivedBytesWaiting ?? 0;

    /// <summary>True when a client is present and open.</summary>
    public override bool Connected()
    {
        lock (mLockObj) return _webSocket != null && _webSocket.State == WebSocketReadyState.Open;
    }

    /// <summary>Starts closing an open connection and drops its client; does nothing while connecting or after close.</summary>
    public override void Close()
    {
        if (!Connected()) return;
        lock (mLockObj)
        {
            _webSocket?.Close();
            _webSocket = null;
        }
    }

    /// <summary>Sends <paramref name="bytes"/> unchanged as one binary message, or raises Disconnect when there is no client.
    /// A send that would leave more than <see cref="BaseNetSocket.MaxSendBufferBytes"/> waiting fails the connection with Exception.</summary>
    public override void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (mLockObj)
        {
            var ws = _webSocket;
            if (ws == null)
            {
                OnDisconnected(Protocal.Disconnect, "WriteMessage: Connected = false");
                return;
            }
            long waiting = ws.QueuedBytes;
            if (waiting + bytes.Length > MaxSendBufferBytes)
            {
                Fail("WriteMessage: " + SendBufferFullMessage(waiting, bytes.Length));
                return;
            }
            ws.Send((byte[])bytes.Clone());
        }
    }

    // Main thread. Refused data (a frame length out of bounds, more messages than the queue holds) fails the
    // connection; a callback's own error propagates to the client's dispatch, which logs it.
    private void OnMessage(byte[] data)
    {
        if (!HasReceiveBuffer) return;
        try
        {
            ReceiveBytes(data);
        }
        catch (ReceiveLimitException e)
        {
            Fail("ConnectServer: < " + e.Message);
        }
    }

    // Ends the connection for good: its client is closed and forgotten, so nothing it still receives or reports
    // reaches the game after the one Exception event.
    private void Fail(string message)
    {
        lock (mLockObj)
        {
            var ws = current;
            current = null;
            _webSocket = null;
            if (ws != null)
            {
                if (ws.State == WebSocketReadyState.Open) ws.Close();
                else ws.Abandon();
            }
            AddEvent(Protocal.Exception, System.Text.Encoding.UTF8.GetBytes(message));
        }
    }
}
