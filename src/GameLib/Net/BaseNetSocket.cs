// The shared base of the game connection's transports: message framing, the event queue, the script callback and sealed sends.
//
// Wire frame: a 32-bit big-endian signed body length, then the body. Received bytes are cut into frames by the
// reassembly below; each complete frame becomes one SendData event carrying only its body, in order of arrival.
// A length below zero or above MaxFrameLength (16 MiB by default) is refused: the transport raises Exception and
// closes the connection instead of letting the receive buffer grow without bound.
//
// What a peer can make the host hold is bounded the same way: received messages that the game has not taken
// (MaxPendingEvents, MaxPendingBytes) and bytes waiting to go to a peer that does not read (MaxSendBufferBytes).
// Hitting a bound fails the connection with an Exception event; that event and the transport's own events still
// queue, so the game learns why its connection ended.
//
// With a Callback set the same bounds hold: the callback receives at most MaxCallbackEventsPerFrame events a frame, the
// rest wait for the next frames, and the received messages waiting count against MaxPendingEvents and MaxPendingBytes,
// so a peer that sends faster than the game takes fails its connection instead of freezing the frame or filling memory.
using System.Buffers.Binary;
using System.Runtime.ExceptionServices;
using System.Text;
using Engine;

namespace GameLib;

/// <summary>Receives a connection event: the <see cref="Protocal"/> code and its payload (or null).</summary>
public delegate void NetEventCallback(int key, byte[]? value);

/// <summary>The abstract base of the TCP and WebSocket transports: framing, event queue, callback and sealed sends.</summary>
public abstract class BaseNetSocket
{
    /// <summary>The read size of a transport.</summary>
    public const int MAX_READ = 8192;

    /// <summary>Guards the transport state (re-entrant); always taken before <see cref="queueLockObj"/>.</summary>
    protected readonly object mLockObj = new();

    /// <summary>The receive array of the transport that reads into one (the TCP transport).</summary>
    protected byte[] byteBuffer = new byte[MAX_READ];

    /// <summary>Pending events, oldest first.</summary>
    protected readonly Queue<BufferEvent> sEvents = new();

    /// <summary>Guards <see cref="sEvents"/> and nothing else.</summary>
    protected readonly object queueLockObj = new();

    /// <summary>The shared zero-length result of <see cref="GetEvents"/>.</summary>
    protected static readonly BufferEvent[] empty = [];

    /// <summary>When set, events go to this function instead of the queue; it always runs on the main thread, at most <see cref="MaxCallbackEventsPerFrame"/> times a frame.</summary>
    public NetEventCallback? Callback;

    private FrameAccumulator? accumulator;
    private int maxFrameLength = DefaultMaxFrameLength;
    private int maxPendingEvents = DefaultMaxPendingEvents;
    private long maxPendingBytes = DefaultMaxPendingBytes;
    private long maxSendBufferBytes = DefaultMaxSendBufferBytes;
    // Body bytes of the queued events; guarded by queueLockObj.
    private long pendingBytes;
    // The queue's length, written under queueLockObj and read without it, so a poll of an empty queue takes no lock
    // (a game polling every frame must not hold up the I/O thread that queues its messages).
    private volatile int pendingCount;
    private bool receiving;

    // Events for the callback that are raised off the main thread, or beyond a frame's share, wait here until a later
    // delivery on the main thread. The count and body bytes are guarded by callbackLock (the count is read without it).
    private readonly Queue<BufferEvent> callbackPending = new();
    private readonly object callbackLock = new();
    private volatile int callbackPendingCount;
    private long callbackPendingBytes;
    private bool deliveryPosted;
    private readonly Action deliverPending;
    private int maxCallbackEventsPerFrame = DefaultMaxCallbackEventsPerFrame;
    // Events handed to the callback in frame deliveredFrame (main thread only).
    private int deliveredFrame = -1;
    private int deliveredInFrame;

    /// <summary>Creates the base state of a connection.</summary>
    protected BaseNetSocket()
    {
        deliverPending = DeliverPending;
    }

