// The receive accumulator of a connection: holds the unfinished tail of the received byte stream between chunks.
namespace GameLib;

/// <summary>A growable byte window (start, count) over one array; bytes are appended at the end and consumed from the front.</summary>
internal sealed class FrameAccumulator
{
    private const int InitialCapacity = 8192;
    // After a large frame has gone through, a bigger array is dropped rather than kept for the connection's lifetime.
    private const int KeepCapacity = 64 * 1024;

    private byte[] buf = [];
    private int start;
    private int count;

    /// <summary>Number of bytes waiting.</summary>
    public int Count => count;

    /// <summary>The bytes waiting, oldest first.</summary>
    public ReadOnlySpan<byte> Pending => buf.AsSpan(start, count);

    /// <summary>Appends bytes at the end, growing the storage when needed.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        int need = count + data.Length;
        if (start + need > buf.Length)
        {
            if (need <= buf.Length)
            {
                buf.AsSpan(start, count).CopyTo(buf);
            }
            else
            {
                // Arrays are never pooled: a span handed out by Pending stays valid even if the storage is replaced.
                var bigger = new byte[Math.Max(Math.Max(InitialCapacity, need), (int)Math.Min(Array.MaxLength, (long)buf.Length * 2))];
                buf.AsSpan(start, count).CopyTo(bigger);
                buf = bigger;
            }
            start = 0;
        }
        data.CopyTo(buf.AsSpan(start + count));
        count = need;
    }

    /// <summary>Drops <paramref name="n"/> bytes from the front.</summary>
    public void Consume(int n)
    {
        start += n;
        count -= n;
        if (count == 0) Clear();
    }

    /// <summary>Drops everything.</summary>
    public void Clear()
    {
        start = 0;
        count = 0;
        if (buf.Length > KeepCapacity) buf = [];
    }
}

/// <summary>Received data the connection refuses: a frame length below zero or above its limit, or more messages than its queue holds.</summary>
internal sealed class ReceiveLimitException(string message) : IOException(message);
