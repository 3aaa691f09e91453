using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Engine;
using GameLib;

namespace Net.Bench;

/// <summary>Frame reassembly alone: 8 MiB of frames fed in 8 KiB chunks (as the TCP transport reads them) into the event queue.</summary>
[MemoryDiagnoser]
public class ReassemblyBenchmark
{
    /// <summary>Approximate bytes fed per operation (whole frames only; see <see cref="BytesPerOperation"/>).</summary>
    public const int StreamBytes = 8 * 1024 * 1024;

    /// <summary>The exact number of bytes fed per operation for a body size.</summary>
    public static long BytesPerOperation(int bodySize) => (long)(StreamBytes / (4 + bodySize)) * (4 + bodySize);

    private sealed class FeedSocket : BaseNetSocket
    {
        public FeedSocket() => OpenReceiveBuffer();
        public void Feed(ReadOnlySpan<byte> chunk) => ReceiveBytes(chunk);
        public override void Connect(string address, int port) { }
        public override bool Connected() => true;
        public override void Close() { }
        public override void WriteBytes(byte[] bytes) { }
    }

    private FeedSocket socket = null!;
    private byte[] stream = [];
    private int frames;

    /// <summary>Body size of the frames in the stream.</summary>
    [Params(64, 1024, 16384)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset(new ManualClock(1.0 / 60));
        frames = StreamBytes / (4 + BodySize);
        stream = new byte[BytesPerOperation(BodySize)];
        new Random(2).NextBytes(stream);
        for (int i = 0; i < frames; i++) BinaryPrimitives.WriteInt32BigEndian(stream.AsSpan(i * (4 + BodySize)), BodySize);
        socket = new FeedSocket();
    }

    /// <summary>One pass over the stream; the events of each chunk are taken off the queue.</summary>
    [Benchmark]
    public int Reassemble()
    {
        int events = 0;
        for (int pos = 0; pos < stream.Length; pos += BaseNetSocket.MAX_READ)
        {
            socket.Feed(stream.AsSpan(pos, Math.Min(BaseNetSocket.MAX_READ, stream.Length - pos)));
            events += socket.EventCount;
            socket.EventClear();
        }
        if (events != frames) throw new InvalidOperationException($"{events} events for {frames} frames");
        return events;
    }
}
