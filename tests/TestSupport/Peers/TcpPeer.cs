using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>A TCP server on 127.0.0.1 whose handler runs for each accepted connection on its own task.</summary>
public sealed class TcpPeer : IDisposable
{
    private readonly TcpListener listener;
    private readonly Func<Socket, Task> handler;
    private readonly List<Socket> accepted = new();
    private readonly List<Task> running = new();
    private Exception? failure;

    /// <summary>Listens on a free port and runs <paramref name="handler"/> for each connection.</summary>
    public TcpPeer(Func<Socket, Task> handler)
    {
        this.handler = handler;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>The first error a handler threw, if any (checked by tests that expect clean handlers).</summary>
    public Exception? Failure => failure;

    /// <summary>A port on 127.0.0.1 on which nothing listens.</summary>
    public static int ClosedPort() => LocalPorts.Free();

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket s;
            try { s = await listener.AcceptSocketAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            s.ReceiveTimeout = 10000;
            s.SendTimeout = 10000;
            lock (accepted) accepted.Add(s);
            var t = Task.Run(async () =>
            {
                try { await handler(s).ConfigureAwait(false); }
                catch (Exception e) { failure ??= e; }
            });
            lock (accepted) running.Add(t);
        }
    }

    /// <summary>Stops listening and closes every accepted connection.</summary>
    public void Dispose()
    {
        listener.Stop();
        lock (accepted)
        {
            foreach (var s in accepted) s.Dispose();
        }
    }

    // ---- handler building blocks (blocking calls on the handler's task) ----

    /// <summary>Reads exactly <paramref name="n"/> bytes, or fewer if the client closes first.</summary>
    public static byte[] Read(Socket s, int n)
    {
        var buf = new byte[n];
        int got = 0;
        while (got < n)
        {
            int r = s.Receive(buf, got, n - got, SocketFlags.None);
            if (r == 0) break;
            got += r;
        }
        return buf[..got];
    }

    /// <summary>Reads one frame's body (length field, then body), or null when the client closed.</summary>
    public static byte[]? ReadFrame(Socket s)
    {
        var header = Read(s, 4);
        if (header.Length < 4) return null;
        int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header);
        return Read(s, len);
    }

    /// <summary>Echoes every byte until the client closes.</summary>
    public static Task Echo(Socket s)
    {
        var buf = new byte[65536];
        while (true)
        {
            int n;
            try { n = s.Receive(buf); }
            catch (SocketException) { break; }
            if (n == 0) break;
            s.Send(buf, 0, n, SocketFlags.None);
        }
        s.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Waits until the client closes (a read returns 0 or fails); true when it did.</summary>
    public static bool WaitForClose(Socket s)
    {
        var buf = new byte[4096];
        try
        {
            while (true)
            {
                if (s.Receive(buf) == 0) return true;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode != SocketError.TimedOut) { return true; }
        catch (SocketException) { return false; }
    }

    /// <summary>Resets the connection (RST) instead of closing it in order.</summary>
    public static void Reset(Socket s)
    {
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    }
}