    /// <summary>The limit that new connections take for <see cref="MaxFrameLength"/>: 16 MiB unless changed.</summary>
    public static int DefaultMaxFrameLength { get => HostRun.Current.Sockets.MaxFrameLength; set => HostRun.Current.Sockets.MaxFrameLength = value; }

    /// <summary>The largest body length accepted in a received frame; a larger (or negative) one raises Exception and closes the connection.</summary>
    public int MaxFrameLength
    {
        get => maxFrameLength;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxFrameLength = value;
        }
    }

    /// <summary>The limit that new connections take for <see cref="MaxPendingEvents"/>: 262,144 unless changed (a few seconds of a busy server's messages).</summary>
    public static int DefaultMaxPendingEvents { get => HostRun.Current.Sockets.MaxPendingEvents; set => HostRun.Current.Sockets.MaxPendingEvents = value; }

    /// <summary>The limit that new connections take for <see cref="MaxPendingBytes"/>: 64 MiB unless changed.</summary>
    public static long DefaultMaxPendingBytes { get => HostRun.Current.Sockets.MaxPendingBytes; set => HostRun.Current.Sockets.MaxPendingBytes = value; }

    /// <summary>The limit that new connections take for <see cref="MaxSendBufferBytes"/>: 32 MiB unless changed.</summary>
    public static long DefaultMaxSendBufferBytes { get => HostRun.Current.Sockets.MaxSendBufferBytes; set => HostRun.Current.Sockets.MaxSendBufferBytes = value; }

    /// <summary>The limit that new connections take for <see cref="MaxCallbackEventsPerFrame"/>: 1,024 unless changed.</summary>
    public static int DefaultMaxCallbackEventsPerFrame { get => HostRun.Current.Sockets.MaxCallbackEventsPerFrame; set => HostRun.Current.Sockets.MaxCallbackEventsPerFrame = value; }

    /// <summary>The most events <see cref="Callback"/> receives in one frame; later ones wait for the next frames.</summary>
    public int MaxCallbackEventsPerFrame
    {
        get => maxCallbackEventsPerFrame;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            maxCallbackEventsPerFrame = value;
        }
    }

    /// <summary>The most events the queue (or, with a callback, the events waiting for it) holds for the game; a received message beyond it fails the connection with Exception.</summary>
    public int MaxPendingEvents
    {
        get => maxPendingEvents;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            maxPendingEvents = value;
        }
    }

    /// <summary>The most body bytes the queued events (or those waiting for the callback) hold; a received message beyond it fails the connection with Exception.</summary>
    public long MaxPendingBytes
    {
        get => maxPendingBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxPendingBytes = value;
        }
    }

    /// <summary>The most bytes waiting to be sent; a send beyond it (a peer that does not read) fails the connection with Exception.</summary>
    public long MaxSendBufferBytes
    {
        get => maxSendBufferBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            maxSendBufferBytes = value;
        }
    }

    // ---- transport operations ----

    /// <summary>Starts a connection.</summary>
    public abstract void Connect(string address, int port);

    /// <summary>Whether the connection is open.</summary>
    public abstract bool Connected();

    /// <summary>Closes the connection.</summary>
    public abstract void Close();

    /// <summary>Sends one message body.</summary>
    public abstract void WriteBytes(byte[] bytes);

    // ---- events ----

    /// <summary>Raises an event: to <see cref="Callback"/> when set (on the main thread, within its share of the frame), otherwise into the queue.</summary>
    public void AddEvent(int key, byte[]? buf)
    {
        if (Callback == null || !ToCallback(key, buf, bounded: false)) lock (queueLockObj) Enqueue(new BufferEvent(key, buf));
    }

    /// <summary>Removes and returns up to <paramref name="count"/> pending events, oldest first.</summary>
    public BufferEvent[] GetEvents(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (pendingCount == 0 || count == 0) return empty;
        lock (queueLockObj)
        {
            int n = Math.Min(sEvents.Count, count);
            if (n == 0) return empty;
            var result = new BufferEvent[n];
            for (int i = 0; i < n; i++)
            {
                result[i] = sEvents.Dequeue();
                pendingBytes -= result[i].value?.Length ?? 0;
            }
            pendingCount = sEvents.Count;
            return result;
        }
    }

    /// <summary>Number of pending events.</summary>
    public int EventCount => pendingCount;

    /// <summary>Number of events waiting for <see cref="Callback"/> (delivered over the next frames).</summary>
    public int CallbackEventCount => callbackPendingCount;

    /// <summary>Received bytes the connection holds for the game: bodies of pending events (queued or waiting for the callback), an unfinished frame, and what the transport has read ahead.</summary>
    public long BytesWaiting
    {
        get
        {
            long queued;
            lock (queueLockObj) queued = pendingBytes;
            lock (callbackLock) queued += callbackPendingBytes;
            return queued + ReceiveBufferCount + TransportBytesWaiting;
        }
    }

    /// <summary>Received bytes the transport itself holds that have not reached the frame reassembly yet.</summary>
    protected virtual long TransportBytesWaiting => 0;

    /// <summary>Discards all pending events, those waiting for the callback included.</summary>
    public void EventClear()
    {
        lock (queueLockObj)
        {
            sEvents.Clear();
            pendingBytes = 0;
            pendingCount = 0;
        }
        DropCallbackBacklog();
    }

    /// <summary>Seals the array with its check value in the last eight bytes (modifying it in place) and sends it.</summary>
    public void WriteBytes2(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int n = bytes.Length;
        if (n < 8) throw new ArgumentOutOfRangeException(nameof(bytes), n, "WriteBytes2: a sealed message needs at least 8 bytes");
        long h = BPHash(bytes, n - 8, 4);
        BinaryPrimitives.WriteInt64BigEndian(bytes.AsSpan(n - 8), h);
        WriteBytes(bytes);
    }

    // ---- for the transports ----

    /// <summary>Closes the connection, then raises <paramref name="evt"/> with the UTF-8 bytes of <paramref name="msg"/>.</summary>
    protected void OnDisconnected(int evt, string msg)
    {
        Close();
        AddEvent(evt, Encoding.UTF8.GetBytes(msg));
    }

    /// <summary>The 64-bit check value over bytes <paramref name="skip"/> to <paramref name="len"/> − 1: h = (h &lt;&lt; 7) XOR byte.</summary>
    protected internal static long BPHash(byte[] bytes, int len, int skip)
    {
        if (skip >= len) return 0;
        if (skip < 0 || len > bytes.Length) throw new ArgumentOutOfRangeException(nameof(len), "BPHash: range outside the array");
        // Each step shifts by 7 bits, so only the last ten bytes can still influence the 64-bit result.
        ulong h = 0;
        for (int i = Math.Max(skip, len - 10); i < len; i++) h = (h << 7) ^ bytes[i];
        return (long)h;
    }

    /// <summary>Discards the events waiting for the callback (a connection that ends on a callback error delivers nothing more).</summary>
    protected void DropCallbackBacklog()
    {
        lock (callbackLock)
        {
            callbackPending.Clear();
            callbackPendingBytes = 0;
            callbackPendingCount = 0;
        }
    }

    /// <summary>Called on the main thread when <see cref="Callback"/> threw while receiving an event delivered from the waiting ones; rethrows by default.</summary>
    protected virtual void OnCallbackFailed(int key, Exception error) => ExceptionDispatchInfo.Throw(error);

    /// <summary>The text of the error that ends a connection whose sends would exceed <see cref="MaxSendBufferBytes"/>.</summary>
    protected string SendBufferFullMessage(long waiting, int adding) =>
        $"{waiting} bytes wait to be sent to a peer that does not take them; {adding} more exceed the limit of {maxSendBufferBytes} bytes";

    /// <summary>Whether the receive accumulator exists.</summary>
    protected bool HasReceiveBuffer => accumulator != null;

    /// <summary>Number of received bytes waiting for the rest of their frame.</summary>
    protected int ReceiveBufferCount => accumulator?.Count ?? 0;

    /// <summary>Creates the receive accumulator if absent.</summary>
    protected void OpenReceiveBuffer() => accumulator ??= new FrameAccumulator();

    /// <summary>Drops the receive accumulator.</summary>
    protected void ReleaseReceiveBuffer() => accumulator = null;

    /// <summary>Empties the receive accumulator (a new connection must not continue the last one's unfinished frame).</summary>
    protected void ResetReceiveBuffer() => accumulator?.Clear();

    /// <summary>Frame reassembly: appends a received chunk and raises one SendData event per complete frame.</summary>
    /// <exception cref="InvalidOperationException">No receive accumulator (data before registration).</exception>
    /// <exception cref="IOException">A frame length below zero or above <see cref="MaxFrameLength"/>, or more received messages
    /// than the queue may hold (<see cref="MaxPendingEvents"/>, <see cref="MaxPendingBytes"/>); the accumulator is emptied.</exception>
    protected void ReceiveBytes(ReadOnlySpan<byte> chunk)
    {
        var acc = accumulator ?? throw new InvalidOperationException("received data before OnRegister: the connection has no receive buffer");
        if (receiving) throw new InvalidOperationException("received data while the previous chunk is still being delivered");
        receiving = true;
        // With nothing waiting, frames are cut straight from the chunk and only its unfinished tail is kept.
        bool direct = acc.Count == 0;
        ReadOnlySpan<byte> data;
        if (direct) data = chunk;
        else
        {
            acc.Append(chunk);
            data = acc.Pending;
        }
        int pos = 0;
        bool keep = true;
        // Without a callback the frames of the chunk go straight into the queue under one hold of its lock (nothing
        // here calls out while holding it); the counters the game polls change once per chunk.
        bool queued = Callback == null;
        long queuedBytes = 0;
        if (queued) Monitor.Enter(queueLockObj);
        try
        {
            int limit = maxFrameLength;
            while (data.Length - pos >= 4)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(data.Slice(pos));
                if ((uint)len > (uint)limit)
                {
                    keep = false;
                    acc.Clear();
                    throw new ReceiveLimitException(len < 0
                        ? $"received frame length {len} is negative"
                        : $"received frame length {len} exceeds the limit of {limit} bytes");
                }
                int avail = data.Length - pos - 4;
                // A frame is taken as soon as its whole body is there (an empty one as soon as its length is).
                if (avail < len) break;
                if (queued)
                {
                    if (sEvents.Count >= maxPendingEvents || pendingBytes + queuedBytes + len > maxPendingBytes)
                    {
                        keep = false;
                        acc.Clear();
                        throw new ReceiveLimitException(sEvents.Count >= maxPendingEvents
                            ? $"the game has not taken its events: the queue holds its limit of {maxPendingEvents}"
                            : $"the game has not taken its events: they hold {pendingBytes + queuedBytes} bytes and a message of {len} would exceed the limit of {maxPendingBytes} bytes");
                    }
                    sEvents.Enqueue(new BufferEvent(Protocal.SendData, data.Slice(pos + 4, len).ToArray()));
                    queuedBytes += len;
                    pos += 4 + len;
                    continue;
                }
                var body = data.Slice(pos + 4, len).ToArray();
                pos += 4 + len;
                bool handed;
                try
                {
                    handed = Callback != null && ToCallback(Protocal.SendData, body, bounded: true);
                }
                catch (ReceiveLimitException)
                {
                    keep = false;
                    acc.Clear();
                    throw;
                }
                if (!handed) lock (queueLockObj) Enqueue(new BufferEvent(Protocal.SendData, body));
                if (accumulator != acc)
                {
                    // The callback closed or replaced the receive buffer: the rest of this chunk belongs to nobody.
                    keep = false;
                    break;
                }
            }
        }
        finally
        {
            if (queued)
            {
                pendingBytes += queuedBytes;
                pendingCount = sEvents.Count;
                Monitor.Exit(queueLockObj);
            }
            receiving = false;
            // Also on a callback error: delivered frames are consumed, so nothing is delivered twice.
            if (keep)
            {
                if (direct) acc.Append(chunk.Slice(pos));
                else acc.Consume(pos);
            }
        }
    }

    // Callers hold queueLockObj.
    private void Enqueue(BufferEvent e)
    {
        sEvents.Enqueue(e);
        pendingBytes += e.value?.Length ?? 0;
        pendingCount = sEvents.Count;
    }

    // Hands an event to the callback: at once when raised on the main thread with nothing waiting and the frame's share not
    // used up, otherwise into the waiting events (a received message only within MaxPendingEvents and MaxPendingBytes),
    // delivered on the main thread over the next frames. False when the callback was cleared and the event must queue.
    private bool ToCallback(int key, byte[]? buf, bool bounded)
    {
        if (MainThread.IsMainThread)
        {
            // Events that arrived earlier from other threads go first, so the callback sees them in order.
            if (callbackPendingCount > 0) DeliverWaiting(fromPost: false);
            if (callbackPendingCount == 0 && TakeFrameShare())
            {
                var cb = Callback;
                if (cb == null) return false;
                cb(key, buf);
                return true;
            }
        }
        bool post;
        lock (callbackLock)
        {
            int len = buf?.Length ?? 0;
            if (bounded && (callbackPending.Count >= maxPendingEvents || callbackPendingBytes + len > maxPendingBytes))
                throw new ReceiveLimitException(callbackPending.Count >= maxPendingEvents
                    ? $"the game has not taken its events: the queue holds its limit of {maxPendingEvents}"
                    : $"the game has not taken its events: they hold {callbackPendingBytes} bytes and a message of {len} would exceed the limit of {maxPendingBytes} bytes");
            callbackPending.Enqueue(new BufferEvent(key, buf));
            callbackPendingBytes += len;
            callbackPendingCount = callbackPending.Count;
            post = !deliveryPosted;
            deliveryPosted = true;
        }
        if (post) MainThread.Post(deliverPending);
        return true;
    }

    // Main thread: takes one of the frame's deliveries to the callback, if any are left.
    private bool TakeFrameShare()
    {
        int frame = Time.FrameCount;
        if (frame != deliveredFrame)
        {
            deliveredFrame = frame;
            deliveredInFrame = 0;
        }
        if (deliveredInFrame >= maxCallbackEventsPerFrame) return false;
        deliveredInFrame++;
        return true;
    }

    // The action posted to the main thread while events wait for the callback.
    private void DeliverPending() => DeliverWaiting(fromPost: true);

    // Main thread: delivers the waiting events that the frame's share allows; the rest go on in the next frame, through
    // the posted delivery (re-posted here when this is it; deliveryPosted stays set meanwhile).
    private void DeliverWaiting(bool fromPost)
    {
        while (true)
        {
            BufferEvent e;
            var cb = Callback;
            lock (callbackLock)
            {
                if (callbackPending.Count == 0)
                {
                    deliveryPosted = false;
                    return;
                }
                if (cb != null && !TakeFrameShare())
                {
                    if (fromPost) MainThread.Post(deliverPending);
                    return;
                }
                e = callbackPending.Dequeue();
                callbackPendingBytes -= e.value?.Length ?? 0;
                callbackPendingCount = callbackPending.Count;
            }
            if (cb == null)
            {
                // The callback was cleared meanwhile: the event is kept for GetEvents.
                lock (queueLockObj) Enqueue(e);
                continue;
            }
            try
            {
                cb(e.key, e.value);
            }
            catch (Exception error)
            {
                // What still waits is delivered later, unless the transport ends the connection for the error.
                lock (callbackLock)
                {
                    if (callbackPending.Count == 0) deliveryPosted = false;
                    else if (fromPost) MainThread.Post(deliverPending);
                }
                OnCallbackFailed(e.key, error);
                return;
            }
        }
    }
}
