// The event codes of the game connection.
namespace GameLib;

/// <summary>Event codes carried by <see cref="BufferEvent.key"/>.</summary>
public static class Protocal
{
    /// <summary>The connection is established; no payload.</summary>
    public const int Connect = 101;
    /// <summary>A complete message was received; the payload is its body.</summary>
    public const int SendData = 102;
    /// <summary>An operation failed with an error; the payload is the UTF-8 error text.</summary>
    public const int Exception = 103;
    /// <summary>The connection failed, ended, or is not open; the payload is the UTF-8 reason.</summary>
    public const int Disconnect = 104;
    /// <summary>Starting a connection failed (an address it cannot connect to); the payload is the UTF-8 error text.</summary>
    public const int ConnectException = 105;
}
