// The TCP transport of the game connection: connects by host name and port, reads the byte stream asynchronously,
// cuts it into frames and sends each body as one frame. Connect, read and write completions run on I/O threads and
// hand their events to the main thread through the event queue (or the main-thread callback delivery).
//
// Sends are batched: WriteBytes appends the frame to the connection's pending buffer (under the connection's own write
// lock, so a send never waits for a read completion) and one writer at a time drains it into the socket on the thread
// pool, so frames go out in call order with no allocation per message and the caller never waits on the network.
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace GameLib;

/// <summary>The game connection over TCP: length-framed messages in both directions.</summary>
public class NetTcpSocket : BaseNetSocket
{
    private const int SendTimeoutMs = 1000;
    private const int ReceiveTimeoutMs = 1000;
    // How long the writer waits for more frames before it goes idle (spin-wait steps: some microseconds).
    private const int LingerSpins = 20;

    // One connection attempt: its socket, its receive array and its write state. A new Connect makes a new link, so
    // completions of an older one can recognise themselves as stale and end without touching this object.
    // Outgoing bytes are kept in fixed-size segments reused through a free list, so a burst of sends neither allocates per
    // message nor creates large-object garbage. During a burst the list keeps up to 8 MiB of segments (segments that
    // outlive collections while waiting to be sent would otherwise be promoted and collected late and expensively);
    // a writer that starts after a second or more of quiet first lets all but 1 MiB go.
    private sealed class Link(NetTcpSocket owner, Socket socket, byte[] readBuffer) : IThreadPoolWorkItem
    {
        public const int SegmentSize = 32 * 1024;
        private const int KeepFreeBusy = 256;
        private const int KeepFreeIdle = 32;

        public readonly Socket Socket = socket;
        public readonly byte[] ReadBuffer = readBuffer;
        // Guards the write state below; separate from the connection lock so that sending never waits on a read.
        public readonly FairSpinLock WriteLock = new();
        public List<byte[]> Pending = new();
        public int PendingTail;
        public List<byte[]> Sending = new();
        // Bytes appended and not yet sent (the pending segments and the batch in flight).
        public long Queued;
        public bool Writing;
        public bool Closing;
        // Set once connected, cleared when shut: the send path's check, as asking the socket costs a system call.
        public volatile bool Open;
        private readonly Stack<byte[]> free = new();
        private int shut;

        // Ends the connection once (shutdown, then release of the socket).
        public void Shut()
        {
            if (Interlocked.Exchange(ref shut, 1) != 0) return;
            Open = false;
            try
            {
                if (Socket.Connected) Socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
            Socket.Dispose();
        }

        // Callers hold WriteLock.
        public void Append(ReadOnlySpan<byte> data)
        {
            Queued += data.Length;
            while (!data.IsEmpty)
            {
                if (Pending.Count == 0 || PendingTail == SegmentSize)
                {
                    Pending.Add(free.Count > 0 ? free.Pop() : new byte[SegmentSize]);
                    PendingTail = 0;
                }
                int n = Math.Min(data.Length, SegmentSize - PendingTail);
                data[..n].CopyTo(Pending[^1].AsSpan(PendingTail));
                PendingTail += n;
                data = data[n..];
            }
        }

        // Callers hold WriteLock.
        public void Recycle(List<byte[]> segments)
        {
            foreach (var seg in segments)
                if (free.Count < KeepFreeBusy) free.Push(seg);
            segments.Clear();
        }

        // When the writer last went idle (Environment.TickCount64).
        public long IdleSince;

        // Callers hold WriteLock; a writer is about to start.
        public void TrimFreeAfterQuiet()
        {
            if (Environment.TickCount64 - IdleSince < 1000) return;
            while (free.Count > KeepFreeIdle) free.Pop();
        }

        // Runs the writer on the thread pool without an allocation per start.
        public void Execute() => _ = owner.WriteLoopAsync(this);
    }

    private Link? client;

    /// <summary>Creates the receive accumulator; must precede the first received data.</summary>
    public void OnRegister() => OpenReceiveBuffer();

    /// <summary>Closes the connection, then drops the receive accumulator.</summary>
    public void OnRemove()
    {
        Close();
        ReleaseReceiveBuffer();
    }

