/*
 * Watches requests in mid-transfer: how their counters grow, and what Abort and Dispose do before,
 * during and after sending. A TransferGate releases one chunk per turn, so each test can wait for
 * an exact byte count and know the transfer is standing still. ClientGone then shows from the
 * server's side that the connection was closed.
 */
using Engine.Net;

namespace Engine.Tests.Net;

[Collection(HttpServerCollection.Name)]
public sealed class WebRequestTransferTests(TestHttpServer server)
{
    private const int Chunk = 4096;

    [Fact]
    public void Bytes_and_progress_grow_while_the_body_arrives()
    {
        var gate = server.NewGate(chunks: 4, Chunk);
        using var request = WebRequest.Get(server.Url("/gated/" + gate.Id)).Send();

        // Stops one chunk short of the four, so the request cannot be done while its unfinished
        // state is checked.
        for (int sent = 1; sent <= 3; sent++)
        {
            gate.Allow(1);
            long expected = sent * Chunk;
            Assert.True(Wait.Until(() => request.DownloadedBytes == expected), $"expected {expected} bytes, saw {request.DownloadedBytes}");
            Assert.False(request.IsDone);
            Assert.Equal(WebRequestResult.InProgress, request.Result);
            // One chunk of four is 4096 / 16384 = 0.25, then 0.5 and 0.75.
            Assert.Equal(sent / 4f, request.Progress, 3);
        }
        gate.Allow(1);
        Wait.Done(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(4 * Chunk, request.DownloadedBytes);
        Assert.Equal(4 * Chunk, request.Data!.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Abort_or_dispose_mid_transfer_ends_at_once_and_closes_the_connection(bool abort)
    {
        var gate = server.NewGate(chunks: 10, Chunk);
        // There is no using here, because Dispose is itself one of the two actions under test.
        var request = WebRequest.Get(server.Url("/gated/" + gate.Id)).Send();
        gate.Allow(1);
        Assert.True(Wait.Until(() => request.DownloadedBytes == Chunk));

        if (abort) request.Abort();
        else request.Dispose();

        // Nothing waits before these checks: Abort and Dispose must both settle the outcome before
        // they return.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(Chunk, request.DownloadedBytes);
        Wait.For(gate.ClientGone); // the socket was closed, not left open in a pool
        // In the dispose row this is a second call, which must do no harm.
        request.Dispose();
    }

    [Fact]
    public void Abort_after_completion_keeps_the_result()
    {
        using var request = Wait.Done(WebRequest.Get(server.Url("/text")).Send());
        request.Abort();
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("hello web", request.Text);
    }

    [Fact]
    public void Abort_before_send_finishes_the_request_unsent()
    {
        using var request = WebRequest.Get(server.Url("/text"));
        request.Abort();
        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        // Aborting counts as finishing, so the request cannot be sent afterwards.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void Many_aborted_requests_leave_no_open_connections()
    {
        // ToArray fixes the set: a lazy query would create new gates, and below it new requests,
        // each time it was enumerated.
        var gates = Enumerable.Range(0, 20).Select(_ => server.NewGate(chunks: 5, Chunk)).ToArray();
        var requests = gates.Select(g => WebRequest.Get(server.Url("/gated/" + g.Id)).Send()).ToArray();
        foreach (var g in gates) g.Allow(1);
        // All 20 transfers must be under way together, so that disposing them closes connections
        // that are really in use.
        Assert.True(Wait.Until(() => requests.All(r => r.DownloadedBytes == Chunk)));

        foreach (var r in requests) r.Dispose();

        foreach (var g in gates) Wait.For(g.ClientGone);
    }
}
