/*
 * Runs a local web server whose routes give web request tests fixed, endless, broken, compressed,
 * redirected and echoed responses. xUnit calls InitializeAsync before the tests that share it,
 * which starts the server with the routes of Map and sets BaseUrl, and DisposeAsync after them.
 * For a response under the test's control, the test calls NewGate, requests "/gated/{id}" and lets
 * the chunks go one turn at a time while SendGated waits. The gates dictionary is where the test
 * and the request handler meet.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Engine.Assets;

namespace Engine.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 with a free port, serving the cases the web request tests need.</summary>
public sealed class TestHttpServer : IAsyncLifetime
{
    /// <summary>
    /// Six pixels of four bytes. The first byte steps by 40, from 0 to 200, so swapped or misplaced
    /// pixels show up when decoded.
    /// </summary>
    public static readonly byte[] Png = ImageCodec.EncodePng(2, 3, Enumerable.Range(0, 2 * 3).SelectMany(i => new byte[] { (byte)(i * 40), 10, 20, 255 }).ToArray());
    /// <summary>
    /// Concurrent because tests add gates while request handlers look them up on other threads.
    /// </summary>
    private readonly ConcurrentDictionary<string, TransferGate> gates = new();
    private LocalWebServer? server;

    /// <summary>
    /// Empty until InitializeAsync has run, so URLs must not be built earlier, for instance in
    /// static fields.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>A response of <paramref name="chunks"/> chunks at "/gated/{id}", each sent only when the test allows it.</summary>
    public TransferGate NewGate(int chunks, int chunkSize)
    {
        var gate = new TransferGate(Guid.NewGuid().ToString("N"), chunks, chunkSize);
        // Registered before the caller gets the gate, so its id can be requested straight away.
        gates[gate.Id] = gate;
        return gate;
    }

    /// <summary>Deterministic content of "/big/{n}": byte i is i * 7 mod 251.</summary>
    public static byte BigByte(long i) => (byte)(i * 7 % 251);

    public async Task InitializeAsync()
    {
        server = await LocalWebServer.StartAsync(Map);
        BaseUrl = server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // The server is null when InitializeAsync didn't get as far as starting it.
        if (server != null) await server.DisposeAsync();
    }

    private static async Task SendGated(TransferGate gate, HttpContext ctx, bool dropAtEnd)
    {
        // Tells the gate when the connection goes away, so a test can see that its cancelled
        // request reached the server.
        ctx.RequestAborted.Register(gate.MarkClientGone);
        // With dropAtEnd one byte more is announced than is sent, so the client can't take the
        // body for complete and meets the drop as an error.
        ctx.Response.ContentLength = gate.TotalBytes + (dropAtEnd ? 1 : 0);
        ctx.Response.ContentType = "application/octet-stream";
        // Sends the headers now, so the client knows the length before the first chunk is
        // released.
        await ctx.Response.StartAsync();
        var chunk = Enumerable.Repeat((byte)'x', gate.ChunkSize).ToArray();
        for (int i = 0; i < gate.Chunks; i++)
        {
            await gate.WaitTurnAsync(ctx.RequestAborted);
            await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
            // Without the flush a small chunk could stay in the server's buffer, and the test
            // would wait for progress that doesn't come.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        }
        if (!dropAtEnd) return;
        // The drop takes a turn of its own, so a test allows Chunks + 1 turns and can check the
        // received chunks first.
        await gate.WaitTurnAsync(ctx.RequestAborted);
        ctx.Abort();
    }

    private void Map(WebApplication a)
    {
        a.MapGet("/text", () => Results.Text("hello web", "text/plain; charset=utf-8"));
        a.MapGet("/status/{code:int}", (int code) => Results.Text($"error page {code}", "text/plain", statusCode: code));
        a.MapGet("/png", () => Results.Bytes(Png, "image/png"));
        a.MapGet("/garbage", () => Results.Bytes(Encoding.ASCII.GetBytes("definitely not an image"), "image/png"));
        a.MapGet("/header", (HttpRequest r) => Results.Text(r.Headers["X-Test"].ToString()));
        a.MapGet("/slow", async (HttpContext ctx) =>
        {
            // Sends no answer at all. The wait ends when the client gives up or the connection
            // closes.
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        a.MapGet("/big/{n:long}", async (long n, HttpContext ctx) =>
        {
            ctx.Response.ContentLength = n;
            var buffer = new byte[64 * 1024];
            for (long sent = 0; sent < n;)
            {
                // The last part may be shorter: 100000 bytes go out as 65536 and 34464.
                int len = (int)Math.Min(buffer.Length, n - sent);
                // Computed from the offset in the whole body, not in the buffer. The second buffer
                // starts with 175, not 0, so a lost or repeated block changes the content.
                for (int i = 0; i < len; i++) buffer[i] = BigByte(sent + i);
                await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, len), ctx.RequestAborted);
                sent += len;
            }
        });
        a.MapGet("/gzip", async (HttpContext ctx) =>
        {
            using var ms = new MemoryStream();
            // The inner using closes the gzip stream before ms is read, because closing it writes
            // the final block and trailer.
            using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(new string('z', 5000)));
            ctx.Response.Headers.ContentEncoding = "gzip";
            ctx.Response.ContentType = "text/plain";
            await ctx.Response.Body.WriteAsync(ms.ToArray());
        });
        a.MapGet("/broken", async (HttpContext ctx) =>
        {
            // Announces 1000 bytes, sends 100, then drops the connection.
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[100]);
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        // A body of n bytes without a declared length (chunked).
        a.MapGet("/chunked/{n:long}", async (long n, HttpContext ctx) =>
        {
            var buffer = new byte[64 * 1024];
            // The last step may carry sent past n, which just ends the loop. For n = 0 the body is
            // empty.
            for (long sent = 0; sent < n; sent += buffer.Length)
                await ctx.Response.Body.WriteAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, n - sent)), ctx.RequestAborted);
        });
        // Doesn't clash with the route below, whose int constraint rejects "loop".
        a.MapGet("/redirect/loop", () => Results.Redirect("/redirect/loop"));
        // Counts down, so the number is the count of redirects: 3 leads to 2, then 1, then
        // "/text".
        a.MapGet("/redirect/{hops:int}", (int hops) => Results.Redirect(hops <= 1 ? "/text" : $"/redirect/{hops - 1}"));
        // A redirect status without a Location header, so the client has nowhere to go.
        a.MapGet("/redirect-nowhere", (HttpContext ctx) => { ctx.Response.StatusCode = 302; return Task.CompletedTask; });
        a.MapGet("/gated/{id}", (string id, HttpContext ctx) => SendGated(gates[id], ctx, dropAtEnd: false));
        // Announces one byte more than the chunks, and after one more turn drops the connection.
        a.MapGet("/gated/{id}/broken", (string id, HttpContext ctx) => SendGated(gates[id], ctx, dropAtEnd: true));
        a.MapPost("/echo", async (HttpContext ctx) =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            ctx.Response.Headers["X-Request-Content-Type"] = ctx.Request.ContentType ?? "(none)";
            // Counts the bytes that arrived rather than repeating the Content-Length the client
            // sent.
            ctx.Response.Headers["X-Request-Length"] = ms.Length.ToString();
            await ctx.Response.Body.WriteAsync(ms.ToArray());
        });
        a.MapPost("/form", async (HttpContext ctx) =>
        {
            // One line per part: "field name=value" or "file name fileName contentType length".
            var form = await ctx.Request.ReadFormAsync();
            var lines = new List<string>();
            // A repeated field name gives one line per value. Files follow after all the fields,
            // whatever their order in the request.
            foreach (var (key, values) in form) foreach (var v in values) lines.Add($"field {key}={v}");
            foreach (var f in form.Files) lines.Add($"file {f.Name} {f.FileName} {f.ContentType} {f.Length}");
            return Results.Text(string.Join("\n", lines));
        });
    }
}