    /// <summary>Starts connecting to <paramref name="host"/> (resolved on the calling thread) and <paramref name="port"/>; returns at once.
    /// An address that cannot be connected to (no host, a port outside 1 to 65535, a name that does not resolve) raises ConnectException.</summary>
    public override void Connect(string host, int port)
    {
        lock (mLockObj)
        {
            // An earlier connection is closed rather than left feeding the same receive buffer.
            Close();
            try
            {
                if (string.IsNullOrEmpty(host))
                {
                    FailConnect("no host to connect to");
                    return;
                }
                if (port is < 1 or > IPEndPoint.MaxPort)
                {
                    FailConnect($"port {port} is outside 1 to {IPEndPoint.MaxPort}");
                    return;
                }
                var addresses = Dns.GetHostAddresses(host);
                if (addresses.Length == 0)
                {
                    FailConnect($"{host} resolves to no address");
                    return;
                }
                bool v6 = addresses[0].AddressFamily == AddressFamily.InterNetworkV6;
                var socket = new Socket(v6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
                {
                    SendTimeout = SendTimeoutMs,
                    ReceiveTimeout = ReceiveTimeoutMs,
                    NoDelay = true,
                };
                // A dual-mode socket can still reach the name's IPv4 addresses when the first one is IPv6.
                if (v6) socket.DualMode = true;
                byteBuffer = new byte[MAX_READ];
                var link = new Link(this, socket, byteBuffer);
                client = link;
                ResetReceiveBuffer();
                socket.ConnectAsync(host, port).ContinueWith(t => OnConnectCompleted(link, t), CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                FailConnect(e.Message);
            }
        }
    }

    // A connection that cannot even start: logged, and reported to the game as the WebSocket transport reports it.
    private void FailConnect(string reason)
    {
        LogHelper.LogError(reason);
        OnDisconnected(Protocal.ConnectException, "OnConnect: " + reason);
    }

    /// <summary>True when a client is present and the platform reports it connected.</summary>
    public override bool Connected()
    {
        var link = client;
        return link != null && link.Socket.Connected;
    }

    /// <summary>Closes and drops the client if there is one; raises no event and keeps the queue and the receive buffer.</summary>
    /// <remarks>Frames already handed to <see cref="WriteBytes"/> still go out before the connection ends (within the send time-out).</remarks>
    public override void Close()
    {
        var link = Interlocked.Exchange(ref client, null);
        if (link == null) return;
        bool flushing;
        using (link.WriteLock.Hold())
        {
            link.Closing = true;
            flushing = link.Writing;
        }
        if (!flushing)
        {
            link.Shut();
            return;
        }
        // The writer ends the connection once its frames are out; a peer that does not take them is cut off.
        _ = Task.Delay(SendTimeoutMs).ContinueWith(static (_, l) => ((Link)l!).Shut(), link, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Sends <paramref name="bytes"/> as one frame: its 32-bit big-endian length, then the bytes. A send that would leave
    /// more than <see cref="BaseNetSocket.MaxSendBufferBytes"/> waiting (a peer that does not read) fails the connection with Exception.</summary>
    public override void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var link = client;
        if (link == null || !link.Open)
        {
            lock (mLockObj) OnDisconnected(Protocal.Disconnect, "WriteMessage: Connected = false");
            return;
        }
        Link? start = null;
        long full = -1;
        using (link.WriteLock.Hold())
        {
            if (link.Queued + 4 + bytes.Length > MaxSendBufferBytes) full = link.Queued;
            else Frame(link, bytes, ref start);
        }
        if (full >= 0)
        {
            Fail(link, "WriteMessage: " + SendBufferFullMessage(full, 4 + bytes.Length));
            return;
        }
        // The writer runs on the thread pool: the caller (the game's frame) never waits on a send.
        if (start != null) ThreadPool.UnsafeQueueUserWorkItem(start, preferLocal: false);
    }

    // Callers hold link.WriteLock.
    private static void Frame(Link link, byte[] bytes, ref Link? start)
    {
        int need = 4 + bytes.Length;
        int tail = link.PendingTail;
        if (link.Pending.Count > 0 && Link.SegmentSize - tail >= need)
        {
            // The common case, a small frame that fits the open segment: one copy, no loop.
            var segment = link.Pending[^1].AsSpan(tail);
            BinaryPrimitives.WriteInt32BigEndian(segment, bytes.Length);
            bytes.CopyTo(segment[4..]);
            link.PendingTail = tail + need;
            link.Queued += need;
        }
        else
        {
            Span<byte> header = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(header, bytes.Length);
            link.Append(header);
            link.Append(bytes);
        }
        if (!link.Writing)
        {
            link.Writing = true;
            link.TrimFreeAfterQuiet();
            start = link;
        }
    }

    // Ends the connection at once, dropping what waits to be sent, and raises Exception with the reason.
    private void Fail(Link link, string message)
    {
        lock (mLockObj)
        {
            if (Interlocked.CompareExchange(ref client, null, link) != link) return;
            using (link.WriteLock.Hold())
            {
                link.Closing = true;
                link.Recycle(link.Pending);
                link.PendingTail = 0;
            }
            link.Shut();
            AddEvent(Protocal.Exception, System.Text.Encoding.UTF8.GetBytes(message));
        }
    }

    /// <summary>A callback failure while receiving ends the connection with Exception, as a read error does.</summary>
    protected override void OnCallbackFailed(int key, Exception error)
    {
        Close();
        DropCallbackBacklog();
        AddEvent(Protocal.Exception, System.Text.Encoding.UTF8.GetBytes((key == Protocal.Connect ? "OnConnect: " : "OnRead: ") + error.Message));
    }

    private void OnConnectCompleted(Link link, Task connect)
    {
        _ = connect.Exception; // the outcome is read from the socket's state, as the failure is reported as an event
        bool read = false;
        lock (mLockObj)
        {
            var current = client;
            if (current != null && current != link)
            {
                // A newer Connect replaced this attempt.
                link.Shut();
                return;
            }
            try
            {
                if (current != null && link.Socket.Connected)
                {
                    link.Open = true;
                    AddEvent(Protocal.Connect, null);
                    LogHelper.Log("Socket OnConnect Success!!!", LogColor.Default);
                    read = true;
                }
                else
                {
                    Close();
                    link.Shut();
                    OnDisconnected(Protocal.Disconnect, "OnConnect: failed");
                }
            }
            catch (Exception e)
            {
                Close();
                OnDisconnected(Protocal.Exception, "OnConnect: " + e.Message);
            }
        }
        // Started after Connect was raised (and outside the lock, so a burst of ready data cannot hold it).
        if (read) _ = ReadLoopAsync(link);
    }

    private async Task ReadLoopAsync(Link link)
    {
        var socket = link.Socket;
        var buffer = link.ReadBuffer;
        while (true)
        {
            int n;
            try
            {
                n = await socket.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                lock (mLockObj)
                {
                    // After Close or a newer Connect the loop ends silently.
                    if (client != link) return;
                    OnDisconnected(Protocal.Exception, "OnRead: " + e.Message);
                }
                return;
            }
            lock (mLockObj)
            {
                if (client != link) return;
                try
                {
                    if (n <= 0)
                    {
                        OnDisconnected(Protocal.Disconnect, "OnRead: BytesRead < " + n);
                        return;
                    }
                    ReceiveBytes(buffer.AsSpan(0, n));
                    Array.Clear(buffer, 0, n);
                }
                catch (Exception e)
                {
                    OnDisconnected(Protocal.Exception, "OnRead: " + e.Message);
                    return;
                }
            }
        }
    }

    private async Task WriteLoopAsync(Link link)
    {
        var socket = link.Socket;
        long sentBytes = 0;
        var linger = new SpinWait();
        while (true)
        {
            List<byte[]>? batch = null;
            int tail = 0;
            bool shut = false, wait = false;
            using (link.WriteLock.Hold())
            {
                link.Queued -= sentBytes;
                sentBytes = 0;
                link.Recycle(link.Sending);
                if (link.Pending.Count == 0)
                {
                    // During a burst the next frame is usually microseconds away: waiting for it briefly saves the caller
                    // waking a new writer for every few frames.
                    if (linger.Count < LingerSpins && !link.Closing) wait = true;
                    else
                    {
                        link.Writing = false;
                        link.IdleSince = Environment.TickCount64;
                        shut = link.Closing;
                    }
                }
                else
                {
                    linger.Reset();
                    (link.Pending, link.Sending) = (link.Sending, link.Pending);
                    batch = link.Sending;
                    tail = link.PendingTail;
                    link.PendingTail = 0;
                    sentBytes = (long)(batch.Count - 1) * Link.SegmentSize + tail;
                }
            }
            if (wait)
            {
                linger.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            if (batch == null)
            {
                // A Close while frames were pending ends the connection now that they are out.
                if (shut) link.Shut();
                return;
            }
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    int length = i == batch.Count - 1 ? tail : Link.SegmentSize;
                    int sent = 0;
                    while (sent < length)
                        sent += await socket.SendAsync(batch[i].AsMemory(sent, length - sent), SocketFlags.None).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                bool current = client == link;
                using (link.WriteLock.Hold())
                {
                    link.Writing = false;
                    link.Recycle(link.Sending);
                    link.Recycle(link.Pending);
                    link.Queued = 0;
                }
                // A write error is only logged: the read side reports a broken connection.
                if (current) LogHelper.LogError("OnWrite--->>>" + e.Message);
                if (link.Closing) link.Shut();
                return;
            }
        }
    }
}
