/*
 * Collects body chunks in a growing MemoryStream and hands them over as one array; call
 * CompleteAsync before Dispose and write nothing after it, since the array may be the stream's own
 * buffer.
 */
namespace Engine.Net;

/// <summary>Keeps the body in memory.</summary>
internal sealed class MemoryBodySink : BodySink
{
    // A declared length is only a hint: never reserve more than this up front.
    private const int MaxInitialCapacity = 16 * 1024 * 1024;
    private readonly MemoryStream stream;

    public MemoryBodySink(long expectedLength)
    {
        stream = new MemoryStream(expectedLength > 0 ? (int)Math.Min(expectedLength, MaxInitialCapacity) : 0);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct)
    {
        try { stream.Write(bytes.Span); }
        catch (IOException e) { throw new BodySinkException("The response is too large to keep in memory", e); }
        return ValueTask.CompletedTask;
    }

    public override ValueTask<byte[]?> CompleteAsync(CancellationToken ct)
    {
        // A buffer filled exactly, as when a declared length within the cap was right, is returned
        // uncopied; otherwise ToArray trims the unused tail.
        byte[] result = stream.Length == stream.Capacity ? stream.GetBuffer() : stream.ToArray();
        return ValueTask.FromResult<byte[]?>(result);
    }

    public override void Dispose() => stream.Dispose();
}
