/*
 * Lets update tests decide what a download meets: good content, errors, broken transfers or an
 * answer held back. Each request enters Serve, which counts it, waits for DelayMs, looks up the
 * content and then answers by the path's fault. Tests change files, faults and gates while
 * requests run on server threads, so this state sits in concurrent dictionaries and the counters
 * use atomic operations. A path has to be put before it is requested, and Hold has to come before
 * the request it should catch.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace GameLib.Tests.Update;

/// <summary>How the content server answers for one path.</summary>
public enum Fault { None, NotFound, ServerError, CloseMidBody, Stall, WrongBytes, Endless, GzipBomb, Silent }

/// <summary>A Kestrel content server on 127.0.0.1 serving files by URL path, each with an optional fault; it counts requests per
/// path and the most requests it had in flight at once.</summary>
internal sealed class ContentServer : IDisposable
{
    private readonly LocalWebServer server;
    private readonly ConcurrentDictionary<string, byte[]> files = new();
    /// <summary>
    /// Read after the content lookup, so a fault set for a path without content has no effect and
    /// the answer is 404.
    /// </summary>
    private readonly ConcurrentDictionary<string, Fault> faults = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    /// <summary>
    /// One gate per held path. Its continuations run asynchronously, so the test thread that
    /// releases a gate does not go on to run the server's code itself.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> gates = new();
    private int inFlight, maxInFlight;

    public ContentServer()
    {
        // Serve is installed as the terminal handler without routes, so it sees whatever path a
        // client asks for.
        server = LocalWebServer.Start(app => ((IApplicationBuilder)app).Run(Serve));
        BaseUrl = server.BaseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Delay before each body, so transfers overlap and the in-flight count shows the queue's parallelism.</summary>
    public int DelayMs { get; set; }

    public int MaxInFlight => Volatile.Read(ref maxInFlight);

    public void Put(string path, byte[] content, Fault fault = Fault.None)
    {
        files[path] = content;
        // Putting a path again without a fault argument clears the fault it had before.
        faults[path] = fault;
    }

    public void SetFault(string path, Fault fault) => faults[path] = fault;

    /// <summary>Holds the answers for <paramref name="path"/> (after their first half) until <see cref="Release"/>, so a test decides
    /// when a transfer ends.</summary>
    public void Hold(string path) => gates[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Lets the held answers for <paramref name="path"/> finish.</summary>
    public void Release(string path)
    {
        // The gate is removed first, so later requests are not held, while requests already
        // waiting keep their reference and finish. Releasing a path that is not held does nothing.
        if (gates.TryRemove(path, out var gate)) gate.TrySetResult();
    }

    /// <summary>
    /// Counts arrivals, not successes: requests that end in 404, an error or an abort are included.
    /// </summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    public int TotalHits => hits.Values.Sum();

    private async Task Serve(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        int now = Interlocked.Increment(ref inFlight);
        int seen;
        // Raises the maximum without a lock. If now is 3 and the maximum read is 2, but another
        // request stores 3 first, the exchange fails, the loop reads 3 and stops because 3 is not
        // greater than 3.
        while (now > (seen = Volatile.Read(ref maxInFlight)) && Interlocked.CompareExchange(ref maxInFlight, now, seen) != seen) { }
        try
        {
            // The wait comes after the counting and inside the try, so delayed requests count as
            // in flight and a client that hangs up still reaches the decrement.
            if (DelayMs > 0) await Task.Delay(DelayMs, ctx.RequestAborted);
            if (!files.TryGetValue(path, out var body)) { ctx.Response.StatusCode = 404; return; }
            switch (faults.GetValueOrDefault(path))
            {
                case Fault.NotFound: ctx.Response.StatusCode = 404; return;
                case Fault.ServerError: ctx.Response.StatusCode = 500; return;
                case Fault.Stall:
                    // The full length is announced but only half is sent: of 9 bytes the client
                    // gets 4 and waits for the rest until it gives up. Its disconnect cancels the
                    // endless delay, and the catch below ends the request quietly.
                    ctx.Response.ContentLength = body.Length;
                    await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                    return;
                case Fault.CloseMidBody:
                    ctx.Response.ContentLength = body.Length;
                    await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), ctx.RequestAborted);
                    // The flush pushes the first half out before the abort; without it the client
                    // might see a connection that closed with no body at all.
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    ctx.Abort();
                    return;
                case Fault.Endless:
                    // No length, and bytes until the client hangs up.
                    var chunk = new byte[64 * 1024];
                    while (!ctx.RequestAborted.IsCancellationRequested) await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
                    return;
                case Fault.GzipBomb:
                    // A small compressed body that inflates to 64 MiB of zeros.
                    ctx.Response.Headers.ContentEncoding = "gzip";
                    // The length is that of the compressed bytes, as the header describes what
                    // travels, not what it inflates to.
                    ctx.Response.ContentLength = Bomb.Value.Length;
                    await ctx.Response.Body.WriteAsync(Bomb.Value, ctx.RequestAborted);
                    return;
                case Fault.Silent:
                    // Accepts the request and never answers.
                    await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                    return;
                case Fault.WrongBytes:
                    // The stored array is shared by all requests, so the change is made on a copy.
                    // Inverting one byte keeps the length and leaves only the digest to tell the
                    // difference. The content must not be empty, because byte 0 is accessed.
                    var wrong = (byte[])body.Clone();
                    wrong[0] ^= 0xFF;
                    await ctx.Response.Body.WriteAsync(wrong, ctx.RequestAborted);
                    return;
                default:
                    ctx.Response.ContentLength = body.Length;
                    // Gates are looked at only for paths without a fault. Of 9 bytes, 4 go out
                    // before the gate and 5 after it, so the client is in the middle of the body
                    // while it is held.
                    if (gates.TryGetValue(path, out var gate))
                    {
                        await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), ctx.RequestAborted);
                        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                        await gate.Task.WaitAsync(ctx.RequestAborted);
                        await ctx.Response.Body.WriteAsync(body.AsMemory(body.Length / 2), ctx.RequestAborted);
                        return;
                    }
                    await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
                    return;
            }
        }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    /// <summary>
    /// Built at the first request that needs it and then shared by all servers, since compressing
    /// 64 MiB takes time.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() =>
    {
        using var packed = new MemoryStream();
        // The inner block closes the gzip stream before ToArray, because its last data is written
        // on closing. ToArray still works on the memory stream that is closed with it.
        using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize))
        {
            var zeros = new byte[1024 * 1024];
            for (int i = 0; i < 64; i++) gz.Write(zeros);
        }
        return packed.ToArray();
    });

    public void Dispose() => server.Dispose();
}
