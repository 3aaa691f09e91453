namespace Engine.Tests.Net;

/// <summary>Lets a test release a gated response one chunk at a time and see when the client hung up.</summary>
public sealed class TransferGate(string id, int chunks, int chunkSize)
{
    private readonly SemaphoreSlim turns = new(0);
    private readonly TaskCompletionSource clientGone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Id { get; } = id;
    public int Chunks { get; } = chunks;
    public int ChunkSize { get; } = chunkSize;
    public long TotalBytes => (long)Chunks * ChunkSize;
    /// <summary>Completes when the server saw the client close the connection.</summary>
    public Task ClientGone => clientGone.Task;

    /// <summary>Lets the server send <paramref name="n"/> more chunks.</summary>
    public void Allow(int n) => turns.Release(n);

    internal Task WaitTurnAsync(CancellationToken ct) => turns.WaitAsync(ct);
    internal void MarkClientGone() => clientGone.TrySetResult();
}
