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

    /// <summary>Sends <paramref name="bytes"/> unchanged as one binary message, or raises Disconnect when there is no client.</summary>
    public override void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (mLockObj)
        {
            if (_webSocket != null) _webSocket.Send((byte[])bytes.Clone());
            else OnDisconnected(Protocal.Disconnect, "WriteMessage: Connected = false");
        }
    }

    // Main thread. A frame length out of bounds ends the connection with Exception; a callback's own error propagates
    // to the client's dispatch, which logs it.
    private void OnMessage(byte[] data)
    {
        if (!HasReceiveBuffer) return;
        try
        {
            ReceiveBytes(data);
        }
        catch (FrameLengthException e)
        {
            OnDisconnected(Protocal.Exception, "ConnectServer: < " + e.Message);
        }
    }
}
