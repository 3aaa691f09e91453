using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLib;

namespace Net.Bench;

/// <summary>100,000 framed 64-byte messages to an echo peer on 127.0.0.1 and back: NetTcpSocket against a plain Socket client that
/// batches its sends as NetTcpSocket does (each frame copied into a 32 KiB buffer, one send per full buffer).</summary>
[MemoryDiagnoser]
public class TcpRoundTripBenchmark
{
    /// <summary>Messages per operation.</summary>
    public const int Messages = 100_000;
    /// <summary>Body size of each message.</summary>
    public const int BodySize = 64;
    // Events taken per GetEvents call, as a game script polling in its frame would.
    private const int PollSize = 4096;

    private EchoPeer peer = null!;
    private NetTcpSocket socket = null!;
    private Socket plain = null!;
    private readonly byte[] body = new byte[BodySize];
    private readonly byte[] plainReceive = new byte[BaseNetSocket.MAX_READ];
    private readonly byte[] batch = new byte[32 * 1024];
    private readonly List<byte[]> delivered = new();
    private readonly List<byte[]> taken = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        new Random(1).NextBytes(body);
        peer = new EchoPeer();

        socket = new NetTcpSocket();
        socket.OnRegister();
        socket.Connect("127.0.0.1", peer.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (socket.EventCount == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);
        var first = socket.GetEvents(1);
        if (first.Length != 1 || first[0].key != Protocal.Connect) throw new InvalidOperationException("NetTcpSocket did not connect");

        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(IPAddress.Loopback, peer.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        socket.OnRemove();
        plain.Dispose();
        peer.Dispose();
    }

    /// <summary>The plain client doing the transport's job: each framed message is copied into a 32 KiB buffer that is sent when
    /// full; a reader thread cuts the echoed frames into bodies and hands them to the sending (game) thread through a locked queue,
    /// which that thread polls as the transport's events are polled.</summary>
    [Benchmark(Baseline = true)]
    public int PlainSocketBatched() => RunPlain(deliver: true);

    /// <summary>For reference: the same client whose reader drops each body instead of handing it over (nothing reaches the game
    /// thread, so the bodies never outlive the read).</summary>
    [Benchmark]
    public int PlainSocketBatchedDropping() => RunPlain(deliver: false);

    private int RunPlain(bool deliver)
    {
        delivered.Clear();
        var reader = Task.Factory.StartNew(() => ReadPlain(deliver), TaskCreationOptions.LongRunning);
        int used = 0, received = 0;
        for (int i = 0; i < Messages; i++)
        {
            if (used + 4 + body.Length > batch.Length)
            {
                plain.Send(batch, 0, used, SocketFlags.None);
                used = 0;
                if (deliver) received += TakeDelivered();
            }
            BinaryPrimitives.WriteInt32BigEndian(batch.AsSpan(used), body.Length);
            body.CopyTo(batch, used + 4);
            used += 4 + body.Length;
        }
        plain.Send(batch, 0, used, SocketFlags.None);
        if (!deliver) return reader.GetAwaiter().GetResult();
        var spin = new SpinWait();
        while (received < Messages)
        {
            int n = TakeDelivered();
            received += n;
            if (n == 0) spin.SpinOnce(sleep1Threshold: -1);
        }
        return reader.GetAwaiter().GetResult() == Messages ? received : -1;
    }

    // The game thread's poll of the plain client: takes every delivered body, as GetEvents takes the transport's events.
    private int TakeDelivered()
    {
        int n;
        lock (delivered)
        {
            n = delivered.Count;
            if (n == 0) return 0;
            taken.Clear();
            taken.AddRange(delivered);
            delivered.Clear();
        }
        foreach (var b in taken)
            if (b.Length != BodySize) throw new InvalidOperationException("unexpected body");
        return n;
    }

    /// <summary>The host's transport: WriteBytes per message, the events polled as a game's frame would.</summary>
    [Benchmark]
    public int NetTcpSocket()
    {
        int received = 0;
        for (int i = 0; i < Messages; i++)
        {
            socket.WriteBytes(body);
            if ((i & 1023) == 0) received += Count(socket.GetEvents(PollSize));
        }
        var spin = new SpinWait();
        while (received < Messages)
        {
            int n = Count(socket.GetEvents(PollSize));
            received += n;
            if (n == 0) spin.SpinOnce(sleep1Threshold: -1);
        }
        return received;
    }

    private static int Count(BufferEvent[] events)
    {
        foreach (var e in events)
            if (e.key != Protocal.SendData || e.value!.Length != BodySize) throw new InvalidOperationException("unexpected event " + e);
        return events.Length;
    }

    // Reads the echoed stream with the same 8 KiB reads as the transport and makes one body array per message; the bodies of
    // each read are handed over under one lock, as the transport queues them.
    private int ReadPlain(bool deliver)
    {
        var chunkBodies = new List<byte[]>();
        var pending = new byte[2 * BaseNetSocket.MAX_READ];
        int have = 0, count = 0;
        long checksum = 0;
        while (count < Messages)
        {
            int n = plain.Receive(plainReceive);
            if (n <= 0) throw new InvalidOperationException("echo peer closed");
            plainReceive.AsSpan(0, n).CopyTo(pending.AsSpan(have));
            have += n;
            int pos = 0;
            while (have - pos >= 4)
            {
                int len = BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(pos));
                if (have - pos - 4 < len) break;
                var message = pending.AsSpan(pos + 4, len).ToArray();
                checksum += message.Length;
                if (deliver) chunkBodies.Add(message);
                pos += 4 + len;
                count++;
            }
            if (chunkBodies.Count > 0)
            {
                lock (delivered) delivered.AddRange(chunkBodies);
                chunkBodies.Clear();
            }
            pending.AsSpan(pos, have - pos).CopyTo(pending);
            have -= pos;
        }
        return checksum == (long)Messages * BodySize ? count : -1;
    }
}

/// <summary>An echo server on 127.0.0.1: one thread per connection sends back every byte it reads.</summary>
public sealed class EchoPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<Socket> connections = new();

    /// <summary>Starts listening.</summary>
    public EchoPeer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(Accept) { IsBackground = true, Name = "echo accept" }.Start();
    }

    /// <summary>The listening port.</summary>
    public int Port { get; }

    private void Accept()
    {
        while (true)
        {
            Socket s;
            try { s = listener.AcceptSocket(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            s.NoDelay = true;
            lock (connections) connections.Add(s);
            new Thread(() => Echo(s)) { IsBackground = true, Name = "echo" }.Start();
        }
    }

    private static void Echo(Socket s)
    {
        var buf = new byte[64 * 1024];
        try
        {
            while (true)
            {
                int n = s.Receive(buf);
                if (n == 0) return;
                s.Send(buf, 0, n, SocketFlags.None);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        listener.Stop();
        lock (connections) foreach (var s in connections) s.Dispose();
    }
}
