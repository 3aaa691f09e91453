using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLib;

namespace Net.Bench;

/// <summary>1,000 request-reply round trips of one 64-byte message to an echo peer on 127.0.0.1, one message in flight at a time:
/// NetTcpSocket polled once per frame as a game polls it, against a plain Socket client that blocks on its reply.</summary>
[MemoryDiagnoser]
public class TcpLatencyBenchmark
{
    /// <summary>Round trips per operation.</summary>
    public const int RoundTrips = 1000;
    private const int BodySize = 64;

    private EchoPeer peer = null!;
    private NetTcpSocket socket = null!;
    private Socket plain = null!;
    private readonly byte[] body = new byte[BodySize];
    private readonly byte[] frame = new byte[4 + BodySize];
    private readonly byte[] reply = new byte[4 + BodySize];
    private long frames;
    private long trips;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        new Random(3).NextBytes(body);
        BinaryPrimitives.WriteInt32BigEndian(frame, BodySize);
        body.CopyTo(frame, 4);
        peer = new EchoPeer();
        socket = new NetTcpSocket();
        socket.OnRegister();
        socket.Connect("127.0.0.1", peer.Port);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (socket.EventCount == 0 && DateTime.UtcNow < deadline) EngineLoop.Step();
        if (socket.GetEvents(1) is not [{ key: Protocal.Connect }]) throw new InvalidOperationException("NetTcpSocket did not connect");
        plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        plain.Connect(IPAddress.Loopback, peer.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The benchmark runs in its own process: the figure goes to its output, which the run log shows.
        if (trips > 0) Console.WriteLine($"// NetTcpSocket latency: {(double)frames / trips:F2} frames per round trip");
        socket.OnRemove();
        plain.Dispose();
        peer.Dispose();
    }

    /// <summary>The plain client: send the frame, block until the whole echo is back.</summary>
    [Benchmark(Baseline = true)]
    public int PlainSocket()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            plain.Send(frame);
            int got = 0;
            while (got < reply.Length)
            {
                int n = plain.Receive(reply, got, reply.Length - got, SocketFlags.None);
                if (n <= 0) throw new InvalidOperationException("echo peer closed");
                got += n;
            }
        }
        return RoundTrips;
    }

    /// <summary>The host's transport as a game uses it: send, then one engine frame and one GetEvents per frame until the reply is there.</summary>
    [Benchmark]
    public int NetTcpSocket()
    {
        for (int i = 0; i < RoundTrips; i++)
        {
            socket.WriteBytes(body);
            while (true)
            {
                EngineLoop.Step();
                frames++;
                var events = socket.GetEvents(16);
                if (events.Length == 0) continue;
                if (events is not [{ key: Protocal.SendData, value.Length: BodySize }]) throw new InvalidOperationException("unexpected events");
                break;
            }
        }
        trips += RoundTrips;
        return RoundTrips;
    }
}
