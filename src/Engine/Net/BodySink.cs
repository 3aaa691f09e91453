namespace Engine.Net;

/// <summary>Where a response body goes while it arrives.</summary>
internal abstract class BodySink : IDisposable
{
    /// <summary>Appends received bytes.</summary>
    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken ct);
    /// <summary>Finishes a complete body; returns the bytes when kept in memory.</summary>
    public abstract ValueTask<byte[]?> CompleteAsync(CancellationToken ct);
    /// <summary>Releases the sink; an incomplete body is discarded.</summary>
    public abstract void Dispose();
}

/// <summary>Failure of the local side of a transfer (writing the body), as opposed to the network.</summary>
internal sealed class BodySinkException(string message, Exception inner) : Exception(message, inner);
