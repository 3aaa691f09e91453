using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Ports on 127.0.0.1 for the tests' own servers and for addresses where nothing listens.</summary>
public static class LocalPorts
{
    /// <summary>A port on 127.0.0.1 that was free a moment ago (nothing listens on it now).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>True when something accepts connections on the port.</summary>
    public static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }
}
