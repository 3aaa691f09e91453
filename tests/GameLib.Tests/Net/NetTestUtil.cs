using System.Diagnostics;
using System.Text;
using Engine;
using GameLib;

namespace GameLib.Tests.Net;

/// <summary>Hex parsing, bounded waiting and event collection shared by the connection tests.</summary>
internal static class NetTestUtil
{
    public const double WaitSeconds = 10;

    /// <summary>"00 0A ff" to bytes.</summary>
    public static byte[] H(string hex) => Convert.FromHexString(hex.Replace(" ", "").Replace("-", ""));

    /// <summary>Bytes to "00-0A-FF".</summary>
    public static string Hex(byte[]? bytes) => bytes == null ? "null" : BitConverter.ToString(bytes);

    public static string Text(byte[]? bytes) => bytes == null ? "" : Encoding.UTF8.GetString(bytes);

    /// <summary>A length-prefixed frame around a body.</summary>
    public static byte[] Frame(byte[] body)
    {
        var f = new byte[4 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f, body.Length);
        body.CopyTo(f, 4);
        return f;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds or the time runs out; returns whether it held.</summary>
    public static bool StepUntil(Func<bool> done, double seconds = WaitSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            EngineLoop.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps frames until the task has finished (failing the test after the time-out) and returns its result.</summary>
    public static T WaitFor<T>(Task<T> task)
    {
        Assert.True(StepUntil(() => task.IsCompleted), "the peer did not finish in time");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Takes events from the queue (stepping frames) until <paramref name="count"/> have arrived or the time runs out.</summary>
    public static List<BufferEvent> Collect(BaseNetSocket socket, int count, double seconds = WaitSeconds)
    {
        var got = new List<BufferEvent>();
        StepUntil(() =>
        {
            got.AddRange(socket.GetEvents(count - got.Count));
            return got.Count >= count;
        }, seconds);
        return got;
    }

    /// <summary>Takes events until one with <paramref name="key"/> has arrived (included) or the time runs out.</summary>
    public static List<BufferEvent> CollectUntil(BaseNetSocket socket, int key, double seconds = WaitSeconds)
    {
        var got = new List<BufferEvent>();
        StepUntil(() =>
        {
            got.AddRange(socket.GetEvents(int.MaxValue));
            return got.Exists(e => e.key == key);
        }, seconds);
        return got;
    }

    /// <summary>Runs an action to completion on a new thread (not the main thread).</summary>
    public static void OnOtherThread(Action action)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        if (error != null) throw new InvalidOperationException("the other thread failed", error);
    }

    /// <summary>"101", "102:AA-BB", "104:text" summaries for readable assertions.</summary>
    public static string Describe(BufferEvent e) => e.key switch
    {
        Protocal.SendData => "102:" + Hex(e.value),
        Protocal.Connect => e.value == null ? "101" : "101:" + Hex(e.value),
        _ => e.key + ":" + Text(e.value),
    };

    public static string[] Describe(IEnumerable<BufferEvent> events) => events.Select(Describe).ToArray();

    /// <summary>Cuts <paramref name="data"/> into random pieces (some empty-free, sizes 1 to <paramref name="max"/>).</summary>
    public static List<byte[]> Chunk(byte[] data, Random rng, int max)
    {
        var parts = new List<byte[]>();
        int pos = 0;
        while (pos < data.Length)
        {
            int n = Math.Min(data.Length - pos, rng.Next(1, max + 1));
            parts.Add(data.AsSpan(pos, n).ToArray());
            pos += n;
        }
        return parts;
    }

    /// <summary>A stream of <paramref name="count"/> frames with random bodies (empty ones included) and the bodies.</summary>
    public static (byte[] stream, List<byte[]> bodies) RandomFrames(Random rng, int count, int maxBody)
    {
        var bodies = new List<byte[]>();
        var ms = new MemoryStream();
        for (int i = 0; i < count; i++)
        {
            var body = new byte[rng.Next(0, 4) == 0 ? 0 : rng.Next(1, maxBody + 1)];
            rng.NextBytes(body);
            bodies.Add(body);
            ms.Write(Frame(body));
        }
        return (ms.ToArray(), bodies);
    }
}

/// <summary>A connection without a transport: received chunks are fed by hand, sends and closes are recorded.</summary>
internal sealed class FrameSocket : BaseNetSocket
{
    public readonly List<byte[]> Sent = new();
    public int Closes;

    public FrameSocket(bool register = true)
    {
        if (register) OpenReceiveBuffer();
    }

    public void Feed(byte[] chunk) => ReceiveBytes(chunk);
    public void Feed(string hex) => ReceiveBytes(NetTestUtil.H(hex));
    public int Buffered => ReceiveBufferCount;
    public void Disconnect(int evt, string msg) => OnDisconnected(evt, msg);
    public void Unregister() => ReleaseReceiveBuffer();
    public void OpenReceiveBufferForTest() => OpenReceiveBuffer();

    public override void Connect(string address, int port) { }
    public override bool Connected() => false;
    public override void Close() => Closes++;
    public override void WriteBytes(byte[] bytes) => Sent.Add((byte[])bytes.Clone());
}
